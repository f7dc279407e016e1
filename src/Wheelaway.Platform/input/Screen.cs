namespace Wheelaway.Platform.Input;

/// <summary>The size of the screen (the window's drawing area) in pixels, as sampled this frame.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static int width => Input.screenWidth;
    public static int height => Input.screenHeight;
}
