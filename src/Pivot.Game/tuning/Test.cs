using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Game;

/// <summary>A test component: shrinks its object to nothing over 1 s and grows it back once.</summary>
public class Test : Behaviour
{
    protected override void OnFirstFrame() =>
        Transform.TweenScale(Vec3.Zero, 1f).SetLoops(2, LoopMode.Yoyo);
}
