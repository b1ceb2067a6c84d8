// Asset: base of shared content loaded by resource path (data assets, sprites, clips, materials...).
// Assets are shared read-only data: instantiation never copies them.
namespace Kelm.Engine;

public abstract class Asset
{
    /// <summary>The resource path the asset was loaded from ("Datas/GameInfoData"), or its given name.</summary>
    public string ResourcePath { get; internal set; } = "";

}

/// <summary>A data asset: a record bound from a content file by field name (the catalogue, the sound table...).</summary>
public abstract class DataAsset : Asset
{
    /// <summary>The asset's validation callback: runs once after its fields were bound from the file. An asset
    /// built from other content (a table read from text assets) builds itself here and reports problems to
    /// <paramref name="store"/>.</summary>
    protected internal virtual void OnLoaded(ContentStore store) { }
}

/// <summary>A text asset: the file's text, unchanged (line ends included).</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text) => Text = text;
    public string Text { get; }
}
