using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Core;

/// <summary>
/// The theme's clouds under a parallax root: kept at the theme's number, drifting with a part of the
/// runner's movement so they seem far away, and given back to the run's pools once far behind.
/// </summary>
public sealed class CloudLayer
{
    const float k_CloudRemovalDistance = -50f;

    readonly TrackManager m_Track;

    public CloudLayer(TrackManager track) => m_Track = track;

    // Read at each use: the scene sets the track's root and ratio after the track is made.
    Transform? m_Root => m_Track.parallaxRoot;
    float m_Ratio => m_Track.parallaxRatio;

    /// <summary>Whether this theme has clouds to show here.</summary>
    public bool Shows(ThemeData theme) => m_Root != null && theme.cloudPrefabs is { Length: > 0 };

    /// <summary>Makes clouds until the theme's number is reached.</summary>
    public void TopUp(ThemeData theme)
    {
        if (!Shows(theme)) return;
        while (m_Root!.childCount < theme.cloudNumber)
            if (!Spawn(theme)) break;
    }

    /// <summary>Moves every cloud by the parallax part of the runner's move, less what the world was recentred by.</summary>
    public void Follow(Vector3 runnerMove, Vector3 recentredBy)
    {
        if (m_Root == null) return;
        var difference = runnerMove * m_Ratio;
        int count = m_Root.childCount;
        for (int i = 0; i < count; i++)
        {
            var child = m_Root.GetChild(i);
            child.position = child.position + difference - recentredBy;
        }
    }

    /// <summary>Removes the clouds far behind <paramref name="runnerZ"/>; their copies are reused.</summary>
    public void RemoveBehind(float runnerZ)
    {
        // From the last: a cloud given back leaves the root at once.
        for (int i = m_Root!.childCount - 1; i >= 0; i--)
        {
            var child = m_Root.GetChild(i);
            if (child.localPosition.Z - runnerZ < k_CloudRemovalDistance) m_Track.pools.Free(child.sceneObject);
        }
    }

    /// <summary>Destroys every cloud.</summary>
    public void Clear()
    {
        if (m_Root == null) return;
        for (int i = 0; i < m_Root.childCount; i++) SceneObject.Destroy(m_Root.GetChild(i).sceneObject);
    }

    /// <summary>One cloud after the last one. False when none could be made.</summary>
    bool Spawn(ThemeData theme)
    {
        var root = m_Root!;
        float lastZ = root.childCount > 0 ? root.GetChild(root.childCount - 1).position.Z + theme.cloudMinimumDistance.Z : 0f;

        int pick = Rng.Range(0, theme.cloudPrefabs.Length);
        var template = theme.cloudPrefabs[pick];
        if (template == null || !template.IsAlive) return false;
        // As a copy made under the root would be: at the template's own local placement.
        var cloud = m_Track.pools.Get(template, template.transform.localPosition, template.transform.localRotation);
        if (cloud == null) return false;
        cloud.transform.SetParent(root, false);

        float r1 = Rng.value, r2 = Rng.value, r3 = Rng.value;
        var min = theme.cloudMinimumDistance;
        var spread = theme.cloudSpread;
        cloud.transform.localPosition =
            MathX.Up * (min.Y + (r1 - 0.5f) * spread.Y) +
            Vector3.UnitZ * (lastZ + (r2 - 0.5f) * spread.Z) +
            Vector3.UnitX * (min.X + (r3 - 0.5f) * spread.X);
        cloud.transform.localScale *= (Rng.value - 0.5f) * 0.5f + 1f;
        cloud.transform.localRotation = MathX.AngleAxis(Rng.value * 360f, MathX.Up);
        return true;
    }
}
