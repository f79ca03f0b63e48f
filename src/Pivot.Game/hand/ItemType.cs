namespace Pivot.Game;

/// <summary>What a pickup gives.</summary>
public enum ItemType
{
    /// <summary>Bullets for the hand gun.</summary>
    bullet = 0,
}
