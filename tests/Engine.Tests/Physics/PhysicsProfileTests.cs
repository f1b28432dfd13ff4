/*
 * Loads physics profiles from JSON written to a temporary asset folder and checks the figures that
 * come out. Fields left out of the file fall back to defaults, while figures outside their range
 * make the load fail with a message naming the field, its range and the value. The constructor
 * applies the same check to profiles made in code.
 */
using Corral.Engine.Data;
using Corral.Engine.Physics;
using Corral.Engine.Tests.Data;

namespace Corral.Engine.Tests.Physics;

public sealed class PhysicsProfileTests
{
    private const string File = "physics/Test.asset.json";

    [Fact]
    public void A_profile_file_gives_its_figures_and_unwritten_ones_keep_their_defaults()
    {
        using var assets = new TempAssets().Write(File, """{ "type": "PhysicsProfile", "substeps": 1, "auxiliaryContacts": false }""");
        var p = assets.Open().LoadAsset<PhysicsProfile>(File);
        // Substeps and auxiliaryContacts come from the file, the 4 and the 2 are defaults.
        Assert.Equal((1, 4, 2, false), (p.Substeps, p.SolverIterations, p.RelaxationIterations, p.AuxiliaryContacts));
    }

    [Theory]
    [InlineData("\"substeps\": 0", "substeps must be a whole number from 1 to 16, not 0")]
    [InlineData("\"substeps\": 17", "substeps must be a whole number from 1 to 16, not 17")]
    [InlineData("\"solverIterations\": 0", "solverIterations must be a whole number from 1 to 32, not 0")]
    [InlineData("\"relaxationIterations\": -1", "relaxationIterations must be a whole number from 0 to 32, not -1")]
    public void A_figure_out_of_range_is_refused_with_the_file_and_what_it_may_be(string field, string message)
    {
        // With two dollar signs single braces are plain JSON, and only the doubled ones insert the
        // field.
        using var assets = new TempAssets().Write(File, $$"""{ "type": "PhysicsProfile", {{field}} }""");
        var ex = Assert.Throws<DataLoadException>(() => assets.Open().LoadAsset<PhysicsProfile>(File));
        Assert.Equal(File, ex.File);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_profile_made_in_code_is_checked_the_same_way()
    {
        // No file is involved here, so the exception is not a DataLoadException.
        Assert.Throws<InvalidOperationException>(() => new PhysicsProfile(0, 4, 2));
    }
}
