namespace Wheelaway.Track;

using Wheelaway.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;

/// <summary>What a run looks like around the track: the theme's sky and fog, and the camera riding with the runner.</summary>
public partial class TrackManager
{
    /// <summary>Receives the theme's sky mesh at the start of a run.</summary>
    public MeshHolder? skyMeshFilter;

    partial void ApplyLook(ThemeData theme)
    {
        if (skyMeshFilter != null) skyMeshFilter.mesh = theme.skyMesh;
        Fog.color = theme.fogColor;
        Fog.enabled = true;
    }

    partial void AttachCamera(Transform runner) => Camera.main?.transform.SetParent(runner, true);

    partial void DetachCamera() => Camera.main?.transform.SetParent(null, true);
}
