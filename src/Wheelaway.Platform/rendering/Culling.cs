using System.Numerics;

namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;

/// <summary>
/// Which meshes a camera cannot show, decided on bounding spheres before anything is drawn. The
/// world shader bends the world downwards with distance but never moves it sideways, so the test
/// looks at the ground plan only: a mesh wholly outside the camera's widest left and right edges,
/// wholly behind it, past its far plane, or (for a fogged material) wholly past the end of the fog,
/// where it would be drawn in nothing but the fog's colour, is left out. A mesh the world does not
/// bend (the clouds, the sky) is also tested against the view's top and bottom edges: one wholly
/// above or below the picture is left out. And past the crest the bend makes (the world's ground
/// lies at height 0 and falls away from the camera with the square of the distance along the
/// world's forward axis), a bent mesh wholly below the line of sight that grazes the crest is
/// hidden by the ground in front of it and is left out too. Anything in doubt is drawn.
/// </summary>
public readonly struct CameraCulling
{
    readonly Vector2 m_Eye, m_Forward, m_Right;
    readonly float m_Sin, m_Cos, m_Far, m_FogEnd;
    readonly bool m_Sides;
    readonly Vector3 m_Eye3, m_Forward3, m_Up3;
    readonly float m_TanTop, m_TopNorm;
    readonly float m_Curve, m_Crest;

    /// <summary>The height of the bent world's ground, whose crest hides what lies far beyond it.</summary>
    public const float GroundLevel = 0f;
    /// <summary>How far below the grazing line of sight a mesh must lie to be left out.</summary>
    const float k_CrestMargin = 0.25f;
    static readonly int s_CurveId = ShaderGlobals.PropertyToId(ShaderGlobals.CurveStrength);

    public CameraCulling(Camera camera)
    {
        var t = camera.transform;
        var p = t.position;
        m_Eye = new Vector2(p.X, p.Z);
        var f = t.forward;
        var flat = new Vector2(f.X, f.Z);
        float len = flat.Length();
        m_Forward = len > 1e-4f ? flat / len : new Vector2(0f, 1f);   // straight down: take +z as ahead
        m_Right = new Vector2(m_Forward.Y, -m_Forward.X);
        // The widest half-angle of the view on the ground plan: the screen's corners, tilted by the
        // camera's pitch, open wider than the level view does. Looking nearly straight up or down
        // the sides give no safe bound, and only distance is tested.
        float tanV = MathF.Tan(camera.fieldOfView * MathX.Deg2Rad / 2);
        float tanH = tanV * MathF.Max(camera.aspect, 1e-3f);
        float pitchSin = MathF.Abs(f.Y), pitchCos = len;
        float denominator = pitchCos - tanV * pitchSin;
        m_Sides = denominator > 0.05f;
        float half = m_Sides ? MathF.Atan(tanH / denominator) + 2 * MathX.Deg2Rad : MathF.PI;
        m_Sides &= half < MathF.PI / 2;
        m_Sin = MathF.Sin(half);
        m_Cos = MathF.Cos(half);
        // The top and bottom edges, widened by the same margin as the sides.
        m_Eye3 = p;
        m_Forward3 = f;
        m_Up3 = t.up;
        m_TanTop = MathF.Tan(MathF.Min(camera.fieldOfView / 2 + 2, 89) * MathX.Deg2Rad);
        m_TopNorm = MathF.Sqrt(1 + m_TanTop * m_TanTop);
        // The crest: where the line of sight from the eye grazes the bent ground, this far ahead
        // (or behind) along the world's forward axis. None for a world that does not bend down,
        // or an eye at or below the ground.
        m_Curve = ShaderGlobals.GetFloat(s_CurveId);
        float height = p.Y - GroundLevel;
        m_Crest = m_Curve > 0 && height > 0 ? MathF.Sqrt(height / m_Curve) : float.PositiveInfinity;
        m_Far = camera.farClip;
        var fog = Fog.current;
        m_FogEnd = fog.enabled && fog.end > fog.start ? fog.end : float.PositiveInfinity;
    }

    /// <summary>
    /// False when no part of a sphere (world centre and radius) can reach the picture; a sphere the
    /// world does not bend (<paramref name="curved"/> false) is also tested above and below.
    /// </summary>
    public bool MaySee(Vector3 centre, float radius, bool fogged, bool curved = true)
    {
        if (curved)
        {
            // A point this far past the crest, this high, is below the grazing line of sight when
            // its height is under curve × (distance past the crest)²; the sphere's nearest and
            // highest point stands for all of it.
            float past = MathF.Abs(centre.Z - m_Eye3.Z) - radius - m_Crest;
            if (past > 0 && centre.Y + radius - GroundLevel + k_CrestMargin < m_Curve * past * past) return false;
        }
        else
        {
            var d3 = centre - m_Eye3;
            float up = Vector3.Dot(d3, m_Up3), depth = m_TanTop * Vector3.Dot(d3, m_Forward3);
            if ((up - depth) / m_TopNorm > radius || (-up - depth) / m_TopNorm > radius) return false;
        }
        var d = new Vector2(centre.X, centre.Z) - m_Eye;
        float ahead = Vector2.Dot(d, m_Forward), right = Vector2.Dot(d, m_Right);
        float flatDistance = d.Length() - radius;
        if (flatDistance > m_Far) return false;
        if (fogged && flatDistance > m_FogEnd) return false;
        if (!m_Sides) return true;
        if (right * m_Cos - ahead * m_Sin > radius) return false;
        if (-right * m_Cos - ahead * m_Sin > radius) return false;
        return true;
    }

    /// <summary>The world bounding sphere of a mesh drawn with that matrix.</summary>
    public static (Vector3 centre, float radius) SphereOf(Bounds local, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(local.center, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var e = local.extents;
        float radius = new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length();
        return (centre, radius);
    }
}
