/*
 * Provides the world that the physics tests build on, where one frame equals one physics step and
 * step counts can be turned into seconds. Its builders create objects in that world and, unless
 * told not to, give each a trigger log that writes to one shared list. That list therefore holds
 * the events of all logged objects in the order they were delivered, which tests compare line by
 * line.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public enum BodyKind { None, Kinematic, Dynamic }

/// <summary>Appends "Enter:Self<Other" / "Exit:Self<Other" for every trigger event it receives.</summary>
public class TriggerLog : Behaviour
{
    /// <summary>
    /// Starts as a private list, which the fixture replaces with its shared one.
    /// </summary>
    public List<string> Log = [];

    protected internal override void OnTriggerEntered(Collider other) => Log.Add($"Enter:{Name}<{other.Name}");
    protected internal override void OnTriggerExited(Collider other) => Log.Add($"Exit:{Name}<{other.Name}");
}

/// <summary>Runs an action in every fixed-step hook.</summary>
public class FixedAction : Behaviour
{
    public Action? Action;
    /// <summary>
    /// Does nothing until an action is set.
    /// </summary>
    protected internal override void OnFixedStep() => Action?.Invoke();
}

/// <summary>A test world stepping one physics step per frame, with builders for bodies and colliders.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld()
    {
        W = new TestWorld();
        // A frame of 0.02 s matches the physics step, so Steps(50) is one second.
        W.Host.FrameTime = 0.02f;
    }

    public TestWorld W { get; }
    public List<string> Events { get; } = [];
    public Runtime Runtime => W.Runtime;
    public IEnumerable<string> Warnings => W.Logs.Messages(LogLevel.Warning);

    public void Steps(int n) => W.Host.RunFrames(n);

    public SceneObject Object(string name, Vec3 position, BodyKind kind = BodyKind.None, Transform? parent = null, bool log = true)
    {
        var o = new SceneObject(name);
        // Parenting comes first, so the position set next is in world space even for a child.
        // Tests wanting an offset from the parent set LocalPosition afterwards.
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.Position = position;
        if (log) o.AddComponent<TriggerLog>().Log = Events;
        if (kind != BodyKind.None)
        {
            // The body is added before Box or Sphere adds its collider, so the collider finds it
            // on the object.
            var rb = o.AddComponent<RigidBody>();
            rb.IsKinematic = kind == BodyKind.Kinematic;
        }
        return o;
    }

    public BoxCollider Box(string name, Vec3 position, Vec3 size, BodyKind kind = BodyKind.None, bool trigger = false)
    {
        var c = Object(name, position, kind).AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public SphereCollider Sphere(string name, Vec3 position, float radius, BodyKind kind = BodyKind.None, bool trigger = false)
    {
        var c = Object(name, position, kind).AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public BoxCollider Floor() => Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40));

    public void Dispose() => W.Dispose();
}
