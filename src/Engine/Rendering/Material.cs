using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>Names of the shaders every backend provides.</summary>
public static class Shaders
{
    /// <summary>Soft diffuse light from the sun, tinted by "_Color" and the main texture.</summary>
    public const string Lit = "Lit";

    /// <summary>"_Color" times the main texture, no light.</summary>
    public const string Unlit = "Unlit";

    /// <summary>Three bands: "_HighlightColor" on the lit side, "_Color", and "_ShadowColor" away from the light.</summary>
    public const string Toon = "Toon";

    /// <summary>A full-screen pass scaling colour saturation by "_Saturation" (1 unchanged, 0 grey).</summary>
    public const string Saturation = "Saturation";
}

/// <summary>
/// How a surface is drawn: a shader name and named colour and float properties. A material is an
/// asset shared by every renderer that uses it; a renderer's <see cref="Renderer.Material"/> gives it a
/// private copy on first use, so changing that copy recolours one object only.
/// </summary>
public sealed class Material : DataAsset
{
    public const string MainColor = "_Color";
    public const string HighlightColor = "_HighlightColor";
    public const string ShadowColor = "_ShadowColor";
    public const string SaturationAmount = "_Saturation";

    /// <summary>One of <see cref="Shaders"/>; an unknown name draws as <see cref="Shaders.Lit"/>.</summary>
    public string shader = Shaders.Lit;

    // Written through SetColor only, so every change bumps the version.
    [SerializeField]
    private Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Texture? mainTexture;

    /// <summary>How many times the main texture repeats across the mesh's texture coordinates.</summary>
    public Vector2 mainTextureScale = Vector2.One;

    public Material()
    {
    }

    public Material(string shader, Color color, string name = "Material")
    {
        this.shader = shader;
        Name = name;
        colors[MainColor] = color;
    }

    /// <summary>A copy with its own property tables (the texture is shared).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
    }

    /// <summary>A toon material with the three band colours.</summary>
    public static Material Toon(Color main, Color highlight, Color shadow, string name = "Toon")
    {
        var m = new Material(Shaders.Toon, main, name);
        m.colors[HighlightColor] = highlight;
        m.colors[ShadowColor] = shadow;
        return m;
    }

    public static Material Saturation(float amount, string name = "Saturation")
    {
        var m = new Material { shader = Shaders.Saturation, Name = name };
        m.floats[SaturationAmount] = amount;
        return m;
    }

    /// <summary>
    /// Bumped on every colour set, so a backend can keep what it works out from the colours until
    /// they change. The shader, texture and tiling fields are read as they stand.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// What a drawing backend keeps about this material from frame to frame, found without a lookup
    /// (a crowd's balls each have a material of their own). The backend's own; not authored and not
    /// copied with the material.
    /// </summary>
    public object? DrawState { get; set; }

    /// <summary>The named colours (set them with <see cref="SetColor"/>).</summary>
    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>The main colour ("_Color"); white when not set.</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);

    /// <summary>The named colour, or white when the material has none by that name.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public Color GetColor(string name, Color fallback) => colors.TryGetValue(name, out var c) ? c : fallback;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>The named float, or 0 when the material has none by that name.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public float GetFloat(string name, float fallback) => floats.TryGetValue(name, out var f) ? f : fallback;

    public void SetFloat(string name, float value) => floats[name] = value;
}
