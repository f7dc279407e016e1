namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>Something a canvas draws: a coloured rectangle of its element, a picture or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether a press on it lands here (and on the button or field above it) or passes through.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => RectTransform.Of(sceneObject);
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. Font size is in canvas units; the draw list carries it in pixels.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Break lines at the rectangle's width; otherwise one line that may overflow.</summary>
    public bool wrap = true;

    public Text()
    {
        color = new Color(0.1f, 0.1f, 0.1f, 1);
        raycastTarget = false;
    }

    public override string ToString() => $"Text on {name}: \"{text}\"";
}

/// <summary>A picture, or a plain coloured rectangle when it has no sprite. Disabling it hides it.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
}
