using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The start of the shooting stretch. The player entering it while playing goes straight ahead,
/// starts the gun and widens the view; the pots are switched on and lined up at the x where the
/// player came in. The trigger then switches itself and <see cref="HitUi"/> off, so it fires once.
/// </summary>
public class ShootTrigger : Behaviour
{
    /// <summary>The pots of this stretch, activated when the trigger fires (set per scene).</summary>
    [Serialized] private SceneObject[] Pots = [];

    /// <summary>An interface element hidden when shooting starts (set per scene).</summary>
    [Serialized] private SceneObject? HitUi;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Transform.Root.SceneObject.CompareTag("Player")) return;
        var manager = GameManager.Instance;
        if (manager.gameState != GameState.playing) return;

        var player = manager.CurrPlayer!;
        player.GetComponent<PlayerControl>()!.Move_rectilineal();
        var gun = player.GetComponent<HandGun>();
        if (gun is not null) gun.Shoot();
        else Log.Warning($"ShootTrigger on '{SceneObject.PathName}': the player '{player.PathName}' has no HandGun; nothing is fired");
        manager.MainCamera!.GetComponent<CameraControl>()!.ScaleView(12f);

        float px = GetComponent<Collider>()!.ClosestPoint(other.Transform.Position).X;
        foreach (var pot in Pots)
        {
            if (!pot.Exists()) continue;
            pot.SetActive(true);
            Vec3 p = pot.Transform.Position;
            pot.Transform.Position = new Vec3(px, p.Y, p.Z);
        }
        SceneObject.SetActive(false);
        if (HitUi.Exists()) HitUi.SetActive(false);
    }
}
