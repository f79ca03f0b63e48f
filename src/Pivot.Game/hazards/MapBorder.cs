using Pivot.Engine;

namespace Pivot.Game;

/// <summary>Which crossing of a border fails the run.</summary>
public enum JudgeWay
{
    /// <summary>Entering the volume fails the run.</summary>
    Enter = 0,

    /// <summary>Leaving the volume fails the run.</summary>
    Exit = 1,
}

/// <summary>
/// A trigger volume along a level's edge: the player entering it (or leaving it, for
/// <see cref="JudgeWay.Exit"/>) fails the run, whatever the state, and throws the body at speed 5.
/// </summary>
public class MapBorder : Behaviour
{
    /// <summary>Which crossing fails the run. Default <see cref="JudgeWay.Enter"/>.</summary>
    public JudgeWay kind = JudgeWay.Enter;

    /// <summary>Handed to the failure: true releases the player's body to physics. Default true.</summary>
    public bool Kinematic = true;

    protected override void OnTriggerEntered(Collider other)
    {
        if (kind == JudgeWay.Enter) Cross(other);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (kind == JudgeWay.Exit) Cross(other);
    }

    private void Cross(Collider other)
    {
        if (!other.Transform.Root.SceneObject.CompareTag("Player")) return;
        var manager = GameManager.Instance;
        manager.GameFail(Kinematic, this);
        Vec3 q = other.Transform.Position;
        Vec3 p = GetComponent<Collider>()!.ClosestPoint(q);
        Vec3 d = kind == JudgeWay.Enter ? p - q : q - p;
        float m = d.Length();
        Vec3 v = m > 0.00001f ? d / m * 5f : Vec3.Zero;
        manager.CurrPlayer!.GetComponent<RigidBody>()!.Velocity = v;
    }
}
