namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Base of the drawn UI elements. Needs a <see cref="RectTransform"/> on its object.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the element catches the pointer (and so hides the world and elements beneath it).</summary>
    public bool raycastTarget;

    public RectTransform rectTransform => field ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a RectTransform.");
}

public enum FontWeight { Regular, Bold }

/// <summary>A line or block of text. The host wraps it inside the element's rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Size in canvas pixels of the reference resolution.</summary>
    public float fontSize = 36;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontWeight weight = FontWeight.Regular;
    public bool wrap = true;
    /// <summary>A soft dark outline that keeps light text readable over busy pictures.</summary>
    public bool outline;
}

public enum ImageType { Simple, Sliced }

/// <summary>A picture on the canvas. The override sprite, when set, is shown instead of the sprite.</summary>
public sealed class UIImage : Graphic
{
    public Sprite? sprite;
    public Sprite? overrideSprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    /// <summary>Fraction of the width drawn, from the left (progress bars).</summary>
    public float fillAmount = 1f;

    public Sprite? activeSprite => overrideSprite ?? sprite;
}
