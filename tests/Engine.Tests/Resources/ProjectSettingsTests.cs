/*
 * Checks how ProjectSettings reads layers, tags and ignored collision pairs from JSON text, and
 * how LayerMask treats its bits. Parse runs the text through DataReader and then ProjectSettings
 * without touching the disk, and malformed text must throw a DataLoadException that names the
 * problem.
 */
using Corral.Engine.Data;

namespace Corral.Engine.Tests.Resources;

public sealed class ProjectSettingsTests
{
    private static ProjectSettings Parse(string text) => ProjectSettings.Parse(DataReader.Parse(text, ProjectSettings.FileName), ProjectSettings.FileName);

    [Fact]
    public void Layers_tags_and_collision_pairs_come_from_the_file()
    {
        // The comma after the last entry is deliberate, as the reader has to accept it.
        var settings = Parse("""
            {
              "layers": { "8": "Ground", "9": "Balls", "31": "UI" },
              "tags": ["Ball", "Hazard"],
              "ignoreCollisions": [["Balls", "UI"], ["UI", "UI"]],
            }
            """);

        Assert.Equal((0, 9, -1), (settings.NameToLayer("Default"), settings.NameToLayer("Balls"), settings.NameToLayer("Water")));
        // Layer 7 has no name and 32 is out of range, and both give an empty string.
        Assert.Equal(("Ground", "", ""), (settings.LayerToName(8), settings.LayerToName(7), settings.LayerToName(32)));
        // Water is not a layer, so it adds no bit to the mask.
        Assert.Equal((1 << 8) | (1 << 31), settings.GetMask("Ground", "UI", "Water"));
        Assert.Equal(["Default", "Ground", "Balls", "UI"], settings.LayerNames);
        Assert.Equal(["Untagged", "Ball", "Hazard"], settings.Tags);
        Assert.False(settings.LayersCollide(9, 31));
        // The file lists Balls before UI only, but the pair counts in both directions.
        Assert.False(settings.LayersCollide(31, 9));
        Assert.False(settings.LayersCollide(31, 31));
        Assert.True(settings.LayersCollide(9, 9));
        // Layer 9 collides with every layer except 31, so only bit 31 is cleared.
        Assert.Equal(~(1 << 31), settings.CollisionMask(9));
    }

    [Theory]
    [InlineData("""{ "layers": { "32": "Far" } }""", "a layer is named by its number from 0 to 31")]
    [InlineData("""{ "layers": { "0": "Ground" } }""", "layer 0 is \"Default\"")]
    [InlineData("""{ "layers": { "3": "A", "4": "A" } }""", "the layer name 'A' is used twice")]
    [InlineData("""{ "tags": ["A", "A"] }""", "the tag 'A' is listed twice")]
    [InlineData("""{ "ignoreCollisions": [["Default", "Nope"]] }""", "there is no layer named 'Nope'")]
    [InlineData("""{ "layer": {} }""", "unknown key \"layer\"")]
    [InlineData("""{ "tags": "Ball" }""", "expected a list of tag names")]
    public void A_malformed_settings_file_names_the_problem(string text, string message)
    {
        var ex = Assert.Throws<DataLoadException>(() => Parse(text));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_mask_converts_to_an_int_and_tests_membership()
    {
        LayerMask mask = (1 << 3) | (1 << 5);
        int asInt = mask;
        // Bit 3 is 8 and bit 5 is 32, which together make 40.
        Assert.Equal(40, asInt);
        // Here 40 is a layer number beyond 31, not the mask's value, and it is not contained.
        Assert.Equal((true, false, false), (mask.Contains(5), mask.Contains(4), mask.Contains(40)));
        var go = new GameObject { Layer = 5 };
        Assert.True(go.IsInLayerMask(mask));
    }
}
