using System.Numerics;

namespace Wheelaway.Platform.Animation;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;

/// <summary>
/// Moves a model's parts through the clips its animator and clip player are playing: every
/// frame, each named part is put back at its rest placement plus the <see cref="PartMotion"/>s of
/// the animator's current state's clip (first layer) and of the clip player's clip, evaluated at
/// their phase. Offsets of both sources on one part add up; a part no clip moves any more is put
/// back at rest once, so a state change never leaves a limb where the last state had it.
///
/// It only reads the animation: states, parameters and timing stay what the game logic sees. It
/// never moves its own object (the one that carries the game components), nor a part that carries
/// a collider. Rest placements are taken once, when a part is first named, before it is moved.
///
/// A part name that matches nothing under the model is one error line for the driver and is then
/// skipped. After its parts are found a frame allocates nothing.
/// </summary>
public sealed class PoseDriver : Component
{
    [Describe("the animator whose current state poses the parts; the one on this object when empty")] public Animator? animator;
    [Describe("the clip player whose clip poses the parts; the one on this object when empty")] public ClipPlayer? clipPlayer;

    sealed class Part
    {
        public required Transform transform;
        public Vector3 restPosition, restScale;
        public Quaternion restRotation;
        public Vector3 move, turn, grow;
        public bool posed, wasPosed;
    }

    /// <summary>The parts of one clip's motions, in its order; null where the part is missing.</summary>
    sealed class Binding
    {
        public required AnimationClip clip;
        public required Part?[] parts;
    }

