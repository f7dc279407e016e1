using System.Numerics;

namespace Wheelaway.Runner;

using Wheelaway.Platform.Core;

/// <summary>
/// Reusable copies of one template. The pool owns the inactive copies on its stack; a copy handed
/// out by <see cref="Get(Vector3, Quaternion)"/> belongs to whatever it is parented under until it
/// comes back through <see cref="Free"/>. There is no upper bound: an empty pool makes a new copy.
/// </summary>
public class Pooler
{
    protected Stack<SceneObject> m_FreeInstances = new();
    protected SceneObject? m_Original;
    int m_Created;

    public Pooler(SceneObject? original, int initialSize)
    {
        m_Original = original;
        for (int i = 0; i < initialSize; i++)
        {
            var copy = MakeCopy();
            if (copy == null) break;
            copy.SetActive(false);
            m_FreeInstances.Push(copy);
        }
    }

    /// <summary>Copies made since the pool was created, handed out or not.</summary>
    public int createdCount => m_Created;
    /// <summary>Copies waiting on the stack.</summary>
    public int freeCount => m_FreeInstances.Count;

    public SceneObject? Get() => Get(Vector3.Zero, Quaternion.Identity);

    /// <summary>An active copy at that world position and rotation: the most recently freed one, or a new one.</summary>
    public SceneObject? Get(Vector3 pos, Quaternion quat)
    {
        SceneObject? ret = null;
        // A copy can die under the pool (its scene was unloaded); such a copy is dropped, not reused.
        while (m_FreeInstances.Count > 0 && ret == null)
        {
            var top = m_FreeInstances.Pop();
            if (top.IsAlive) ret = top;
        }
        ret ??= MakeCopy();
        if (ret == null) return null;

        ret.SetActive(true);
        ret.transform.position = pos;
        ret.transform.rotation = quat;
        return ret;
    }

    /// <summary>Takes a copy back: detached from its parent, inactive, first in line for reuse.</summary>
    public void Free(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.transform.SetParent(null, true);
        obj.SetActive(false);
        m_FreeInstances.Push(obj);
    }

    /// <summary>Destroys the copies waiting on the stack; copies handed out stay where they are.</summary>
    public void DestroyFree()
    {
        while (m_FreeInstances.Count > 0) SceneObject.Destroy(m_FreeInstances.Pop());
    }

    SceneObject? MakeCopy()
    {
        var copy = SceneObject.Instantiate(m_Original);
        if (copy != null) m_Created++;
        return copy;
    }
}
