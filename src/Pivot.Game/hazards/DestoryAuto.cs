using System.Collections;
using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Game;

/// <summary>
/// Added by code to an object that is to go away after a while: 2 s of game time after its first
/// frame the object shrinks to a fifth of its scale over 1 s, then it is destroyed with its children.
/// </summary>
public class DestoryAuto : Behaviour
{
    protected override void OnFirstFrame() => StartSequence(IDestory());

    private IEnumerator IDestory()
    {
        yield return Wait.Seconds(2f);
        Vec3 s = Transform.LocalScale;
        var owner = SceneObject;
        Transform.TweenScale(0.2f * s, 1f).OnComplete(() => Destroy(owner));
    }
}
