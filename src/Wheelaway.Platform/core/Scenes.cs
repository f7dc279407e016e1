namespace Wheelaway.Platform.Core;

/// <summary>An open scene: the root objects that were built into it or created while it was active.</summary>
public sealed class Scene
{
    // In the order they became roots. Pooled copies go in and out of the root list many times a
    // second, so each root knows its slot and a removal leaves a hole, closed up (order kept) when
    // the list is read or the holes grow many.
    readonly List<SceneObject> m_Roots = new();
    int m_Holes;
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> rootObjects
    {
        get
        {
            if (m_Holes > 0) CloseHoles();
            return m_Roots;
        }
    }

    internal Scene(string name) => this.name = name;

    internal void AddRoot(SceneObject o)
    {
        if (o.m_RootOf == this) return;
        o.m_RootOf?.RemoveRoot(o);
        o.m_RootOf = this;
        o.m_RootSlot = m_Roots.Count;
        m_Roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.m_RootOf != this) return;
        m_Roots[o.m_RootSlot] = null!;
        o.m_RootOf = null;
        o.m_RootSlot = -1;
        if (++m_Holes > 64 && m_Holes > m_Roots.Count / 2) CloseHoles();
    }

    internal int IndexOfRoot(SceneObject o)
    {
        if (o.m_RootOf != this) return -1;
        if (m_Holes > 0) CloseHoles();
        return o.m_RootSlot;
    }

    void CloseHoles()
    {
        int kept = 0;
        for (int i = 0; i < m_Roots.Count; i++)
        {
            var o = m_Roots[i];
            if (o == null) continue;
            o.m_RootSlot = kept;
            m_Roots[kept++] = o;
        }
        m_Roots.RemoveRange(kept, m_Roots.Count - kept);
        m_Holes = 0;
    }

    public override string ToString() => $"Scene '{name}'";
}

/// <summary>
/// Scenes by name. A scene is registered with a builder: code that creates and wires its objects.
/// Loads and unloads are requested at any time and take effect at the start of the next frame.
/// </summary>
public static class Scenes
{
    enum Mode { Single, Additive, Unload }

    sealed class State
    {
        public readonly Dictionary<string, Action> builders = new();
        public readonly List<Scene> open = new();
        public readonly List<(string name, Mode mode, ManualAsyncOp op)> pending = new();
        public readonly Scene keptAlive = new("KeptAlive");
        public Scene active = new("Untitled");
        public Scene? building;

        public State() => open.Add(active);
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());
    static State S => s_State.Value;

    /// <summary>The scene that new objects join outside a builder.</summary>
    public static Scene active => S.active;
    public static Scene keptAlive => S.keptAlive;
    public static IReadOnlyList<Scene> open => S.open;

    internal static Scene ForNewObject() => S.building ?? S.active;

    internal static IEnumerable<Scene> AllOpen()
    {
        foreach (var s in S.open) yield return s;
        yield return S.keptAlive;
    }

    public static void Register(string name, Action builder) => S.builders[name] = builder;
    public static bool IsRegistered(string name) => S.builders.ContainsKey(name);

    /// <summary>The names of every registered scene, in the order they were registered.</summary>
    public static IReadOnlyList<string> registered => S.builders.Keys.ToList();

    /// <summary>Loads a scene in place of every open scene; kept-alive objects survive.</summary>
    public static AsyncOp Load(string name) => Request(name, Mode.Single);

    /// <summary>Loads a scene on top of the open ones.</summary>
    public static AsyncOp LoadAdditive(string name) => Request(name, Mode.Additive);

    public static AsyncOp Unload(string name)
    {
        if (GetByName(name) == null && !S.pending.Any(p => p.name == name && p.mode != Mode.Unload))
        {
            Log.Error($"Can't unload the scene '{name}': it is not open");
            var done = new ManualAsyncOp();
            done.Complete();
            return done;
        }
        return Request(name, Mode.Unload, checkRegistered: false);
    }

    static AsyncOp Request(string name, Mode mode, bool checkRegistered = true)
    {
        var op = new ManualAsyncOp();
        if (checkRegistered && !S.builders.ContainsKey(name))
        {
            Log.Error($"Can't load the scene '{name}': no scene of that name is registered");
            op.Complete();
            return op;
        }
        S.pending.Add((name, mode, op));
        return op;
    }

    public static Scene? GetByName(string name) => S.open.FirstOrDefault(s => s.name == name);

    internal static void ApplyPending()
    {
        if (S.pending.Count == 0) return;
        var pending = S.pending.ToArray();
        S.pending.Clear();
        foreach (var (name, mode, op) in pending)
        {
            switch (mode)
            {
                case Mode.Single:
                    foreach (var s in S.open.ToArray()) Close(s);
                    S.open.Clear();
                    S.active = Build(name);
                    break;
                case Mode.Additive:
                    Build(name);
                    break;
                case Mode.Unload:
                    var scene = GetByName(name);
                    if (scene != null)
                    {
                        Close(scene);
                        S.open.Remove(scene);
                        if (scene == S.active)
                        {
                            if (S.open.Count == 0) S.open.Add(new Scene("Untitled"));
                            S.active = S.open[0];
                        }
                    }
                    break;
            }
            op.Complete();
        }
    }

    static void Close(Scene scene)
    {
        // Objects made in OnDestroy while the scene closes join the closing scene and go with it,
        // instead of living on, updated, in a scene that is no longer open.
        var previous = S.building;
        S.building = scene;
        try
        {
            for (int pass = 0; pass < 16 && scene.rootObjects.Count > 0; pass++)
                foreach (var root in scene.rootObjects.ToArray()) World.DestroyNow(root);
        }
        finally { S.building = previous; }
        if (scene.rootObjects.Count > 0)
            Log.Error($"The scene '{scene.name}' kept making objects while it closed; {scene.rootObjects.Count} left behind");
        scene.isLoaded = false;
    }

    static Scene Build(string name)
    {
        var scene = new Scene(name);
        S.open.Add(scene);
        var previous = S.building;
        S.building = scene;
        try { S.builders[name](); }
        catch (Exception e) { Log.Error($"The scene '{name}' failed to build", e); }
        finally { S.building = previous; }
        // Builders wire, components trust: what a builder left unset is found here, once.
        Wiring.Check(scene.rootObjects);
        return scene;
    }

    internal static void MoveToKeptAlive(SceneObject obj)
    {
        if (obj.isTemplate || !obj.IsAlive) return;
        var root = obj.transform.root.sceneObject;
        if (root.m_Scene == S.keptAlive) return;
        root.m_Scene?.RemoveRoot(root);
        SetScene(root, S.keptAlive);
        S.keptAlive.AddRoot(root);
    }

    static void SetScene(SceneObject o, Scene s)
    {
        o.m_Scene = s;
        foreach (var c in o.transform.children) SetScene(c.sceneObject, s);
    }

    /// <summary>The first active object of that name in any open scene.</summary>
    internal static SceneObject? FindObject(string name)
    {
        foreach (var scene in AllOpen())
            foreach (var root in scene.rootObjects)
            {
                var found = Find(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static SceneObject? Find(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.children)
        {
            var found = Find(c.sceneObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
