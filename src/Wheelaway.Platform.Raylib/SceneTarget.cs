using Raylib_cs;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

using Wheelaway.Platform.Core;

/// <summary>
/// Where the 3D scene of a frame is drawn: straight into the window, or, with anti-aliasing or a
/// render scale below 100 %, into a framebuffer of its own that is then resolved and scaled up into
/// the window before the UI is drawn over it at full size. The window itself is never multisampled,
/// so a change of either setting applies at the next frame. Framebuffers are made again only when
/// the window's size, the scale or the samples change.
/// </summary>
sealed unsafe class SceneTarget : IDisposable
{
    int m_Width, m_Height, m_Samples;
    uint m_MsFbo, m_MsColor, m_MsDepth;
    RenderTexture2D m_Scaled;
    bool m_HasScaled;
    bool m_Failed;

    /// <summary>The size the scene is drawn at this frame, in pixels.</summary>
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>True between <see cref="Begin"/> and <see cref="End"/> when the scene goes to a framebuffer of its own.</summary>
    public bool offscreen { get; private set; }

    /// <summary>
    /// Points drawing at the scene's framebuffer for a window of <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/>, at <paramref name="scalePercent"/> of its size and with
    /// <paramref name="samples"/> (0: none). Falls back to the window, with one line, when the
    /// driver refuses a framebuffer.
    /// </summary>
    public void Begin(int windowWidth, int windowHeight, int scalePercent, int samples)
    {
        int w = Math.Max(1, (int)MathF.Round(windowWidth * scalePercent / 100f));
        int h = Math.Max(1, (int)MathF.Round(windowHeight * scalePercent / 100f));
        bool scaled = w != windowWidth || h != windowHeight;
        if (!GlCalls.multisample) samples = 0;
        offscreen = !m_Failed && (scaled || samples > 0);
        width = offscreen ? w : windowWidth;
        height = offscreen ? h : windowHeight;
        if (!offscreen) return;
        if (w != m_Width || h != m_Height || samples != m_Samples || scaled != m_HasScaled) Remake(w, h, samples, scaled);
        if (m_Failed)
        {
            offscreen = false;
            width = windowWidth;
            height = windowHeight;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_Samples > 0 ? m_MsFbo : m_Scaled.Id);
    }

    /// <summary>Resolves the samples and draws the scene into the window, scaled up; the UI comes after.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        if (!offscreen) return;
        offscreen = false;
        Rlgl.DrawRenderBatchActive();
        if (m_Samples > 0)
        {
            // A resolve keeps the size: into the window when the scene is full size, else into the scaled texture.
            GlCalls.bindFramebuffer(GlCalls.k_ReadFramebuffer, m_MsFbo);
            GlCalls.bindFramebuffer(GlCalls.k_DrawFramebuffer, m_HasScaled ? m_Scaled.Id : 0);
            GlCalls.blitFramebuffer(0, 0, m_Width, m_Height, 0, 0, m_Width, m_Height, GlCalls.k_ColorBufferBit, GlCalls.k_Nearest);
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        if (!m_HasScaled) return;
        // The texture's rows run bottom up: drawn with a negative height it stands upright.
        var t = m_Scaled.Texture;
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    void Remake(int w, int h, int samples, bool scaled)
    {
        Release();
        m_Width = w;
        m_Height = h;
        m_Samples = samples;
        if (scaled)
        {
            m_Scaled = LoadRenderTexture(w, h);
            m_HasScaled = m_Scaled.Id != 0;
            if (!m_HasScaled) { Fail("a render texture"); return; }
            SetTextureFilter(m_Scaled.Texture, TextureFilter.Bilinear);
        }
        if (samples > 0 && !MakeMultisampled(w, h, samples)) Fail($"a framebuffer with {samples} samples");
    }

    void Fail(string what)
    {
        Log.Error($"The graphics driver refused {what} of {m_Width}x{m_Height}: the scene is drawn straight into the window from now on");
        Release();
        m_Failed = true;
    }

    bool MakeMultisampled(int w, int h, int samples)
    {
        uint fbo, color, depth;
        GlCalls.genFramebuffers(1, &fbo);
        GlCalls.genRenderbuffers(1, &color);
        GlCalls.genRenderbuffers(1, &depth);
        m_MsFbo = fbo;
        m_MsColor = color;
        m_MsDepth = depth;
        GlCalls.bindRenderbuffer(GlCalls.k_Renderbuffer, color);
        GlCalls.renderbufferStorageMultisample(GlCalls.k_Renderbuffer, samples, GlCalls.k_Rgba8, w, h);
        GlCalls.bindRenderbuffer(GlCalls.k_Renderbuffer, depth);
        GlCalls.renderbufferStorageMultisample(GlCalls.k_Renderbuffer, samples, GlCalls.k_DepthComponent24, w, h);
        GlCalls.bindRenderbuffer(GlCalls.k_Renderbuffer, 0);
        GlCalls.bindFramebuffer(GlCalls.k_Framebuffer, fbo);
        GlCalls.framebufferRenderbuffer(GlCalls.k_Framebuffer, GlCalls.k_ColorAttachment0, GlCalls.k_Renderbuffer, color);
        GlCalls.framebufferRenderbuffer(GlCalls.k_Framebuffer, GlCalls.k_DepthAttachment, GlCalls.k_Renderbuffer, depth);
        bool complete = GlCalls.checkFramebufferStatus(GlCalls.k_Framebuffer) == GlCalls.k_FramebufferComplete;
        GlCalls.bindFramebuffer(GlCalls.k_Framebuffer, 0);
        return complete;
    }

    void Release()
    {
        if (m_MsFbo != 0)
        {
            uint fbo = m_MsFbo, color = m_MsColor, depth = m_MsDepth;
            GlCalls.deleteFramebuffers(1, &fbo);
            GlCalls.deleteRenderbuffers(1, &color);
            GlCalls.deleteRenderbuffers(1, &depth);
            m_MsFbo = m_MsColor = m_MsDepth = 0;
        }
        if (m_HasScaled) UnloadRenderTexture(m_Scaled);
        m_HasScaled = false;
        m_Width = m_Height = m_Samples = 0;
    }

    public void Dispose() => Release();
}
