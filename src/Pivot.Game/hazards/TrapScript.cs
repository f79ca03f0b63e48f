using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// A hazard that stands still (a saw, a spiked block). While the run is playing, the player
/// touching it fails the run, hands the body to physics and plays the trap's own effect.
/// </summary>
public class TrapScript : Behaviour
{
    /// <summary>An object with a <see cref="ParticleSystem"/>, played on contact; optional.</summary>
    [Serialized] private SceneObject? Particle;

    protected override void OnTriggerEntered(Collider other)
    {
        var manager = GameManager.Instance;
        if (manager.gameState != GameState.playing || !other.Transform.Root.SceneObject.CompareTag("Player")) return;
        manager.GameFail(true, this);
        if (!Particle.Exists()) return;
        var effect = Particle.GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"static trap '{SceneObject.PathName}': its Particle '{Particle.PathName}' has no ParticleSystem");
        effect.Play();
    }
}
