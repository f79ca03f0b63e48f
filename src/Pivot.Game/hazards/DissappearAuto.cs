using System.Collections;
using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Game;

/// <summary>
/// Added by code to an object that is to vanish: 1.5 s of game time after its first frame its
/// local scale goes to (0.1, 0.1, 0.1) over 0.5 s with a circular ease-in, then it is destroyed
/// with its children.
/// </summary>
public class DissappearAuto : Behaviour
{
    protected override void OnFirstFrame() => StartSequence(IDisappear());

    private IEnumerator IDisappear()
    {
        yield return Wait.Seconds(1.5f);
        if (!Transform.Exists()) yield break;
        var owner = SceneObject;
        Transform.TweenScale(new Vec3(0.1f), 0.5f).SetEase(Ease.InCirc).OnComplete(() => Destroy(owner));
    }
}
