/*
 * Checks the step from raw text to a tree of values, before types or assets play a part. Good
 * input must yield values that know their kind, line, column and path; bad input must yield a
 * DataLoadException that names the file and the place. Exact columns are compared, so moving even
 * a space in the sample texts changes the expected numbers.
 */
using System.Text;
using Corral.Engine.Data;

namespace Corral.Engine.Tests.Data;

public sealed class DataReaderTests
{
    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_every_value_knows_its_place()
    {
        var top = DataReader.Parse("""
            // a level
            {
              "name": "Level", /* inline */
              "children": [
                { "components": [ { "count": 3, }, ], },
              ],
            }
            """, "x.json");

        var count = top["children"]!.Items[0]["components"]!.Items[0]["count"]!;
        // Lines and columns count from 1, after the raw string has lost its common indentation.
        // Four spaces and the text up to "count": put the 3 at column 34. A number also keeps its
        // source text.
        Assert.Equal((DataKind.Number, "3", 5, 34), (count.Kind, count.Text, count.Line, count.Column));
        Assert.Equal("children[0].components[0].count", count.Path);
        Assert.Equal("(top)", top.Path);
        Assert.Equal(["name", "children"], top.Members.Select(m => m.Key));
    }

    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        // The preamble is the three-byte UTF-8 mark, which a JSON parser would otherwise reject as
        // a stray character.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"a\": true}")).ToArray();
        Assert.True(DataReader.Parse(bytes, "bom.json")["a"]!.BoolValue);
    }

    public static TheoryData<byte[], int, string> BadTexts => new()
    {
        { ""u8.ToArray(), 1, "the file is empty" },
        { "  \n  "u8.ToArray(), 2, "the file is empty" },
        { [.. "{\"a\": \""u8, 0xFF, .. "\"}"u8], 1, "not valid UTF-8" },
        { Encoding.UTF8.GetBytes(new string('[', 200) + new string(']', 200)), 1, "nested more than 128 deep" },
        { "{\"a\": 1,\n \"b\": }"u8.ToArray(), 2, "malformed JSON" },
        { "{\"a\": [1, 2\n\n"u8.ToArray(), 3, "the file ends early" },
        { "{'a': 1}"u8.ToArray(), 1, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Malformed_text_gives_a_load_error_with_its_line(byte[] text, int line, string message)
    {
        var ex = Assert.Throws<DataLoadException>(() => DataReader.Parse(text, "bad.json"));
        Assert.Equal(("bad.json", line), (ex.File, ex.Line));
        Assert.Contains(message, ex.Message);
        // LineNumber is the wording of System.Text.Json, which counts from 0 and would contradict
        // the line reported here.
        Assert.DoesNotContain("LineNumber", ex.Message);
    }

    /// <summary>
    /// The place is the opening quote of the second key, column 10 in the first row. The last row
    /// shows that equal values do not excuse a repeat.
    /// </summary>
    public static TheoryData<string, string> RepeatedKeys => new()
    {
        { "{\"a\": 1, \"a\": 2}", "dup.json:1:10: a: the key \"a\" appears twice in this object" },
        { "{\"stage\": {\"ball\": {\"x\": 1,\n  \"x\": 2}}}", "dup.json:2:3: stage.ball.x: the key \"x\" appears twice in this object" },
        { "{\"children\": [{}, {\"components\": [{\"type\": \"A\", \"type\": \"B\"}]}]}", "dup.json:1:49: children[1].components[0].type: the key \"type\" appears twice in this object" },
        { "[{\"k\": 1, \"k\": 1}]", "dup.json:1:11: [0].k: the key \"k\" appears twice in this object" },
    };

    [Theory]
    [MemberData(nameof(RepeatedKeys))]
    public void A_key_given_twice_is_named_with_its_place_and_whole_path(string text, string error)
    {
        var ex = Assert.Throws<DataLoadException>(() => DataReader.Parse(text, "dup.json"));
        Assert.Equal(error, ex.Message);
    }
}
