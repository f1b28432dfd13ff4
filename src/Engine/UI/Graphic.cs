using System.Numerics;
using Corral.Engine.Rendering;

namespace Corral.Engine.UI;

/// <summary>Something drawn on the canvas: an image or a text, filling its rect transform.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>The pointer can hit this graphic (and so is blocked by it).</summary>
    public bool raycastTarget = true;

    /// <summary>Extra colour multiplier set by a control (a button's hover and pressed tints).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => UIElements.EnsureRectTransform(GameObject);

    /// <summary>The colour drawn: colour times tint, with the alpha of the canvas groups above.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = color * Tint;
        return c with { A = c.A * groupAlpha };
    }

    protected internal override void Awake() => UIElements.EnsureRectTransform(GameObject);
}

/// <summary>A sprite, or (without one) a plain or rounded rectangle with an optional soft drop shadow and outline.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Corner radius in canvas units; half the height makes a pill.</summary>
    public float cornerRadius;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect = true;

    /// <summary>Soft shadow behind the shape; transparent for none.</summary>
    public Color shadowColor = Color.Clear;

    /// <summary>Shadow offset in canvas units (y down).</summary>
    public Vector2 shadowOffset = new(0f, 10f);

    /// <summary>How far the shadow's edge blurs, in canvas units.</summary>
    public float shadowSoftness = 18f;

    public Color outlineColor = Color.Clear;

    public float outlineWidth;

    /// <summary>Fraction of the shape drawn, from the left (for bars); 1 draws all of it.</summary>
    public float fillAmount = 1f;
}

/// <summary>Text in its rectangle: a TrueType font found on the system, newlines for several lines, optional wrapping.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 56f;

    public FontStyle fontStyle = FontStyle.Bold;

    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>Multiplier of the line height between lines.</summary>
    public float lineSpacing = 1.1f;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>Shrink the text (down to half size) when it does not fit the rectangle.</summary>
    public bool shrinkToFit;

    public Color outlineColor = Color.Clear;

    /// <summary>Outline thickness in canvas units.</summary>
    public float outlineWidth = 4f;

    public Color shadowColor = Color.Clear;

    public Vector2 shadowOffset = new(0f, 5f);

    public Text()
    {
        // Captions should not swallow presses meant for the board.
        raycastTarget = false;
    }
}
