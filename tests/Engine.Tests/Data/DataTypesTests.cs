/*
 * Checks how a type name written in a data file is matched to a C# type. TryResolve gets the name
 * and the base type that the place in the file calls for, and returns either a type or an error
 * text. A short name is enough while it fits one type; otherwise the message must help the writer
 * of the file, so its full wording is compared.
 */
using Corral.Engine.Data;

namespace Corral.Engine.Tests.Data
{
    public sealed class DataTypesTests
    {
        [Theory]
        [InlineData("SampleBall", typeof(SampleBall))]
        [InlineData("Corral.Engine.Tests.Data.SampleBall", typeof(SampleBall))]
        [InlineData("InnerPart", typeof(Outer.InnerPart))]
        [InlineData("Outer.InnerPart", typeof(Outer.InnerPart))]
        [InlineData("Corral.Engine.Tests.Data.Twins.One.TwinPart", typeof(Twins.One.TwinPart))]
        [InlineData("Transform", typeof(Transform))]
        public void A_type_is_named_by_its_short_nested_or_full_name(string name, Type expected)
        {
            Assert.True(DataTypes.Default.TryResolve(name, typeof(Component), out var type, out var error), error);
            Assert.Equal(expected, type);
        }

        [Theory]
        [InlineData("TwinPart", typeof(Component), "the name 'TwinPart' is ambiguous; write one of: Corral.Engine.Tests.Data.Twins.One.TwinPart, Corral.Engine.Tests.Data.Twins.Two.TwinPart")]
        [InlineData("SampleConfig", typeof(Component), "'SampleConfig' is a data asset, but a component is expected here")]
        [InlineData("SampleBall", typeof(DataAsset), "'SampleBall' is a component, but a data asset is expected here")]
        [InlineData("SampleConfg", typeof(DataAsset), "there is no data asset type named 'SampleConfg' (did you mean 'SampleConfig'?)")]
        [InlineData("Quaternion", typeof(Component), "there is no component type named 'Quaternion'")]
        public void A_name_that_fits_no_single_type_says_why(string name, Type baseType, string message)
        {
            // The base type decides the outcome as much as the name: SampleBall resolves as a
            // component but is refused where a data asset is expected.
            Assert.False(DataTypes.Default.TryResolve(name, baseType, out _, out var error));
            Assert.Equal(message, error);
        }
    }
}

namespace Corral.Engine.Tests.Data.Twins.One
{
    /// <summary>
    /// Shares its short name with the class in Twins.Two, so "TwinPart" alone is ambiguous and only
    /// the full name resolves. Renaming either class would break the test.
    /// </summary>
    public sealed class TwinPart : Component;
}

namespace Corral.Engine.Tests.Data.Twins.Two
{
    public sealed class TwinPart : Component;
}
