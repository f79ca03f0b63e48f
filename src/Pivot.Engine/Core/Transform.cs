namespace Pivot.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// from the local ones on every read. Always the first component of its object; it cannot be removed.
/// </summary>
public sealed class Transform : Component
{
    // The change clock (one per runtime): every write to a transform's local values or parent
    // stamps it with its runtime's current tick. A system that checks transforms advances the
    // clock first (Runtime.AdvanceTransformClock), so a transform it checked at tick T is
    // unchanged while LastChange ≤ T. A transform outside every runtime (a template's) stamps the
    // first tick; it is stamped again when it joins one.
    private long stamp = 1;

    private long Clock => OwnerOrNull?.Runtime?.TransformClock ?? 1;

    private Transform? parent;
    private readonly List<Transform> children = [];
    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vec3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            stamp = Clock;
        }
    }

    public Quat LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quat.Normalize(value);
            stamp = Clock;
        }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            stamp = Clock;
        }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y), each read back in [0, 360).</summary>
    public Vec3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quat.Inverse(parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees, each read back in [0, 360).</summary>
    public Vec3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>
    /// World scale along this transform's own axes. Exact for uniform or axis-aligned parent
    /// scales; under skew (non-uniform parent scale with a rotated child) it is the best fit.
    /// </summary>
    public Vec3 LossyScale
    {
        get
        {
            if (parent is null) return localScale;
            Quat r = Rotation;
            return new Vec3(
                Vec3.Dot(Vec3.Transform(Vec3.UnitX, r), TransformVector(Vec3.UnitX)),
                Vec3.Dot(Vec3.Transform(Vec3.UnitY, r), TransformVector(Vec3.UnitY)),
                Vec3.Dot(Vec3.Transform(Vec3.UnitZ, r), TransformVector(Vec3.UnitZ)));
        }
    }

    public Vec3 Forward
    {
        get => Vec3.Transform(Vec3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vec3 Up
    {
        get => Vec3.Transform(Vec3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vec3.UnitY, value);
    }

    public Vec3 Right
    {
        get => Vec3.Transform(Vec3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vec3.UnitX, value);
    }

    /// <summary>A point from this transform's local space to world space.</summary>
    public Vec3 TransformPoint(Vec3 p)
    {
        Vec3 inParent = localPosition + Vec3.Transform(p * localScale, localRotation);
        return parent is null ? inParent : parent.TransformPoint(inParent);
    }

    /// <summary>A point from world space to this transform's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 inParent = parent is null ? world : parent.InverseTransformPoint(world);
        return SafeDivide(Vec3.Transform(inParent - localPosition, Quat.Inverse(localRotation)), localScale);
    }

    /// <summary>A direction (not scaled) from local to world space.</summary>
    public Vec3 TransformDirection(Vec3 d) => Vec3.Transform(d, Rotation);

    /// <summary>A direction (not scaled) from world to local space.</summary>
    public Vec3 InverseTransformDirection(Vec3 d) => Vec3.Transform(d, Quat.Inverse(Rotation));

    /// <summary>A vector from local to world space, with scale and rotation but without translation.</summary>
    public Vec3 TransformVector(Vec3 v)
    {
        Vec3 inParent = Vec3.Transform(v * localScale, localRotation);
        return parent is null ? inParent : parent.TransformVector(inParent);
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? m : m * parent.LocalToWorld;
        }
    }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles (degrees) about the local axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    public void Translate(Vec3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the top level). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay as they were;
    /// otherwise the local values stay. The object joins the new parent's scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        ThrowIfDestroyed();
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new ArgumentException($"cannot parent '{SceneObject.PathName}' under its own descendant");

        Vec3 wp = Position;
        Quat wr = Rotation;
        Vec3 ws = LossyScale;

        if (parent is not null) parent.children.Remove(this);
        else SceneObject.DetachRoot();
        parent = newParent;
        stamp = Clock;
        if (newParent is not null) newParent.children.Add(this);
        else SceneObject.AttachRoot(SceneObject.Scene);

        if (newParent is not null) SceneObject.SetSceneRecursive(newParent.SceneObject.Scene);

        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            Vec3 ps = newParent?.LossyScale ?? Vec3.One;
            LocalScale = SafeDivide(ws, ps);
        }
        SceneObject.RefreshActive();
    }

    /// <summary>Finds a direct child by exact name; a path "a/b" descends.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    internal void SetLocalsRaw(Vec3 p, Quat r, Vec3 s)
    {
        localPosition = p;
        localRotation = r;
        localScale = s;
        stamp = Clock;
    }

    internal void AddChildRaw(Transform child)
    {
        child.parent = this;
        child.stamp = Clock;
        children.Add(child);
    }

    internal void RemoveChildRaw(Transform child) => children.Remove(child);

    /// <summary>Stamps this transform with its runtime's current tick, as a write does (an object that joins a runtime).</summary>
    internal void Touch() => stamp = Clock;

    /// <summary>
    /// The latest stamp of this transform and its ancestors: a check made at this tick or later
    /// (see <see cref="Advance"/>) saw its world pose, world scale and ancestry as they are now.
    /// </summary>
    internal long LastChange
    {
        get
        {
            long last = stamp;
            for (var p = parent; p is not null; p = p.parent)
                if (p.stamp > last) last = p.stamp;
            return last;
        }
    }

    private static Vec3 SafeDivide(Vec3 a, Vec3 b) => new(
        b.X == 0f ? 0f : a.X / b.X,
        b.Y == 0f ? 0f : a.Y / b.Y,
        b.Z == 0f ? 0f : a.Z / b.Z);
}
