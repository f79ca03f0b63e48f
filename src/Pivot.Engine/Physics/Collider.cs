namespace Pivot.Engine;

/// <summary>Base of the colliders; trigger events name the other side as a collider.</summary>
public abstract class Collider : Behaviour
{
}
