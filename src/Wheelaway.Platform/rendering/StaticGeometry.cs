namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;

/// <summary>
/// Marks a subtree of plain scenery (a segment's road, walls and props) that never moves relative
/// to this object. A backend may merge its mesh renderers per material into a few meshes the
/// first time it draws them, and then draw those with this object's world matrix, so a run costs
/// a few draw calls per segment copy instead of one per prop. Only plain geometry is merged: a
/// renderer whose object, or any object between it and this one, carries a component other than
/// a mesh holder and a mesh renderer (an obstacle, a coin, a collider, an animator) is drawn on
/// its own, as are renderers added after the first draw, and those under a part that a
/// pose driver moves (the driver reports such parts; the backend merges again). A merged renderer that is disabled,
/// destroyed or given another mesh makes the backend merge again.
/// </summary>
public sealed class StaticGeometry : Component
{
    static readonly WorldLocal<List<StaticGeometry>> s_Live = new(static () => new());

    /// <summary>Every enabled marker on an active object.</summary>
    public static IReadOnlyList<StaticGeometry> live => s_Live.Value;

    protected internal override void OnEnable() => s_Live.Value.Add(this);
    protected internal override void OnDisable() => s_Live.Value.Remove(this);
}
