using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Core;

/// <summary>Runs timed routines for code that has no component of its own. Survives scene loads.</summary>
public sealed class CoroutineHandler : Component
{
    static readonly WorldLocal<CoroutineHandler?> m_Instance = new();

    /// <summary>The host's handler, created on demand (again, if the last one was destroyed).</summary>
    public static CoroutineHandler instance
    {
        get
        {
            var h = m_Instance.Value;
            if (h == null || !h.IsAlive || !h.isActiveAndEnabled)
            {
                var o = new SceneObject("CoroutineHandler");
                SceneObject.KeepAlive(o);
                m_Instance.Value = h = o.AddComponent<CoroutineHandler>();
            }
            return h;
        }
    }

    /// <summary>Runs the routine on the handler; another routine can wait on the returned handle.</summary>
    public static Routine StartStaticCoroutine(IEnumerator routine) => instance.StartRoutine(routine);

    protected override void OnDisable()
    {
        // A disabled handler cannot run routines: it goes, and the next use makes a new one.
        if (m_Instance.Value == this) m_Instance.Value = null;
        if (IsAlive) SceneObject.Destroy(sceneObject);
    }
}
