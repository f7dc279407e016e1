using System.Numerics;

namespace Wheelaway.Track;

using Wheelaway.Platform.Core;

/// <summary>
/// The run's reusable copies of segment, obstacle, cloud and pickup templates, a stack per template. A copy given
/// back waits inactive; handed out again it is renewed from its template first, so it looks and
/// behaves as a fresh copy would (placement, mirroring, children, state, colliders, animation).
/// A copy that can no longer be renewed, or whose template is gone, is destroyed and made anew.
/// </summary>
public sealed class TrackPools
{
    readonly Dictionary<SceneObject, Stack<SceneObject>> m_Free = new(ReferenceEqualityComparer.Instance);
    // Which template each copy handed out was made from.
    readonly Dictionary<SceneObject, SceneObject> m_TemplateOf = new(ReferenceEqualityComparer.Instance);
    int m_Made, m_Reused;

    /// <summary>Copies made anew since the pools were created.</summary>
    public int madeCount => m_Made;
    /// <summary>Copies handed out again.</summary>
    public int reusedCount => m_Reused;

    /// <summary>An active copy of <paramref name="template"/> at that world placement, at the scene's top level.</summary>
    public SceneObject? Get(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (m_Free.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var copy = free.Pop();
                if (!copy.IsAlive) continue;
                if (!copy.RenewFrom(template))
                {
                    SceneObject.Destroy(copy);
                    continue;
                }
                copy.transform.position = position;
                copy.transform.rotation = rotation;
                copy.SetActive(true);
                m_TemplateOf[copy] = template;
                m_Reused++;
                return copy;
            }
        }

        var made = SceneObject.Instantiate(template, position, rotation);
        if (made == null) return null;
        // Copies handed out that were destroyed where they went (a pickup taken) are forgotten
        // here, when a copy has to be made anyway.
        foreach (var handedOut in m_TemplateOf.Keys)
            if (!handedOut.IsAlive) m_TemplateOf.Remove(handedOut);
        m_TemplateOf[made] = template;
        m_Made++;
        return made;
    }

    /// <summary>The copy of a component's template, as <see cref="Get(SceneObject, Vector3, Quaternion)"/>.</summary>
    public T? Get<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        Get(template.sceneObject, position, rotation)?.GetComponent<T>();

    /// <summary>Takes a copy back, detached and inactive; a copy no pool made is destroyed instead.</summary>
    public void Free(SceneObject? copy)
    {
        if (copy == null || !copy.IsAlive) return;
        copy.transform.SetParent(null, true);
        if (!m_TemplateOf.Remove(copy, out var template) || !template.IsAlive)
        {
            SceneObject.Destroy(copy);
            return;
        }
        copy.SetActive(false);
        if (!m_Free.TryGetValue(template, out var free)) m_Free[template] = free = new Stack<SceneObject>();
        free.Push(copy);
    }

    /// <summary>
    /// Makes inactive copies ahead, before the run starts, so that running rarely makes one: a few
    /// of every segment template of the theme and more of every obstacle they may carry.
    /// </summary>
    public void Prepare(ThemeData theme, int perSegment, int perObstacle)
    {
        if (theme.zones == null) return;
        foreach (var zone in theme.zones)
        {
            if (zone.prefabList == null) continue;
            foreach (var segment in zone.prefabList)
            {
                if (segment == null || !segment.IsAlive) continue;
                Fill(segment.sceneObject, perSegment);
                // Content may leave the list out as null, as the spawning allows.
                foreach (var obstacle in segment.possibleObstacles ?? [])
                    if (obstacle != null && obstacle.IsAlive) Fill(obstacle.sceneObject, perObstacle);
            }
        }
    }

    /// <summary>
    /// Makes inactive copies of the rare pickups ahead: one placed on the track then comes from
    /// here, and goes back when its segment is passed without it being taken.
    /// </summary>
    public void PreparePickups(IEnumerable<SceneObject?> templates, int perPickup)
    {
        foreach (var template in templates)
            if (template != null && template.IsAlive) Fill(template, perPickup);
    }

    void Fill(SceneObject template, int count)
    {
        if (!m_Free.TryGetValue(template, out var free)) m_Free[template] = free = new Stack<SceneObject>();
        while (free.Count < count)
        {
            var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            if (copy == null) return;
            copy.SetActive(false);
            free.Push(copy);
            m_Made++;
        }
    }

    /// <summary>Destroys the copies waiting and forgets the ones out (they go with what they are on).</summary>
    public void Clear()
    {
        foreach (var free in m_Free.Values)
            while (free.Count > 0) SceneObject.Destroy(free.Pop());
        m_Free.Clear();
        m_TemplateOf.Clear();
    }
}
