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

/// <summary>Marks a static field that a new world sets back to its type's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResetWithWorldAttribute : Attribute { }

/// <summary>Marks a parameterless static method that a new world calls to start clean.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OnWorldResetAttribute : Attribute { }
