using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Sits on a cuttable item and plays its sound through the pool when the item is removed
/// (<see cref="GameManager.Desstorobj"/>).
/// </summary>
public class PlaySoundBykind : Behaviour
{
    /// <summary>Which clip the item plays; copied onto the large pieces of a cut.</summary>
    public Kinds kind;

    /// <summary>Plays the kind's clip at this object's world position at full volume; other values play nothing.</summary>
    public void PlaySound()
    {
        switch (kind)
        {
            case Kinds.item:
                SoundEffectControl.Instance.PlaySound(0, Transform.Position, 1.0f);
                break;
            case Kinds.fruit:
                SoundEffectControl.Instance.PlaySound(1, Transform.Position, 1.0f);
                break;
        }
    }
}
