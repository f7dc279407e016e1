namespace Wheelaway.Platform.Core;

/// <summary>
/// Shared data that scene objects point at (meshes, materials, clips, controllers, catalogues).
/// Copying a scene object keeps references to assets: every copy shares the same asset.
/// </summary>
public abstract class Asset
{
    public string name = "";
    public override string ToString() => $"{GetType().Name} '{name}'";
}
