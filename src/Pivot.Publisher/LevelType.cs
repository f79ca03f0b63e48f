namespace Pivot.Publisher;

/// <summary>The kind of level an analytics event is about.</summary>
public enum LevelType
{
    /// <summary>An ordinary level of the game's cycle.</summary>
    Regular,
}
