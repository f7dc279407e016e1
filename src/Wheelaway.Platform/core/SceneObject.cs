using System.Numerics;

namespace Wheelaway.Platform.Core;

/// <summary>
/// A node of a scene: a name, a layer, a transform and an ordered list of components. An object
/// made with <c>new SceneObject(...)</c> joins the scene being built or the active scene; one made
/// with <see cref="CreateTemplate"/> belongs to no scene, gets no callbacks, and is only copied.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> m_Components = new();
    bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    internal bool m_Destroyed, m_DestroyQueued;
    internal Scene? m_Scene;
    // The scene whose root list holds it, and where (see Scene).
    internal Scene? m_RootOf;
    internal int m_RootSlot = -1;

    int m_Layer;

    public string name;
    /// <summary>Physics and render layer, 0 to 31.</summary>
    public int layer
    {
        get => m_Layer;
        set
        {
            if (m_Layer == value) return;
            m_Layer = value;
            for (int i = 0; i < m_Components.Count; i++) m_Components[i].LayerChanged();
        }
    }
    public string tag = "Untagged";
    public Transform transform { get; }

    /// <summary>A template lies outside every scene: it is never updated, only instantiated.</summary>
    public bool isTemplate { get; internal set; }
    public Scene? scene => m_Scene;

    public SceneObject(string name = "Object") : this(name, Scenes.ForNewObject(), false) { }

    SceneObject(string name, Scene? scene, bool template)
    {
        this.name = name;
        transform = new Transform(this);
        isTemplate = template;
        if (!template && scene != null)
        {
            m_Scene = scene;
            scene.AddRoot(this);
            m_ActiveInHierarchy = true;
        }
    }

    /// <summary>A new empty template root, outside every scene.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>A new object under <paramref name="parent"/> (template or live, as the parent is).</summary>
    public static SceneObject CreateChild(string name, Transform parent)
    {
        var o = parent.sceneObject.isTemplate ? new SceneObject(name, null, true) : new SceneObject(name);
        o.transform.SetParent(parent, false);
        return o;
    }

    /// <summary>False once the object has been destroyed (destruction takes effect at the end of the frame).</summary>
    public bool IsAlive => !m_Destroyed;
    public bool activeSelf => m_ActiveSelf;
    public bool activeInHierarchy => m_ActiveInHierarchy && !m_Destroyed;
    public IReadOnlyList<Component> components => m_Components;

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed) return;
        m_ActiveSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>Sets the active flag with no callbacks (for objects still being copied).</summary>
    internal void SetActiveSilently(bool value) => m_ActiveSelf = value;

    internal bool ComputeActiveInHierarchy() =>
        !isTemplate && m_Scene != null && !m_Destroyed && m_ActiveSelf &&
        (transform.parent == null || transform.parent.sceneObject.m_ActiveInHierarchy);

    internal void OnParentChanged()
    {
        if (isTemplate) return;
        var parent = transform.parent?.sceneObject;
        if (parent != null && parent.isTemplate)
        {
            // A live object put under a template leaves its scene and becomes part of the template.
            MakeTemplate(this);
            return;
        }
        if (parent == null) m_Scene?.AddRoot(this);
        else m_Scene?.RemoveRoot(this);
        SetSceneRecursive(this, parent != null ? parent.m_Scene : m_Scene);
        World.RefreshActive(this);
    }

    static void MakeTemplate(SceneObject o)
    {
        World.RefreshActive(o, forceInactive: true);
        o.m_Scene?.RemoveRoot(o);
        o.m_Scene = null;
        o.isTemplate = true;
        foreach (var c in o.transform.children) MakeTemplate(c.sceneObject);
    }

    static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.m_Scene = scene;
        // By index: a loop over the read-only view would box its enumerator on every reparenting.
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++) SetSceneRecursive(children[i].sceneObject, scene);
    }

    internal int RootIndex() => m_Scene?.IndexOfRoot(this) ?? 0;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.m_Owner = this;
        m_Components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentForDestroy(Component c) => m_Components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (!c.m_Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in m_Components)
            if (!c.m_Destroyed && c is T t) into.Add(t);
        return into;
    }

    /// <summary>Depth-first from this object; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (m_Destroyed || (!includeInactive && !m_ActiveInHierarchy && !isTemplate)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (m_Destroyed || (!includeInactive && !m_ActiveInHierarchy && !isTemplate)) return into;
        GetComponents(into);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].sceneObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- world-wide operations ----

    /// <summary>Destroys the object, its children and their components at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj) => World.QueueDestroy(obj);

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component) => World.QueueDestroy(component);

    /// <summary>Destroys the object after a delay in scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay) => World.QueueDestroy(obj, delay);

    /// <summary>Keeps a root object (and its children) alive when other scenes are loaded in place.</summary>
    public static void KeepAlive(SceneObject obj) => Scenes.MoveToKeptAlive(obj);

    public static SceneObject? Find(string name) => Scenes.FindObject(name);

    /// <summary>
    /// Makes this inactive copy of <paramref name="template"/> start over as a fresh copy would (see
    /// <see cref="Renewal"/>), for a pool to hand it out again; activate it once it is placed. False,
    /// with nothing changed, when it is active, dead, or no longer has the template's shape.
    /// </summary>
    public bool RenewFrom(SceneObject template) => Renewal.Renew(this, template);

    public static SceneObject? Instantiate(SceneObject? original) => Instantiation.Copy(original, null, false, null);

    public static SceneObject? Instantiate(SceneObject? original, Transform? parent, bool worldPositionStays = false) =>
        Instantiation.Copy(original, parent, worldPositionStays, null);

    public static SceneObject? Instantiate(SceneObject? original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiation.Copy(original, parent, false, (position, rotation));

    public static T? Instantiate<T>(T? original, Transform? parent = null, bool worldPositionStays = false) where T : Component =>
        Instantiation.CopyComponent(original, parent, worldPositionStays, null);

    public static T? Instantiate<T>(T? original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Instantiation.CopyComponent(original, parent, false, (position, rotation));

    public override string ToString() => $"SceneObject '{name}'";
}
