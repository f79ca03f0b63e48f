using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The finish volume: a player contact completes the level with a confetti burst, whatever the
/// state, and stops the hand gun on the touching collider's object. It never switches itself off.
/// </summary>
public class EndTrigger : Behaviour
{
    /// <summary>Resource path of the effect cloned where the player touched the finish.</summary>
    public const string ConfettiPath = "Prefabs/ConfettiBlastRainbow";

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Transform.Root.SceneObject.CompareTag("Player")) return;
        GameManager.Instance.GameComplate();
        Vec3 point = GetComponent<Collider>()!.ClosestPoint(other.Transform.Position);
        var confetti = Resources.Load<SceneObject>(ConfettiPath);
        if (confetti is not null) SceneObject.Instantiate(confetti, point, Quat.Identity);
        var gun = other.GetComponent<HandGun>();
        if (gun is not null) gun.StopShot();
    }
}
