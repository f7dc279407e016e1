using Raylib_cs;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;

/// <summary>
/// The one shader family of the world: a little directional light, the world bending down ahead
/// of the camera with the global "_CurveStrength", materials flashing with the global
/// "_BlinkingValue", and linear fog by distance from the camera. Light, flash and fog are worked
/// out at the vertices and only blended across each triangle: on a software renderer the pixels
/// are most of a frame's cost, and the world's meshes are fine enough that it looks the same. Two
/// programs: one for untextured materials (the whole world), whose pixels only take the colour
/// handed down, and one that also samples the material's picture.
/// </summary>
sealed class WorldShader : IDisposable
{
    // The colour a pixel gets is picture × scale + offset: the material's colour, the light and
    // what the flash and the fog leave of it in the scale, the flash's white and the fog's colour
    // in the offset. Without a picture both are added up here already.
    const string k_Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 colDiffuse;
        uniform float curveStrength;
        uniform float curveWeight;
        uniform vec3 cameraPos;
        uniform float blinkValue;
        uniform float blinkWeight;
        uniform float unlit;
        uniform float fogWeight;
        uniform vec3 lightDir;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        out vec3 fragOffset;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // The world drops away with the square of its distance ahead of the camera along the
            // world's forward axis, so the road ahead bends down over a horizon.
            float ahead = world.z - cameraPos.z;
            world.y -= curveWeight * curveStrength * ahead * ahead;
            vec4 view = matView * world;
            vec3 n = normalize(mat3(matModel) * vertexNormal);
            float light = mix(0.45 + 0.55 * max(dot(n, -lightDir), 0.0), 1.0, unlit);
            float flash = 0.65 * blinkWeight * blinkValue;
            float fog = 0.0;
            if (fogRange.y > fogRange.x)
                fog = fogWeight * clamp((length(view.xyz) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            vec4 base = colDiffuse * vertexColor;
            vec3 scale = base.rgb * light * (1.0 - flash) * (1.0 - fog);
            vec3 offset = vec3(flash * (1.0 - fog)) + fogColor.rgb * fog;
            #ifdef TEXTURED
            fragColor = vec4(scale, base.a);
            fragOffset = offset;
            fragTexCoord = vertexTexCoord;
            #else
            fragColor = vec4(scale + offset, base.a);
            #endif
            gl_Position = matProjection * view;
        }
        """;

    const string k_Fragment = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragOffset;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main()
        {
            #ifdef TEXTURED
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(t.rgb * fragColor.rgb + fragOffset, t.a * fragColor.a);
            #else
            finalColor = fragColor;
            #endif
        }
        """;

    /// <summary>One compiled program with its uniforms' places and the material flags it last had.</summary>
    sealed class Program
    {
        public readonly Shader shader;
        public readonly bool compiled;
        readonly int m_Curve, m_Blink, m_FogColor, m_FogRange, m_Model, m_View, m_CameraPos, m_Projection, m_Diffuse;
        readonly int[] m_FlagLocs;
        readonly float[] m_Flags = { float.NaN, float.NaN, float.NaN, float.NaN };

        public Program(bool textured)
        {
            string head = textured ? "#version 330\n#define TEXTURED\n" : "#version 330\n";
            shader = LoadShaderFromMemory(head + k_Vertex, head + k_Fragment);
            compiled = shader.Id != Rlgl.GetShaderIdDefault();
            m_Curve = GetShaderLocation(shader, "curveStrength");
            m_Blink = GetShaderLocation(shader, "blinkValue");
            m_FogColor = GetShaderLocation(shader, "fogColor");
            m_FogRange = GetShaderLocation(shader, "fogRange");
            m_Model = GetShaderLocation(shader, "matModel");
            m_CameraPos = GetShaderLocation(shader, "cameraPos");
            m_View = GetShaderLocation(shader, "matView");
            m_Projection = GetShaderLocation(shader, "matProjection");
            m_Diffuse = GetShaderLocation(shader, "colDiffuse");
            m_FlagLocs = new[]
            {
                GetShaderLocation(shader, "blinkWeight"), GetShaderLocation(shader, "unlit"),
                GetShaderLocation(shader, "fogWeight"), GetShaderLocation(shader, "curveWeight"),
            };
            SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f)), ShaderUniformDataType.Vec3);
        }

        public void SetFrame(Vector3 cameraPosition, float curveStrength, float blinkValue, Vector4 fog, Vector2 fogRange)
        {
            SetShaderValue(shader, m_CameraPos, cameraPosition, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, m_Curve, curveStrength, ShaderUniformDataType.Float);
            SetShaderValue(shader, m_Blink, blinkValue, ShaderUniformDataType.Float);
            SetShaderValue(shader, m_FogColor, fog, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, m_FogRange, fogRange, ShaderUniformDataType.Vec2);
        }

        public void SetMaterial(Material m)
        {
            Flag(k_Blinks, m.blinking);
            Flag(k_Unlit, m.unlit);
            Flag(k_Fogged, m.fogged);
            Flag(k_Curved, m.curved);
        }

        public void SetBatchDefaults(bool fogged, bool curved)
        {
            SetShaderValueMatrix(shader, m_Model, Raymath.MatrixIdentity());
            SetShaderValueMatrix(shader, m_View, Rlgl.GetMatrixModelview());
            SetShaderValueMatrix(shader, m_Projection, Rlgl.GetMatrixProjection());
            SetShaderValue(shader, m_Diffuse, Vector4.One, ShaderUniformDataType.Vec4);
            Flag(k_Blinks, false);
            Flag(k_Unlit, true);
            Flag(k_Fogged, fogged);
            Flag(k_Curved, curved);
        }

        void Flag(int i, bool on)
        {
            float v = on ? 1f : 0f;
            if (m_Flags[i] == v) return;
            m_Flags[i] = v;
            SetShaderValue(shader, m_FlagLocs[i], v, ShaderUniformDataType.Float);
        }

        public void Dispose()
        {
            if (compiled) UnloadShader(shader);
        }
    }

    const int k_Blinks = 0, k_Unlit = 1, k_Fogged = 2, k_Curved = 3;
    readonly Program m_Plain = new(textured: false), m_Textured = new(textured: true);

    public WorldShader()
    {
        if (!m_Plain.compiled || !m_Textured.compiled) Log.Error("The world shader did not compile: the world is drawn without fog or curvature");
    }

    /// <summary>The program for untextured materials (and particles).</summary>
    public Shader shader => m_Plain.shader;

    /// <summary>Per camera: the global parameters and the fog (a range of 0..0 switches it off), for both programs.</summary>
    public void SetFrame(Vector3 cameraPosition, float curveStrength, float blinkValue, RColor fog, float fogStart, float fogEnd)
    {
        var colour = new Vector4(fog.R, fog.G, fog.B, fog.A) / 255f;
        var range = new Vector2(fogStart, fogEnd);
        m_Plain.SetFrame(cameraPosition, curveStrength, blinkValue, colour, range);
        m_Textured.SetFrame(cameraPosition, curveStrength, blinkValue, colour, range);
    }

    /// <summary>Per draw: which of the world's effects the material takes part in; returns the program to draw it with.</summary>
    public Shader SetMaterial(Material m, bool textured)
    {
        var program = textured ? m_Textured : m_Plain;
        program.SetMaterial(m);
        return program.shader;
    }

    /// <summary>
    /// For shapes drawn in batches (particles): their corners are already in world space, so the
    /// model matrix is the identity and view and projection are the ones in force; unlit, white.
    /// They take the untextured program (<see cref="shader"/>).
    /// </summary>
    public void SetBatchDefaults(bool fogged, bool curved) => m_Plain.SetBatchDefaults(fogged, curved);

    public void Dispose()
    {
        m_Plain.Dispose();
        m_Textured.Dispose();
    }
}
