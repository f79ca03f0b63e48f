namespace Pivot.Engine;

/// <summary>
/// Base of data assets: objects whose public and [Serialized] fields are read from a JSON file
/// under the content root ("DataAssets/Data" reads content/DataAssets/Data.json). The file names
/// the asset's type: <c>{ "type": "Gamedata", "fields": { "dataArray": [ … ] } }</c>. A loaded
/// asset is cached by its runtime; it is never destroyed by a scene change.
/// </summary>
public abstract class DataAsset : EngineObject
{
    private string name = "";

    /// <summary>The resource path the asset was loaded from.</summary>
    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    internal override string Describe() => $"data asset '{name}' ({GetType().Name})";
}
