using System.Numerics;

namespace Wheelaway.Platform.Rendering;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Ui;

public enum CameraClear
{
    /// <summary>Fill with <see cref="Camera.clearColor"/> first.</summary>
    Color,
    /// <summary>Keep what cameras before it drew; only depth starts over (an overlay, such as a preview stand).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective view of the world from its object's transform, looking along its forward (+z)
/// with its up (+y). Cameras draw in order of <see cref="depth"/>, lowest first, each the renderers
/// whose layer is in its <see cref="cullingMask"/>, into its <see cref="viewport"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color clearColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear clear = CameraClear.Color;
    public int cullingMask = Layers.All;
    public float depth;
    /// <summary>The part of the screen drawn into, in fractions of it from the bottom-left corner.</summary>
    public Rect viewport = new(0, 0, 1, 1);

    [NonSerialized] internal int m_Slot = -1;

    /// <summary>The first enabled camera, in order of enabling, on an active object tagged "MainCamera"; null without one.</summary>
    public static Camera? main => Rendering.MainCamera();

    /// <summary>Width over height of the viewport on the current screen.</summary>
    public float aspect
    {
        get
        {
            float w = viewport.width * Screen.width, h = viewport.height * Screen.height;
            return h > 0 ? w / h : 1f;
        }
    }

    /// <summary>The viewport in screen pixels, from the top-left corner, y down (as a backend draws).</summary>
    public Rect pixelRect => new(viewport.x * Screen.width, (1 - viewport.y - viewport.height) * Screen.height,
        viewport.width * Screen.width, viewport.height * Screen.height);

    /// <summary>World to camera space (x right, y up, z forward along the view), as a row-vector matrix; scale is ignored.</summary>
    public Matrix4x4 viewMatrix
    {
        get
        {
            var t = transform;
            var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>
    /// Where a world point lands on the screen: pixels from the bottom-left corner (x, y) and the
    /// distance in front of the camera (z, negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, viewMatrix);
        float f = 1f / MathF.Tan(fieldOfView * MathX.Deg2Rad / 2);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X * f / aspect / z, ny = v.Y * f / z;
        float px = (viewport.x + viewport.width * (nx + 1) / 2) * Screen.width;
        float py = (viewport.y + viewport.height * (ny + 1) / 2) * Screen.height;
        return new Vector3(px, py, v.Z);
    }

    protected internal override void OnEnable() => Rendering.Register(this);
    protected internal override void OnDisable() => Rendering.Unregister(this);
}