    [NonSerialized] readonly List<Part> m_Parts = new();
    [NonSerialized] readonly Dictionary<AnimationClip, Binding> m_Bindings = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] readonly HashSet<string> m_Reported = new();
    [NonSerialized] Binding? m_LastAnimatorBinding, m_LastClipBinding;

    /// <summary>One world's parts that pose drivers move inside static subtrees.</summary>
    sealed class StaticParts
    {
        public readonly HashSet<Transform> inStaticGeometry = new();
        public int version;
    }

    static readonly WorldLocal<StaticParts> s_StaticParts = new(static () => new StaticParts());

    /// <summary>
    /// Counts the parts found inside a <see cref="StaticGeometry"/> subtree that a merge would
    /// freeze; a backend that merges re-checks its merges when it changes.
    /// </summary>
    public static int staticPartsVersion => s_StaticParts.Value.version;

    /// <summary>True for a part that a pose driver moves inside a static subtree: not plain geometry.</summary>
    public static bool MovesInsideStaticGeometry(Transform t)
    {
        var parts = s_StaticParts.Value.inStaticGeometry;
        return parts.Count > 0 && parts.Contains(t);
    }

    // Copies get their fields before Awake, so a copy finds its parts before anything draws it.
    protected internal override void Awake() => Prepare();
    protected internal override void Start() => Prepare();

    void Prepare()
    {
        animator ??= GetComponent<Animator>();
        clipPlayer ??= GetComponent<ClipPlayer>();
        if (animator?.controller is { layers.Count: > 0 } c)
            foreach (var s in c.layers[0].states)
                if (s.clip != null) BindingOf(s.clip);
        if (clipPlayer != null)
        {
            if (clipPlayer.clip != null) BindingOf(clipPlayer.clip);
            foreach (var clip in clipPlayer.clips)
                if (clip != null) BindingOf(clip);
        }
    }

    protected internal override void Update()
    {
        for (int i = 0; i < m_Parts.Count; i++)
        {
            var p = m_Parts[i];
            p.move = p.turn = p.grow = Vector3.Zero;
            p.posed = false;
        }

        if (animator is { IsAlive: true } a && a.CurrentClip(0, out float phase) is { motions.Count: > 0 } clip)
            Apply(ref m_LastAnimatorBinding, clip, phase);
        if (clipPlayer is { IsAlive: true } cp && cp.currentClip is { motions.Count: > 0 } played)
        {
            float t = cp.normalizedTime;
            Apply(ref m_LastClipBinding, played, played.loop ? t - MathF.Floor(t) : MathX.Clamp01(t));
        }

        for (int i = 0; i < m_Parts.Count; i++)
        {
            var p = m_Parts[i];
            if (p.posed || p.wasPosed) Place(p);
            p.wasPosed = p.posed;
        }
    }

    /// <summary>Every part goes back to rest: a disabled driver leaves no pose behind.</summary>
    protected internal override void OnDisable()
    {
        for (int i = 0; i < m_Parts.Count; i++)
        {
            var p = m_Parts[i];
            if (!p.wasPosed || !p.transform.sceneObject.IsAlive) continue;
            p.move = p.turn = p.grow = Vector3.Zero;
            Place(p);
            p.wasPosed = false;
        }
    }

    protected internal override void OnDestroy()
    {
        var inStatic = s_StaticParts.Value.inStaticGeometry;
        if (inStatic.Count == 0) return;
        foreach (var p in m_Parts) inStatic.Remove(p.transform);
    }

    void Apply(ref Binding? last, AnimationClip clip, float phase)
    {
        if (last == null || !ReferenceEquals(last.clip, clip) || last.parts.Length != clip.motions.Count) last = BindingOf(clip);
        var motions = clip.motions;
        var parts = last.parts;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is not { } p) continue;
            var m = motions[i];
            float v = m.Evaluate(phase);
            switch (m.channel)
            {
                case PoseChannel.PositionX: p.move.X += v; break;
                case PoseChannel.PositionY: p.move.Y += v; break;
                case PoseChannel.PositionZ: p.move.Z += v; break;
                case PoseChannel.RotationX: p.turn.X += v; break;
                case PoseChannel.RotationY: p.turn.Y += v; break;
                case PoseChannel.RotationZ: p.turn.Z += v; break;
                case PoseChannel.ScaleX: p.grow.X += v; break;
                case PoseChannel.ScaleY: p.grow.Y += v; break;
                case PoseChannel.ScaleZ: p.grow.Z += v; break;
                default: p.grow += new Vector3(v); break;
            }
            p.posed = true;
        }
    }

    /// <summary>Writes only what changed, so a held pose leaves the world transforms cached.</summary>
    static void Place(Part p)
    {
        var t = p.transform;
        var position = p.restPosition + p.move;
        var rotation = p.turn == Vector3.Zero ? p.restRotation : p.restRotation * Turn(p.turn);
        var scale = p.restScale * (Vector3.One + p.grow);
        if (t.localPosition != position) t.localPosition = position;
        if (t.localRotation != rotation) t.localRotation = rotation;
        if (t.localScale != scale) t.localScale = scale;
    }

    /// <summary>As <see cref="MathX.Euler(Vector3)"/> (z, then x, then y), skipping the axes that do not turn: most parts turn about one.</summary>
    static Quaternion Turn(Vector3 e)
    {
        var q = e.Y != 0 ? Quaternion.CreateFromAxisAngle(MathX.Up, e.Y * MathX.Deg2Rad) : Quaternion.Identity;
        if (e.X != 0) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * MathX.Deg2Rad);
        if (e.Z != 0) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * MathX.Deg2Rad);
        return q;
    }

    Binding BindingOf(AnimationClip clip)
    {
        if (m_Bindings.TryGetValue(clip, out var b) && b.parts.Length == clip.motions.Count) return b;
        var parts = new Part?[clip.motions.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = PartNamed(clip.motions[i]?.part ?? "", clip);
        // A motion removed from the list after binding would shift the rest: the count is checked above.
        b = new Binding { clip = clip, parts = parts };
        m_Bindings[clip] = b;
        return b;
    }

    Part? PartNamed(string partName, AnimationClip clip)
    {
        foreach (var p in m_Parts)
            if (Matches(p.transform, partName)) return p;
        var t = Find(partName);
        if (t == null || t.GetComponent<Collider>() != null)
        {
            if (m_Reported.Add(partName))
                Log.Error(t == null
                    ? $"Pose driver on '{name}': clip '{clip.name}' moves a part '{partName}' the model does not have"
                    : $"Pose driver on '{name}': clip '{clip.name}' would move '{partName}', which carries a collider; left still");
            return null;
        }
        var part = new Part
        {
            transform = t.transform,
            restPosition = t.transform.localPosition,
            restRotation = t.transform.localRotation,
            restScale = t.transform.localScale,
        };
        m_Parts.Add(part);
        if (InsideStaticGeometry(t.transform))
        {
            var parts = s_StaticParts.Value;
            parts.inStaticGeometry.Add(t.transform);
            parts.version++;
        }
        return part;
    }

    bool Matches(Transform t, string partName) =>
        partName.Contains('/') ? ReferenceEquals(Find(partName)?.transform, t) : t.sceneObject.name == partName;

    /// <summary>A path ("Body/Head") from this object, or the first object of that name breadth first under it.</summary>
    SceneObject? Find(string partName)
    {
        if (partName.Length == 0) return null;
        if (partName.Contains('/'))
        {
            var t = transform;
            foreach (var step in partName.Split('/'))
                if ((t = t.Find(step)) == null) return null;
            return t.sceneObject;
        }
        var queue = new Queue<Transform>();
        queue.Enqueue(transform);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            foreach (var c in t.children)
            {
                if (c.sceneObject.name == partName) return c.sceneObject;
                queue.Enqueue(c);
            }
        }
        return null;
    }

    /// <summary>
    /// True when the part lies strictly inside a static subtree with nothing but plain geometry
    /// between: a merge would bake it where it stands. A part that is itself the marker is safe,
    /// since merged batches move with their marker.
    /// </summary>
    static bool InsideStaticGeometry(Transform part)
    {
        if (part.sceneObject.GetComponent<StaticGeometry>() != null) return false;
        bool plain = true;
        for (var x = part; x.parent is { } up; x = up)
        {
            foreach (var c in x.sceneObject.components)
                if (c is not (MeshHolder or MeshRenderer)) plain = false;
            if (up.sceneObject.GetComponent<StaticGeometry>() != null) return plain;
        }
        return false;
    }
}
