using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Core;

/// <summary>
/// The chain of segment copies a run rides on: made ahead from the zones of the theme, handed over
/// as the runner passes the end of the first, moved back near the origin when the runner is far out,
/// and removed once they lie far enough behind. Item 0 carries the runner.
/// </summary>
public sealed class SegmentChain
{
    public const int k_DesiredSegmentCount = 10;
    const float k_SegmentRemovalDistance = -30f;
    const float k_FloatingOriginThreshold = 10000f;

    readonly TrackManager m_Track;

    public readonly List<TrackSegment> segments = new();
    public readonly List<TrackSegment> pastSegments = new();

    int m_CurrentZone;
    float m_CurrentZoneDistance;
    int m_PreviousSegment = -1;
    int m_SafeSegementLeft;
    float m_CurrentSegmentDistance;
    // Run distance at the end of the last segment made, where the runner's distance is counted from.
    float m_EndDistance;

    // Set when the chain can no longer be extended (content changed under a running track), so the
    // problem is reported once rather than every frame.
    bool m_GenerationFailed;

    public SegmentChain(TrackManager track) => m_Track = track;

    public int currentZone => m_CurrentZone;
    /// <summary>The run distance where the chain's last segment ends.</summary>
    public float endDistance => m_EndDistance;
    public int safeSegementLeft => m_SafeSegementLeft;
    /// <summary>How far the runner is along the first segment, in world units.</summary>
    public float currentSegmentDistance => m_CurrentSegmentDistance;

    /// <summary>A new run: the first zone, the runner just past the start, the first segments free of obstacles.</summary>
    public void Reset(float startDistance, int safeSegments)
    {
        m_CurrentSegmentDistance = startDistance;
        m_CurrentZone = 0;
        m_CurrentZoneDistance = 0f;
        m_SafeSegementLeft = safeSegments;
        m_EndDistance = -startDistance;
        m_GenerationFailed = false;
    }

    /// <summary>Makes segments until the chain is long enough again (or the content cannot make more).</summary>
    public void TopUp(ThemeData theme)
    {
        while (segments.Count < k_DesiredSegmentCount && !m_GenerationFailed) Spawn(theme);
    }

    /// <summary>
    /// Moves the runner <paramref name="distance"/> along the chain, hands over to the next segment
    /// when it passes the end of the first, and gives the runner's place and heading on the path.
    /// False when there is no segment left to ride.
    /// </summary>
    public bool Advance(float distance, out Vector3 position, out Quaternion rotation)
    {
        m_CurrentZoneDistance += distance;
        m_CurrentSegmentDistance += distance;
        position = default;
        rotation = Quaternion.Identity;

        // At most one hand-over a frame: a frame that runs past the next segment too is placed at
        // that segment's end (t is clamped) and hands over again in the next frame.
        if (m_CurrentSegmentDistance > segments[0].worldLength)
        {
            m_CurrentSegmentDistance -= segments[0].worldLength;
            pastSegments.Add(segments[0]);
            segments.RemoveAt(0);
            if (segments.Count == 0) return false;
        }
        RunnerPoint(out position, out rotation);
        return true;
    }

    /// <summary>Whether the runner, at <paramref name="position"/>, is far enough out that the world should move back to the origin.</summary>
    public static bool NeedsRecentring(Vector3 position) => position.LengthSquared() > k_FloatingOriginThreshold;

    /// <summary>Moves every segment back by <paramref name="offset"/> and gives the runner's place again.</summary>
    public void Recentre(Vector3 offset, out Vector3 position, out Quaternion rotation)
    {
        for (int i = 0; i < segments.Count; i++) segments[i].transform.position -= offset;
        for (int i = 0; i < pastSegments.Count; i++) pastSegments[i].transform.position -= offset;
        RunnerPoint(out position, out rotation);
    }

    void RunnerPoint(out Vector3 position, out Quaternion rotation)
    {
        var current = segments[0];
        float t = current.worldLength > 0f ? m_CurrentSegmentDistance / current.worldLength : 0f;
        current.GetPointAt(t, out position, out rotation);
    }

    /// <summary>Removes the passed segments that lie far enough behind <paramref name="runnerZ"/>; their copies are reused.</summary>
    public void RemovePassed(float runnerZ)
    {
        for (int i = 0; i < pastSegments.Count; i++)
        {
            var past = pastSegments[i];
            if (!past.IsAlive)
            {
                pastSegments.RemoveAt(i--);
                continue;
            }
            if (past.transform.position.Z - runnerZ < k_SegmentRemovalDistance)
            {
                past.Cleanup();
                pastSegments.RemoveAt(i--);
            }
        }
    }

