using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The hand's trigger volume. A collider whose topmost ancestor is this object's parent is the
/// hand's own body (its arm included) and fails the run; otherwise a collider tagged "Ring" is a
/// ring pickup, which puts a ring on its finger. Neither test looks at the run state.
/// </summary>
public class HandTrigger : Behaviour
{
    /// <summary>One entry per finger index: the ring object shown on that finger, inactive until collected (set per scene).</summary>
    [Serialized] private Transform[] Anchors = [];

    /// <summary>The finger indices that carry a ring, in the order collected; no index twice.</summary>
    private List<int> Addindex = [];

    protected override void OnFirstFrame() => Addindex = [];

    protected override void OnTriggerEntered(Collider other)
    {
        // A topmost ancestor is always top-level: a trigger whose parent is not never self-hits.
        var parent = Transform.Parent;
        if (parent is not null && ReferenceEquals(other.Transform.Root, parent))
        {
            GameManager.Instance.GameFail(false, this);
            return;
        }
        if (other.SceneObject.CompareTag("Ring")) AddRing(other.SceneObject);
    }

    /// <summary>Collects the ring pickup <paramref name="obj"/>: shows the ring on its finger the first time, and removes the pickup.</summary>
    private void AddRing(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        var message = obj.GetComponent<RingMessage>();
        if (message is null)
        {
            Log.Warning($"HandTrigger on '{SceneObject.PathName}': '{obj.PathName}' is tagged \"Ring\" but has no RingMessage; it is left alone");
            return;
        }
        int f = message.FingerIndex;
        if (!Addindex.Contains(f))
        {
            if ((uint)f >= (uint)Anchors.Length || !Anchors[f].Exists())
            {
                Log.Warning($"HandTrigger on '{SceneObject.PathName}': ring '{obj.PathName}' has FingerIndex {f}, but Anchors has no ring object there ({Anchors.Length} entries); it is left alone");
                return;
            }
            Addindex.Add(f);
            Anchors[f].SceneObject.SetActive(true);
        }
        Destroy(obj);
    }
}
