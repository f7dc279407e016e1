using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

/// <summary>
/// The one shader family of the world: a little directional light, the world bending down ahead
/// of the camera with the global "_CurveStrength", materials flashing with the global
/// "_BlinkingValue", and linear fog by distance from the camera.
/// </summary>
sealed class WorldShader : IDisposable
{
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDistance;
        void main()
        {
            vec4 view = matView * (matModel * vec4(vertexPosition, 1.0));
            // The road drops away with the square of the distance ahead, so the horizon curves.
            view.y -= curveStrength * view.z * view.z;
            fragDistance = length(view.xyz);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(matModel) * vertexNormal;
            gl_Position = matProjection * view;
        }
        """;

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
                c = mix(c, fogColor.rgb, f * (1.0 - unlit));
            }
            finalColor = vec4(c, base.a);
        }
        """;

    public Shader shader { get; }
    readonly int m_Curve, m_Blink, m_BlinkWeight, m_Unlit, m_Light, m_FogColor, m_FogRange;

    public WorldShader()
    {
        shader = LoadShaderFromMemory(k_Vertex, k_Fragment);
        if (shader.Id == Rlgl.GetShaderIdDefault()) Log.Error("The world shader did not compile: the world is drawn without fog or curvature");
        m_Curve = GetShaderLocation(shader, "curveStrength");
        m_Blink = GetShaderLocation(shader, "blinkValue");
        m_BlinkWeight = GetShaderLocation(shader, "blinkWeight");
        m_Unlit = GetShaderLocation(shader, "unlit");
        m_Light = GetShaderLocation(shader, "lightDir");
        m_FogColor = GetShaderLocation(shader, "fogColor");
        m_FogRange = GetShaderLocation(shader, "fogRange");
        SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f)));
        SetMaterial(false, false);
    }

    /// <summary>Per frame: the global parameters and the fog (range 0..0 switches it off).</summary>
    public void SetFrame(float curveStrength, float blinkValue, RColor fog, float fogStart, float fogEnd)
    {
        SetShaderValue(shader, m_Curve, curveStrength, ShaderUniformDataType.Float);
        SetShaderValue(shader, m_Blink, blinkValue, ShaderUniformDataType.Float);
        SetShaderValue(shader, m_FogColor, new Vector4(fog.R, fog.G, fog.B, fog.A) / 255f, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, m_FogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Light direction in the graphics API's coordinates.</summary>
    public void SetLight(Vector3 direction) => SetShaderValue(shader, m_Light, direction, ShaderUniformDataType.Vec3);

    bool m_LastBlinks = true, m_LastUnlit = true;

    /// <summary>Per draw: whether the material reads the blinking value and whether it ignores light and fog (a sky).</summary>
    public void SetMaterial(bool blinks, bool unlit)
    {
        if (blinks != m_LastBlinks)
        {
            SetShaderValue(shader, m_BlinkWeight, blinks ? 1f : 0f, ShaderUniformDataType.Float);
            m_LastBlinks = blinks;
        }
        if (unlit != m_LastUnlit)
        {
            SetShaderValue(shader, m_Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
            m_LastUnlit = unlit;
        }
    }

    public void Dispose()
    {
        if (shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(shader);
    }
}