    /// <summary>Destroys every segment of the run.</summary>
    public void Clear()
    {
        foreach (var seg in segments) if (seg != null) SceneObject.Destroy(seg.sceneObject);
        foreach (var seg in pastSegments) if (seg != null) SceneObject.Destroy(seg.sceneObject);
        segments.Clear();
        pastSegments.Clear();
    }

    /// <summary>Adds one segment at the end of the chain, from the current zone of the theme.</summary>
    public void Spawn(ThemeData? theme)
    {
        if (theme == null || theme.zones == null || theme.zones.Length == 0)
        {
            Failed("the theme has no zones");
            return;
        }
        var zones = theme.zones;
        int loopFrom = Math.Clamp(theme.loopFrom, 0, zones.Length - 1);
        if (m_CurrentZone >= zones.Length) m_CurrentZone = loopFrom;
        var bias = m_Track.zoneBias;
        if (m_CurrentZoneDistance > zones[m_CurrentZone].length || !Fits(zones[m_CurrentZone], bias) && HasZone(zones, loopFrom, bias))
        {
            m_CurrentZone = NextZone(zones, m_CurrentZone, loopFrom, bias);
            m_CurrentZoneDistance = 0f;
        }

        var prefabs = theme.zones[m_CurrentZone].prefabList;
        if (prefabs == null || prefabs.Length == 0)
        {
            Failed($"zone {m_CurrentZone} has no segment templates");
            return;
        }

        int segmentUse = Rng.Range(0, prefabs.Length);
        if (segmentUse == m_PreviousSegment) segmentUse = (segmentUse + 1) % prefabs.Length;
        m_PreviousSegment = segmentUse;

        var template = prefabs[segmentUse];
        if (template == null || !template.IsAlive || (template.pathParent?.childCount ?? 0) < 2)
        {
            Failed($"segment template {segmentUse} of zone {m_CurrentZone} is missing or has fewer than 2 path points");
            return;
        }

        var newSegment = m_Track.pools.Get(template, Vector3.Zero, Quaternion.Identity);
        if (newSegment == null)
        {
            Failed("a segment could not be created");
            return;
        }

        Vector3 exitPoint;
        Quaternion exitRotation;
        if (segments.Count > 0) segments[^1].GetPointAt(1f, out exitPoint, out exitRotation);
        else
        {
            exitPoint = m_Track.transform.position;
            exitRotation = m_Track.transform.rotation;
        }

        newSegment.transform.rotation = exitRotation;
        newSegment.GetPointAt(0f, out var entryPoint, out _);
        newSegment.transform.position = exitPoint + (newSegment.transform.position - entryPoint);

        newSegment.manager = m_Track;

        float mirror = Rng.value > 0.5f ? -1f : 1f;
        newSegment.transform.localScale = new Vector3(mirror, 1f, 1f);
        if (newSegment.objectRoot != null)
            newSegment.objectRoot.localScale = new Vector3(1f / newSegment.transform.localScale.X, 1f, 1f);

        float start = m_EndDistance;
        m_EndDistance += newSegment.worldLength;
        newSegment.zone = m_CurrentZone;
        newSegment.startDistance = start;
        newSegment.reactionSeconds = theme.zones[m_CurrentZone].reactionSeconds;
        if (m_SafeSegementLeft <= 0) m_Track.SpawnObstacle(newSegment, start, newSegment.reactionSeconds);
        else m_SafeSegementLeft -= 1;

        segments.Add(newSegment);
    }

    static bool Fits(in ThemeZone zone, ZoneBias bias) => bias switch
    {
        ZoneBias.Easy => zone.intensity == ZoneIntensity.Easy,
        ZoneBias.Hard => zone.intensity == ZoneIntensity.Hard,
        _ => true,
    };

    static bool HasZone(ThemeZone[] zones, int loopFrom, ZoneBias bias)
    {
        if (bias == ZoneBias.None) return true;
        for (int z = loopFrom; z < zones.Length; z++)
            if (Fits(zones[z], bias)) return true;
        return false;
    }

    /// <summary>
    /// The zone after <paramref name="current"/>: the next in order, round again from
    /// <paramref name="loopFrom"/> after the last; with a bias, the next of the cycle that fits it
    /// (the plain next where none does).
    /// </summary>
    static int NextZone(ThemeZone[] zones, int current, int loopFrom, ZoneBias bias)
    {
        int next = current + 1 >= zones.Length ? loopFrom : current + 1;
        if (bias == ZoneBias.None) return next;
        int z = Math.Max(next, loopFrom);
        for (int i = 0; i < zones.Length; i++)
        {
            if (Fits(zones[z], bias)) return z;
            z = z + 1 >= zones.Length ? loopFrom : z + 1;
        }
        return next;
    }

    void Failed(string problem)
    {
        if (!m_GenerationFailed) Log.Error("Can't extend the track: " + problem);
        m_GenerationFailed = true;
    }
}
