using System.Numerics;

namespace Wheelaway.Platform.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under an optional parent,
/// and the ordered list of children. World values (matrix, rotation, scale) are cached and
/// recomputed on demand after a change: physics queries and drawing read them for hundreds of
/// objects a frame, while only a few objects move. A cached child implies a cached parent, so a
/// change only walks down the part of the subtree that is still cached.
/// Quaternions compose as Hamilton products: <c>a * b</c> applies b first, so a child's world
/// rotation is <c>parentWorld * childLocal</c>.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> m_Children = new();
    Transform? m_Parent;

    Vector3 m_LocalPosition = Vector3.Zero;
    Quaternion m_LocalRotation = Quaternion.Identity;
    Vector3 m_LocalScale = Vector3.One;

    bool m_WorldValid;
    // A fresh number each time the world values are made again, so a cache of something derived
    // from them (a collider's world box) knows whether it is still good.
    ulong m_WorldVersion;
    // Version numbers are unique across the process, also between worlds on other threads: each
    // thread takes a block of them at a time, so a frame makes them without a locked instruction.
    static long s_VersionBlocks;
    [ThreadStatic] static ulong s_NextVersion, s_VersionsEnd;
    const ulong k_VersionBlock = 1 << 16;

    static ulong NewVersion()
    {
        if (s_NextVersion == s_VersionsEnd)
        {
            ulong block = (ulong)Interlocked.Increment(ref s_VersionBlocks);
            s_NextVersion = block * k_VersionBlock;
            s_VersionsEnd = s_NextVersion + k_VersionBlock;
        }
        return s_NextVersion++;
    }
    Matrix4x4 m_World;
    Quaternion m_WorldRotation;
    Vector3 m_WorldScale;

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = value; Invalidate(); }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; Invalidate(); }
    }

    void Invalidate()
    {
        if (!m_WorldValid) return;
        m_WorldValid = false;
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].Invalidate();
    }

    void EnsureWorld()
    {
        if (m_WorldValid) return;
        var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation);
        local.Translation = m_LocalPosition;
        if (m_Parent == null)
        {
            m_World = local;
            m_WorldRotation = m_LocalRotation;
            m_WorldScale = m_LocalScale;
        }
        else
        {
            m_Parent.EnsureWorld();
            m_World = local * m_Parent.m_World;
            m_WorldRotation = m_Parent.m_WorldRotation * m_LocalRotation;
            m_WorldScale = m_LocalScale * m_Parent.m_WorldScale;
        }
        m_WorldValid = true;
        m_WorldVersion = NewVersion();
    }

    /// <summary>Changes whenever the world matrix may have changed (see <see cref="m_WorldVersion"/>).</summary>
    internal ulong worldVersion
    {
        get
        {
            EnsureWorld();
            return m_WorldVersion;
        }
    }

    public SceneObject sceneObject { get; }

    internal Transform(SceneObject owner) => sceneObject = owner;

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public IReadOnlyList<Transform> children => m_Children;

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return m_WorldRotation;
        }
        set => localRotation = m_Parent == null
            ? MathX.Normalize(value)
            : MathX.Normalize(Quaternion.Inverse(m_Parent.rotation) * value);
    }

    public Vector3 position
    {
        get
        {
            if (m_Parent == null) return m_LocalPosition;
            EnsureWorld();
            return m_World.Translation;
        }
        set => localPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    /// <summary>World scale as the product of the chain's scales (exact without skewing rotations).</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            return m_WorldScale;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(MathX.Up, rotation);
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value);
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => localRotation = MathX.Euler(value);
    }

    /// <summary>Local to world, as a row-vector matrix (scale, then rotate, then translate, then the parent's).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return m_World;
        }
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        EnsureWorld();
        return Vector3.Transform(p, m_World);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (m_Parent != null) p = m_Parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(v.X, localScale.X), Div(v.Y, localScale.Y), Div(v.Z, localScale.Z));
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 worldDelta) => position += worldDelta;
    /// <summary>Turns about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = MathX.Normalize(localRotation * MathX.Euler(eulerDegrees));
    public void LookAt(Vector3 worldTarget) => rotation = MathX.LookRotation(worldTarget - position);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root), last among its
    /// siblings. With <paramref name="worldPositionStays"/> the world placement is kept; otherwise
    /// the local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_Parent) return;
        for (var p = newParent; p != null; p = p.m_Parent)
            if (p == this)
            {
                Log.Error($"Can't parent {sceneObject.name} under its own child {newParent!.sceneObject.name}");
                return;
            }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        m_Parent?.m_Children.Remove(this);
        m_Parent = newParent;
        newParent?.m_Children.Add(this);
        Invalidate();

        if (worldPositionStays)
        {
            rotation = wr;
            position = wp;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }

        sceneObject.OnParentChanged();
    }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? sceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (m_Parent == null) return;
        var list = m_Parent.m_Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the root, keeping its world placement.</summary>
    public void DetachChildren()
    {
        for (int i = m_Children.Count - 1; i >= 0; i--) m_Children[i].SetParent(null, true);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in m_Children)
            if (c.sceneObject.IsAlive && c.sceneObject.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent) if (t == other) return true;
        return false;
    }

    internal void RemoveChildForDestroy(Transform child) => m_Children.Remove(child);
    internal void ClearParentForDestroy()
    {
        m_Parent = null;
        Invalidate();
    }
}
