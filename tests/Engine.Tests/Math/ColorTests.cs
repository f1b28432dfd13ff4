/*
 * Checks Color's hex parsing and printing, its conversion to bytes, and blending.
 */
namespace Corral.Engine.Tests.MathTests;

public sealed class ColorTests
{
    /// <summary>
    /// Six digits mean an alpha of 255, and an opaque colour prints back without alpha. Hex 80 is
    /// 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Hex_colours_parse_and_print_back(string hex, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHex(hex, out var color));
        Assert.Equal((r, g, b, a), color.ToBytes());
        Assert.Equal(hex.ToUpperInvariant(), color.ToHex());
    }

    /// <summary>
    /// "#+F8000" has a valid length, but a sign is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("FF8000")]
    [InlineData("#FF800")]
    [InlineData("#GG8000")]
    [InlineData("#+F8000")]
    public void Anything_else_is_not_a_hex_colour(string? text)
    {
        Assert.False(Color.TryParseHex(text, out _));
    }

    [Fact]
    public void Channels_out_of_range_are_clamped_when_made_into_bytes()
    {
        // Half of 255 is 127.5, which rounds to 128. The omitted alpha comes out as 255.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new Color(2f, -1f, 0.5f).ToBytes());
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
    }
}
