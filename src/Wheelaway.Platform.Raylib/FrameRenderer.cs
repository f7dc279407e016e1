using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wheelaway.Platform.Raylib;

/// <summary>Draws one frame: the world through each camera, then the UI and the immediate-mode GUI over it.</summary>
sealed class FrameRenderer : IDisposable
{
    readonly WorldShader m_Shader = new();
    readonly Font m_Font;
    readonly bool m_OwnsFont;
    readonly UiPainter m_Ui;

    public FrameRenderer()
    {
        m_Font = UiFont.Load(out m_OwnsFont);
        m_Ui = new UiPainter(m_Font);
    }

    /// <summary>Draw calls of the last frame.</summary>
    public int drawCalls { get; private set; }

    /// <summary>The frame, top to bottom. Returns the frame as PNG bytes when asked to capture it.</summary>
    public byte[]? DrawFrame(bool capture)
    {
        BeginDrawing();
        drawCalls = 0;
        bool anyCamera = false;
        // Without a camera (a screen of widgets only) the world is a quiet backdrop.
        if (!anyCamera) DrawBackdrop();

        drawCalls += m_Ui.Draw(Ui.GetDrawList());

        byte[]? png = capture ? CapturePng() : null;
        EndDrawing();
        return png;
    }

    static void DrawBackdrop()
    {
        DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight(), new RColor(24, 32, 64, 255), new RColor(150, 190, 230, 255));
    }

    /// <summary>The back buffer as PNG bytes, read before it is swapped to the screen.</summary>
    static unsafe byte[]? CapturePng()
    {
        var image = LoadImageFromScreen();
        try
        {
            int size = 0;
            using var type = ".png".ToUtf8Buffer();
            byte* data = ExportImageToMemory(image, type.AsPointer(), &size);
            if (data == null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            MemFree(data);
            return bytes;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        m_Shader.Dispose();
        m_Ui.Dispose();
        if (m_OwnsFont) UnloadFont(m_Font);
    }
}
