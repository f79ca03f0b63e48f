using Pivot.Engine;

namespace Pivot.Engine.Tests.Content;

public enum ProbeMode { Slow, Fast }

[Serializable]
public class Row
{
    public string itemName = "";
    public string value = "unset";
}

/// <summary>A component with a field of every kind a content file can set; it records what it saw.</summary>
public sealed class Probe : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public ProbeMode mode;
    public Vec3 offset;
    public Quat turn = Quat.Identity;
    public Rgba tint;
    public Vec2 uv;
    public int[] numbers = [];
    public List<string> words = [];
    public Row? row;
    public List<Row> rows = [];
    public SceneObject? other;
    public Transform? otherTransform;
    public Probe? peer;
    public SceneObject? prefab;
    public Material? material;
    public Mesh? mesh;
    [Serialized] private int secret = -1;
    [ContentRange(0, 100)] public int limited;
    public SceneEvent onHit = new();

    public int Secret => secret;
    public List<string> Calls { get; } = [];

    /// <summary>What <see cref="peer"/> was when the creation hook ran (fields are set before it).</summary>
    public string? PeerAtCreate { get; private set; }

    protected internal override void OnCreate() => PeerAtCreate = peer.Exists() ? peer.Name : null;

    public void Hit() => Calls.Add("Hit");
    public void HitWith(int n) => Calls.Add($"HitWith:{n}");
}

/// <summary>Holds a data asset set from a scene.</summary>
public sealed class Holder : Behaviour
{
    public TuningTable? table;
}

public sealed class TuningTable : DataAsset
{
    public Row[] dataArray = [];
}
