using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A settings object stored as a JSON file in the resource folder, not attached to a scene
/// object. Subclasses declare plain public fields; the file names the subclass and gives the
/// field values, and fields it leaves out keep the values the subclass initialises them to.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The file name without extension; empty for an asset made in code.</summary>
    [JsonIgnore]
    public string Name { get; internal set; } = "";

    /// <summary>The resource path it was loaded from ("_Configuration/GUI"), or empty.</summary>
    [JsonIgnore]
    public string ResourcePath { get; internal set; } = "";

    /// <summary>
    /// The values used in place of a missing asset, and for a field whose value in the file is
    /// refused: a new asset's values unless a subclass documents better ones.
    /// </summary>
    public virtual DataAsset CreateDefaults() => (DataAsset)Activator.CreateInstance(GetType())!;

    /// <summary>False once <see cref="Resources.UnloadAll"/> has dropped it; a holder should load again.</summary>
    [JsonIgnore]
    public bool IsAlive { get; internal set; } = true;
}
