using System.Collections;

namespace Wheelaway.Content;

using Wheelaway.Platform.Core;

/// <summary>Runs timed routines for code that has no component of its own. Survives scene loads.</summary>
public sealed class CoroutineHandler : Component
{
    [ResetWithWorld] static CoroutineHandler? m_Instance;

    /// <summary>The handler, created on demand (again, if the last one was destroyed).</summary>
    public static CoroutineHandler instance
    {
        get
        {
            if (m_Instance == null || !m_Instance.IsAlive || !m_Instance.isActiveAndEnabled)
            {
                var o = new SceneObject("CoroutineHandler");
                SceneObject.KeepAlive(o);
                m_Instance = o.AddComponent<CoroutineHandler>();
            }
            return m_Instance;
        }
    }

    /// <summary>Runs the routine on the handler; another routine can wait on the returned handle.</summary>
    public static Routine StartStaticCoroutine(IEnumerator routine) => instance.StartRoutine(routine);

    protected override void OnDisable()
    {
        // A disabled handler cannot run routines: it goes, and the next use makes a new one.
        if (m_Instance == this) m_Instance = null;
        if (IsAlive) SceneObject.Destroy(sceneObject);
    }
}
