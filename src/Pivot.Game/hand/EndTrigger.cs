using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The finish volume: a player contact completes the level with a confetti burst, and stops the
/// hand gun on the touching collider's object. It never switches itself off. A run that has
/// failed stays failed: a ball thrown back by a barrier that rolls on into the finish completes
/// nothing (before, it raised the player's progress behind the fail card).
/// </summary>
public class EndTrigger : Behaviour
{
    /// <summary>Resource path of the effect cloned where the player touched the finish.</summary>
    public const string ConfettiPath = "Prefabs/ConfettiBlastRainbow";

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Transform.Root.SceneObject.CompareTag("Player") || GameManager.Instance.gameState == GameState.fail) return;
        GameManager.Instance.GameComplate();
        Vec3 point = GetComponent<Collider>()!.ClosestPoint(other.Transform.Position);
        var confetti = Resources.Load<SceneObject>(ConfettiPath);
        if (confetti is not null) SceneObject.Instantiate(confetti, point, Quat.Identity);
        var gun = other.GetComponent<HandGun>();
        if (gun is not null) gun.StopShot();
    }
}
