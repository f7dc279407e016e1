using System.Numerics;

namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>
/// Something drawn with a material: a mesh (<see cref="MeshRenderer"/>) or a particle effect. It is
/// drawn while it is enabled and its object is active in a scene, by the cameras whose culling mask
/// holds its object's layer.
/// </summary>
public abstract class Renderer : Component
{
    public Material? material;

    [NonSerialized] internal int m_Slot = -1;

    public int layer => sceneObject.layer;

    /// <summary>Local to world, as a row-vector matrix in the game's coordinates.</summary>
    public Matrix4x4 worldMatrix => transform.localToWorldMatrix;

    protected internal sealed override void OnEnable()
    {
        Rendering.Register(this);
        Enabled();
    }

    protected internal sealed override void OnDisable()
    {
        Rendering.Unregister(this);
        Disabled();
    }

    private protected virtual void Enabled() { }
    private protected virtual void Disabled() { }
}

/// <summary>Which mesh an object shows; a <see cref="MeshRenderer"/> on the same object draws it.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? mesh;
}

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn, from the holder beside it; null when there is none.</summary>
    public Mesh? mesh => sceneObject.GetComponent<MeshHolder>()?.mesh;
}
