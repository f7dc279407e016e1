/*
 * Compiles the world's GLSL program, looks up its uniform locations once and feeds it values.
 * SetFrame supplies what holds for a camera; SetMaterial, or SetBatchDefaults for batched shapes,
 * then sets the effect switches before a draw. Uniforms keep their values between draws, so Flag
 * remembers the four switches and uploads only changes. The graphics context must exist before
 * construction and still be alive at Dispose.
 */
using Raylib_cs;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;

/// <summary>
/// The one shader family of the world: a little directional light, the world bending down ahead
/// of the camera with the global "_CurveStrength", materials flashing with the global
/// "_BlinkingValue", and linear fog by distance from the camera.
/// </summary>
sealed class WorldShader : IDisposable
{
    /// <summary>
    /// The bend is applied in world space, between the model and view matrices, which is why those
    /// come in separately. With weight 1 and strength 0.001, a vertex 50 units ahead drops by 0.001
    /// * 50 * 50 = 2.5. Fog distance is measured after the bend. The attribute names are the ones
    /// raylib binds by default, so renaming them would cut off the mesh data.
    /// </summary>
    const string k_Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float curveStrength;
        uniform float curveWeight;
        uniform vec3 cameraPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDistance;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // The world drops away with the square of its distance ahead of the camera along the
            // world's forward axis, so the road ahead bends down over a horizon.
            float ahead = world.z - cameraPos.z;
            world.y -= curveWeight * curveStrength * ahead * ahead;
            vec4 view = matView * world;
            fragDistance = length(view.xyz);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(matModel) * vertexNormal;
            gl_Position = matProjection * view;
        }
        """;

    /// <summary>
    /// Light runs from 0.45 on faces turned away to 1.0 on faces square to the light, and unlit
    /// forces 1.0. A full blink mixes in 65% white, and fog comes last, so it also covers the
    /// blink. With a fog range of 10 to 30, distance 20 is half fogged at weight 1. The range test
    /// also prevents a division by zero. Alpha is left untouched by all three effects.
    /// </summary>
    const string k_Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float blinkValue;
        uniform float blinkWeight;
        uniform float unlit;
        uniform float fogWeight;
        uniform vec3 lightDir;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float light = mix(0.45 + 0.55 * max(dot(n, -lightDir), 0.0), 1.0, unlit);
            vec3 c = base.rgb * light;
            c = mix(c, vec3(1.0), 0.65 * blinkWeight * blinkValue);
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((fragDistance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor.rgb, f * fogWeight);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    public Shader shader { get; }
    readonly int m_Curve, m_Blink, m_Light, m_FogColor, m_FogRange, m_Model, m_View, m_CameraPos, m_Projection, m_Diffuse;
    /// <summary>
    /// Locations in the order of the k_ indices below, which also index m_Flags; the three must
    /// stay in step.
    /// </summary>
    readonly int[] m_FlagLocs;
    /// <summary>
    /// NaN equals nothing, so the first Flag call for each switch uploads whatever its value.
    /// </summary>
    readonly float[] m_Flags = { float.NaN, float.NaN, float.NaN, float.NaN };
    const int k_Blinks = 0, k_Unlit = 1, k_Fogged = 2, k_Curved = 3;

    public WorldShader()
    {
        shader = LoadShaderFromMemory(k_Vertex, k_Fragment);
        // raylib returns its default shader when compilation fails, so comparing ids reveals the
        // failure. Uniforms that shader lacks get location -1.
        if (shader.Id == Rlgl.GetShaderIdDefault()) Log.Error("The world shader did not compile: the world is drawn without fog or curvature");
        m_Curve = GetShaderLocation(shader, "curveStrength");
        m_Blink = GetShaderLocation(shader, "blinkValue");
        m_Light = GetShaderLocation(shader, "lightDir");
        m_FogColor = GetShaderLocation(shader, "fogColor");
        m_FogRange = GetShaderLocation(shader, "fogRange");
        m_Model = GetShaderLocation(shader, "matModel");
        m_CameraPos = GetShaderLocation(shader, "cameraPos");
        m_View = GetShaderLocation(shader, "matView");
        m_Projection = GetShaderLocation(shader, "matProjection");
        m_Diffuse = GetShaderLocation(shader, "colDiffuse");
        // The order must match k_Blinks, k_Unlit, k_Fogged and k_Curved.
        m_FlagLocs = new[]
        {
            GetShaderLocation(shader, "blinkWeight"), GetShaderLocation(shader, "unlit"),
            GetShaderLocation(shader, "fogWeight"), GetShaderLocation(shader, "curveWeight"),
        };
        // The light never changes, so it is set once here. The vector points the way the light
        // travels, mostly down, and the fragment shader negates it. Unit length makes the dot
        // product a plain cosine.
        SetShaderValue(shader, m_Light, Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f)), ShaderUniformDataType.Vec3);
    }

    /// <summary>Per camera: the global parameters and the fog (a range of 0..0 switches it off).</summary>
    public void SetFrame(Vector3 cameraPosition, float curveStrength, float blinkValue, RColor fog, float fogStart, float fogEnd)
    {
        SetShaderValue(shader, m_CameraPos, cameraPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, m_Curve, curveStrength, ShaderUniformDataType.Float);
        SetShaderValue(shader, m_Blink, blinkValue, ShaderUniformDataType.Float);
        // Colour bytes become fractions, 255 giving 1.0; the shader uses only the RGB part.
        SetShaderValue(shader, m_FogColor, new Vector4(fog.R, fog.G, fog.B, fog.A) / 255f, ShaderUniformDataType.Vec4);
        // Fog shows only when the end is greater than the start.
        SetShaderValue(shader, m_FogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Per draw: which of the world's effects the material takes part in.</summary>
    public void SetMaterial(Material m)
    {
        // The material's switches become weights of 0 or 1 that the shader multiplies or mixes by,
        // so one program serves every combination.
        Flag(k_Blinks, m.blinking);
        Flag(k_Unlit, m.unlit);
        Flag(k_Fogged, m.fogged);
        Flag(k_Curved, m.curved);
    }

    /// <summary>
    /// For shapes drawn in batches (particles): their corners are already in world space, so the
    /// model matrix is the identity and view and projection are the ones in force; unlit, white.
    /// </summary>
    public void SetBatchDefaults(bool fogged, bool curved)
    {
        SetShaderValueMatrix(shader, m_Model, Raymath.MatrixIdentity());
        // The matrices are read at the moment of the call, so the camera's 3D mode must already
        // have begun. A later camera change needs another call.
        SetShaderValueMatrix(shader, m_View, Rlgl.GetMatrixModelview());
        SetShaderValueMatrix(shader, m_Projection, Rlgl.GetMatrixProjection());
        // White leaves the texture and vertex colours as they are, whatever tint an earlier draw
        // left behind.
        SetShaderValue(shader, m_Diffuse, Vector4.One, ShaderUniformDataType.Vec4);
        Flag(k_Blinks, false);
        Flag(k_Unlit, true);
        Flag(k_Fogged, fogged);
        Flag(k_Curved, curved);
    }

    /// <summary>
    /// Skips the upload when the switch already has this value. That holds only while these four
    /// uniforms are written nowhere else, since the cache would not notice.
    /// </summary>
    void Flag(int i, bool on)
    {
        float v = on ? 1f : 0f;
        if (m_Flags[i] == v) return;
        m_Flags[i] = v;
        SetShaderValue(shader, m_FlagLocs[i], v, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // After a failed compile the field holds raylib's own default shader, which other drawing
        // still uses, so it is not unloaded.
        if (shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(shader);
    }
}
