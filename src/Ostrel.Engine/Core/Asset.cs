namespace Ostrel.Engine;

/// <summary>
/// Something loaded from content by path and shared by reference by everyone who names it
/// (data assets, materials, meshes, clips). Copying a scene object never copies an asset.
/// </summary>
public abstract class Asset
{
    /// <summary>The content path it was loaded from ("" for one made in code).</summary>
    public string AssetPath { get; set; } = "";

    /// <summary>The last part of the path, or the class name for one made in code.</summary>
    public string AssetName => AssetPath.Length == 0 ? GetType().Name : AssetPath[(AssetPath.LastIndexOf('/') + 1)..];

    /// <summary>Called once after the loader has filled the designer fields.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => $"{AssetName} ({GetType().Name})";
}

/// <summary>
/// A designer-made data asset (event channels, shared values, settings). Its run-time state
/// lives as long as the game runs, across scene reloads.
/// </summary>
public abstract class DataAsset : Asset
{
}
