using System.Globalization;
using Pivot.Engine;
using Pivot.Tween;

namespace Pivot.Game;

/// <summary>
/// A pot to shoot: each bullet takes 20 hit points and makes it dip to 90 % and back; at 0 or
/// below it is gone. The label shows the hit points left. A player running into it while playing
/// fails the run with a splash of blood.
/// </summary>
public class TargetScript : Behaviour
{
    /// <summary>Hit points taken by one bullet.</summary>
    public const int Damage = 20;

    /// <summary>Resource path of the effect cloned where the player touched the pot.</summary>
    public const string BloodPath = "Prefabs/BloodExplosion";

    /// <summary>Hit points left (set per scene).</summary>
    [Serialized] private int hittimes;

    /// <summary>Shows <see cref="hittimes"/> (set per scene).</summary>
    [Serialized] private TextLabel? text;

    private Vec3 beginscale;
    private TweenHandle? motion;

    protected override void OnFirstFrame()
    {
        Show();
        beginscale = Transform.LocalScale;
    }

    /// <summary>One bullet: 20 hit points off, then either gone (at 0 or below) or a short scale punch.</summary>
    public void Takehit()
    {
        hittimes -= Damage;
        if (hittimes <= 0)
        {
            motion?.Kill();
            Destroy(SceneObject);
            return;
        }
        Show();
        Transform.LocalScale = beginscale;
        motion = Transform.TweenScale(0.9f * Transform.LocalScale, 0.05f).SetLoops(2, LoopMode.Yoyo);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Transform.Root.SceneObject.CompareTag("Player")) return;
        var manager = GameManager.Instance;
        if (manager.gameState != GameState.playing) return;
        manager.GameFail(false, this);
        Vec3 point = GetComponent<Collider>()!.ClosestPoint(other.Transform.Position);
        var blood = Resources.Load<SceneObject>(BloodPath);
        if (blood is not null) SceneObject.Instantiate(blood, point, Quat.Identity);
    }

    private void Show()
    {
        if (text.Exists()) text.Text = hittimes.ToString(CultureInfo.InvariantCulture);
    }
}
