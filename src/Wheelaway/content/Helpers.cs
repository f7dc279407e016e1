namespace Wheelaway.Content;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;

public static class Helpers
{
    /// <summary>Puts the object of every renderer under <paramref name="root"/> (inactive ones too) on <paramref name="layer"/>.</summary>
    public static void SetRendererLayerRecursive(SceneObject root, int layer)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(true)) r.sceneObject.layer = layer;
    }
}
