using Pivot.Engine;

namespace Pivot.Game;

/// <summary>The data of a ring pickup: the finger its ring goes to, and its sparkle.</summary>
public class RingMessage : Behaviour
{
    /// <summary>A particle effect that belongs to the pickup (set per scene).</summary>
    [Serialized] private SceneObject? Partic;

    /// <summary>Index into the hand's <c>Anchors</c> of the finger this ring goes to (set per scene).</summary>
    public int FingerIndex;

    /// <summary>Switches the sparkle off. For bindings in scene data; no code calls it.</summary>
    public void CloseParticle()
    {
        if (Partic.Exists()) Partic.SetActive(false);
    }
}
