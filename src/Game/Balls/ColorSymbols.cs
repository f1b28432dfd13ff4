using System.Numerics;
using Corral.Engine;
using Corral.Engine.Prefs;
using Corral.Engine.Rendering;

namespace Corral.Game.Balls;

/// <summary>A shape that tells a colour pack apart without its colour.</summary>
public enum ColorSymbol
{
    None,
    Circle,
    Square,
    Triangle,
    Diamond,
    Star,
    Heart,
    Cross,
    Plus,
    Ring,
    Hexagon,
}

/// <summary>
/// The colour-symbol setting and the pictures of the symbols. Unless the player has chosen, symbols
/// are on when two colour packs look alike to someone with protanopia or deuteranopia (the common
/// red-green deficiencies): each main colour is passed through the Machado, Oliveira and Fernandes
/// (2009) full-severity matrix in linear RGB and two colours closer than 20 in CIELAB (ΔE 1976) count
/// as alike; with normal sight the closest packs of the game are 34 apart.
/// </summary>
public static class ColorSymbols
{
    public const string PrefKey = "COLOR_SYMBOLS";

    /// <summary>Colours closer than this (ΔE 1976) after simulation count as alike.</summary>
    public const float AlikeDistance = 20f;

    private static readonly float[][,] Deficiencies =
    [
        // Protanopia
        new float[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        // Deuteranopia
        new float[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
    ];

    private static int version;

    /// <summary>Goes up whenever the setting changes, so views know to look again.</summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Whether symbols show: the player's choice, else on when two of the packs look alike.</summary>
    public static bool Enabled(ColorBallsConfigSO? config) =>
        PlayerPrefs.HasKey(PrefKey) ? PlayerPrefs.GetInt(PrefKey) != 0 : config is not null && LookAlike(config).Count > 0;

    /// <summary>Stores the player's choice.</summary>
    public static void SetEnabled(bool on)
    {
        PlayerPrefs.SetInt(PrefKey, on ? 1 : 0);
        Interlocked.Increment(ref version);
    }

    /// <summary>Forgets the player's choice, back to the default for the colours.</summary>
    public static void Reset()
    {
        PlayerPrefs.DeleteKey(PrefKey);
        Interlocked.Increment(ref version);
    }

    /// <summary>The pairs of pack indices whose main colours look alike to a common colour vision deficiency.</summary>
    public static List<(int A, int B)> LookAlike(ColorBallsConfigSO config)
    {
        var pairs = new List<(int, int)>();
        var list = config.BallColorList;
        foreach (var m in Deficiencies)
        {
            var seen = list.Select(p => Lab(Simulate(p?.mainColor ?? Color.White, m))).ToList();
            for (int i = 0; i < seen.Count; i++)
            {
                for (int j = i + 1; j < seen.Count; j++)
                {
                    if (Vector3.Distance(seen[i], seen[j]) < AlikeDistance && !pairs.Contains((i, j)))
                        pairs.Add((i, j));
                }
            }
        }
        return pairs;
    }

    private static Vector3 Simulate(Color c, float[,] m)
    {
        var lin = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        float R(int row) => Math.Clamp(m[row, 0] * lin.X + m[row, 1] * lin.Y + m[row, 2] * lin.Z, 0f, 1f);
        return new Vector3(R(0), R(1), R(2));
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static Vector3 Lab(Vector3 rgb)
    {
        float x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.95047f;
        float y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>The symbol's picture (shared, on the ball stickers' texture): white on a dark edge, so it reads on any colour. None has none.</summary>
    public static Sprite? Picture(ColorSymbol symbol) => symbol == ColorSymbol.None ? null : StickerSheet.Symbol(symbol);

    /// <summary>A new texture with the symbol painted on it.</summary>
    public static Texture Draw(ColorSymbol symbol)
    {
        const int size = 64;
        var texture = new Texture(size, size, $"{symbol} symbol");
        texture.Fill(Color.Clear);
        Paint(texture, symbol, 1f, new Color(0.16f, 0.13f, 0.24f));
        Paint(texture, symbol, 0.72f, Color.White);
        texture.Apply();
        return texture;
    }

    private static void Paint(Texture t, ColorSymbol symbol, float scale, Color color)
    {
        var c = new Vector2(32f, 32f);
        float r = 29f * scale;
        Vector2 P(float angleDegrees, float radius)
        {
            float a = (angleDegrees - 90f) * MathF.PI / 180f;
            return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        switch (symbol)
        {
            case ColorSymbol.Circle:
                t.FillCircle(c, r * 0.85f, color);
                break;
            case ColorSymbol.Ring:
                t.FillRing(c, r * 0.72f, r * 0.42f, color);
                break;
            case ColorSymbol.Square:
                t.FillRoundedRect(new Rect(c.X - r * 0.78f, c.Y - r * 0.78f, r * 1.56f, r * 1.56f), r * 0.15f, color);
                break;
            case ColorSymbol.Triangle:
                t.FillTriangle(P(0, r), P(120, r), P(240, r), color);
                break;
            case ColorSymbol.Diamond:
                t.FillTriangle(P(0, r), P(90, r * 0.7f), P(180, r), color);
                t.FillTriangle(P(180, r), P(270, r * 0.7f), P(0, r), color);
                break;
            case ColorSymbol.Star:
                for (int i = 0; i < 5; i++)
                {
                    t.FillTriangle(c, P(i * 72f, r), P(i * 72f + 36f, r * 0.45f), color);
                    t.FillTriangle(c, P(i * 72f, r), P(i * 72f - 36f, r * 0.45f), color);
                }
                break;
            case ColorSymbol.Hexagon:
                for (int i = 0; i < 6; i++)
                    t.FillTriangle(c, P(i * 60f, r * 0.9f), P(i * 60f + 60f, r * 0.9f), color);
                break;
            case ColorSymbol.Heart:
                t.FillCircle(c + new Vector2(-r * 0.42f, -r * 0.2f), r * 0.48f, color);
                t.FillCircle(c + new Vector2(r * 0.42f, -r * 0.2f), r * 0.48f, color);
                t.FillTriangle(c + new Vector2(-r * 0.88f, -r * 0.05f), c + new Vector2(r * 0.88f, -r * 0.05f), c + new Vector2(0f, r * 0.85f), color);
                break;
            case ColorSymbol.Cross:
                t.DrawLine(P(315, r * 0.8f), P(135, r * 0.8f), r * 0.42f, color);
                t.DrawLine(P(45, r * 0.8f), P(225, r * 0.8f), r * 0.42f, color);
                break;
            case ColorSymbol.Plus:
                t.FillRoundedRect(new Rect(c.X - r * 0.22f, c.Y - r * 0.85f, r * 0.44f, r * 1.7f), r * 0.1f, color);
                t.FillRoundedRect(new Rect(c.X - r * 0.85f, c.Y - r * 0.22f, r * 1.7f, r * 0.44f), r * 0.1f, color);
                break;
        }
    }
}
