/*
 * Turns the engine's colours and rectangles into the window library's types and shader vectors.
 */
using System.Numerics;
using Corral.Engine;

namespace Corral.Window.Raylib;

internal static class Convert
{
    public static RL.Color ToRl(this Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector4 ToVec4(this Color c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVec3(this Color c) => new(c.R, c.G, c.B);

    public static RL.Rectangle ToRl(this Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Clamped before scaling, so 1.5 gives 255 rather than wrapping round.
    /// </summary>
    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
