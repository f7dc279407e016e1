using System.Collections;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The world calls, in this order over a component's life:
/// <see cref="Awake"/> when its object is first active; <see cref="OnEnable"/> each time it becomes
/// enabled and active; <see cref="Start"/> once, before its first <see cref="Update"/>;
/// <see cref="Update"/> every frame, in the order components were added; <see cref="OnDisable"/>
/// when it or its object stops being active; <see cref="OnDestroy"/> at the end of the frame it was
/// destroyed in. A component needs a parameterless constructor so a template can be copied.
/// </summary>
public abstract class Component
{
    bool m_Enabled = true;
    internal bool m_Awoken, m_EnableCalled, m_Started, m_Destroyed, m_StartQueued;
    internal int m_RoutineCount;
    internal SceneObject? m_Owner;
    internal readonly int m_Order = World.NextOrder();
    // Whether it updates, whether it is on the update list now (while enabled), and its place there:
    // the rank of its type, then when it was added or started over (see World).
    internal bool m_Updates, m_OnUpdateList;
    internal int m_UpdateRank;
    internal long m_UpdateSeq;

    public SceneObject sceneObject => m_Owner ?? throw new InvalidOperationException("Component not attached");
    public Transform transform => sceneObject.transform;
    public string name => m_Owner?.name ?? "";

    /// <summary>False once the component or its object has been destroyed (at the end of that frame).</summary>
    public bool IsAlive => !m_Destroyed && m_Owner is { IsAlive: true };

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            World.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => m_Enabled && m_EnableCalled && !m_Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>
    /// Called on a pooled copy, while it is inactive, before it is handed out again, with the
    /// matching component of the template it was copied from: put back what play changes (authored
    /// fields and runtime state) to how a fresh copy of the template starts.
    /// </summary>
    protected internal virtual void OnReuse(Component original) { }
    /// <summary>The immediate-mode GUI callback, once per frame in the UI phase.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Told when the object's layer changes, so what files components by layer can move them.</summary>
    internal virtual void LayerChanged() { }

    public T? GetComponent<T>() where T : class => m_Owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        m_Owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => m_Owner?.GetComponentInParent<T>();

    /// <summary>
    /// Starts a timed routine owned by this component. Its first step runs now, inside this call.
    /// It stops when the component is destroyed or its object deactivated. On an inactive object
    /// nothing starts and one error line is written; the returned handle is already finished.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Routines.StopAllOf(this);

    /// <summary>Runs <paramref name="action"/> after a delay in scaled seconds, unless this component stops first.</summary>
    public void Invoke(Action action, float delay) => StartRoutine(InvokeAfter(action, delay));

    static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    public override string ToString() => $"{GetType().Name} on {name}";
}
