/*
 * Checks that a faulty file is refused as a whole, with messages that lead its writer to each
 * mistake. The tests write a broken file, load it and examine the DataLoadException: its own File,
 * Line and Path give the first problem, and Errors holds the full list. Besides the messages, they
 * check that no component was created and that nothing faulty stayed in the cache. Some cases rest
 * on the small helper files written when the class is set up.
 */
using Corral.Engine.Data;

namespace Corral.Engine.Tests.Data;

/// <summary>
/// The cases range from broken text to wrong values, bad names, bad paths and failures while
/// building. Paths are written as in children[0].template, with two special forms: "(text)" when
/// the JSON itself cannot be read and "(top)" for the outermost value. A name close to a known one
/// gets a suggestion, such as colorIndex for colourIndex; others get a list of what is allowed, as
/// for the mood 'Sad'.
/// </summary>
public sealed class MalformedDataTests : IDisposable
{
    /// <summary>
    /// The faulty file itself is not among the files set up below; a test writes its own text to
    /// this path before loading it.
    /// </summary>
    private const string Level = "levels/Bad.template.json";

    /// <summary>
    /// A and B place each other, so a level that places A runs into the cycle A -&gt; B -&gt; A,
    /// which does not include the level. Other is a valid asset of the wrong type for the config
    /// field, so that case fails on the type and not on reading the file. Ball has only a
    /// SampleBall, which makes an override for a SampleSpinner fail.
    /// </summary>
    private readonly TempAssets assets = new TempAssets()
        .Write("templates/Ball.template.json", """{ "components": [{ "type": "SampleBall" }] }""")
        .Write("templates/A.template.json", """{ "children": [{ "template": "templates/B.template.json" }] }""")
        .Write("templates/B.template.json", """{ "children": [{ "template": "templates/A.template.json" }] }""")
        .Write("data/Other.asset.json", """{ "type": "OtherConfig", "value": 1 }""");

    /// <summary>
    /// xUnit calls this after each test case, so the temporary files of one case are released
    /// before the next begins.
    /// </summary>
    public void Dispose() => assets.Dispose();

    // Each file also holds a CountedPart, so building anything at all would show in its counter.
    public static TheoryData<string, string, int, string, string> Cases => new()
    {
        { "cut-off file", """
            {
              "components": [
                { "type": "CountedPart" },
                { "type": "SampleBall", "colorIndex": 1
            """, 4, "(text)", "the file ends early: an object '{' or a list '[' is not closed" },
        { "wrong type", """
            { "components": [
                { "type": "CountedPart" },
                { "type": "SampleBall", "colorIndex": "three" } ] }
            """, 3, "components[1].colorIndex", "expected a whole number, found the text \"three\"" },
        { "unknown field", """
            { "components": [{ "type": "CountedPart" },
              { "type": "SampleBall", "colourIndex": 2 }] }
            """, 2, "components[1].colourIndex", "SampleBall has no field 'colourIndex'; did you mean 'colorIndex'? (fields: colorIndex, note)" },
        { "unknown component", """
            { "components": [{ "type": "CountedPart" }, { "type": "SampleBal" }] }
            """, 1, "components[1].type", "there is no component type named 'SampleBal' (did you mean 'SampleBall'?)" },
        { "dangling reference", """
            { "components": [{ "type": "CountedPart" },
              { "type": "KitchenSink",
                "target": { "ref": "nobody" } }] }
            """, 3, "components[1].target.ref", "there is no object with the id 'nobody' in this file" },
        { "template cycle", """
            { "components": [{ "type": "CountedPart" }],
              "children": [{ "template": "templates/A.template.json" }] }
            """, 2, "children[0].template", "template cycle: templates/A.template.json -> templates/B.template.json -> templates/A.template.json" },
        { "path out of the assets folder", """
            { "components": [{ "type": "CountedPart" }],
              "children": [{ "template": "../Outside.template.json" }] }
            """, 2, "children[0].template", "the path '../Outside.template.json' leaves the assets folder (\"..\" is not allowed)" },
        { "absolute path", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "sprite": "/etc/hostname" }] }
            """, 1, "components[1].sprite", "the path '/etc/hostname' is absolute; paths are relative to the assets folder" },
        { "missing file", """
            { "components": [{ "type": "CountedPart" }], "children": [{ "template": "templates/Nope.template.json" }] }
            """, 1, "children[0].template", "there is no file 'templates/Nope.template.json' in the assets folder" },
        { "file of another kind", """
            { "components": [{ "type": "CountedPart" }], "children": [{ "template": "data/Other.asset.json" }] }
            """, 1, "children[0].template", "expected the path of a .template.json file, found 'data/Other.asset.json'" },
        { "asset of another type", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "config": { "asset": "data/Other.asset.json" } }] }
            """, 1, "components[1].config.asset", "expected a SampleConfig asset, but 'data/Other.asset.json' is a OtherConfig" },
        { "unknown enum value", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "mood": "Sad" }] }
            """, 1, "components[1].mood", "Mood has no value 'Sad' (values: Calm, Happy, Angry)" },
        { "unknown layer", """
            { "layer": "Baals", "components": [{ "type": "CountedPart" }] }
            """, 1, "layer", "there is no layer 'Baals' in the project settings; did you mean 'Balls'?" },
        { "unknown tag", """
            { "tag": "Enemy", "components": [{ "type": "CountedPart" }] }
            """, 1, "tag", "there is no tag 'Enemy' in the project settings (tags: Untagged, Ball, Hazard, Player)" },
        { "unknown layer in a mask", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "mask": ["Ground", "Water"] }] }
            """, 1, "components[1].mask[1]", "there is no layer 'Water' in the project settings" },
        { "vector of the wrong length", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "v3": [1, 2] }] }
            """, 1, "components[1].v3", "expected a list of 3 numbers [x, y, z], found a list of 2 items" },
        { "bad colour", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "tint": "#12345" }] }
            """, 1, "components[1].tint", "expected a colour: \"#RRGGBB\"" },
        { "bad colour in a map", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink",
              "tints": { "_Color": "#FF4B4B", "_HighlightColor": "pink" } }] }
            """, 2, "components[1].tints._HighlightColor", "expected a colour: \"#RRGGBB\"" },
        { "bad record field in a map", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "stops": { "start": { "wiat": 1 } } }] }
            """, 1, "components[1].stops.start.wiat", "Waypoint has no field 'wiat' (fields: point, wait, marker)" },
        { "list for a map", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "tints": ["#FF4B4B"] }] }
            """, 1, "components[1].tints", "expected an object of names and values { \"name\": value }, each value a colour, found a list" },
        { "empty name in a map", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "scores": { "": 1 } }] }
            """, 1, "components[1].scores.", "a name in this object may not be empty" },
        { "number out of range", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "count": 3000000000 }] }
            """, 1, "components[1].count", "the number 3000000000 is out of range for a whole number" },
        { "fraction for a whole number", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "count": 2.5 }] }
            """, 1, "components[1].count", "expected a whole number, found the number 2.5" },
        { "duplicate id", """
            { "id": "a", "components": [{ "type": "CountedPart" }],
              "children": [{ "id": "a" }] }
            """, 2, "children[0].id", "the id 'a' is used twice in this file" },
        { "duplicate key", """
            { "components": [{ "type": "CountedPart" }],
              "name": "one", "name": "two" }
            """, 2, "name", "the key \"name\" appears twice in this object" },
        { "reference to a missing component", """
            { "components": [{ "type": "CountedPart" }, { "type": "KitchenSink", "targetMarker": { "ref": "plain" } }],
              "children": [{ "id": "plain" }] }
            """, 1, "components[1].targetMarker.ref", "the object 'plain' has no SampleBall (it has: Transform)" },
        { "enabled flag on a plain component", """
            { "components": [{ "type": "CountedPart", "enabled": false }] }
            """, 1, "components[0].enabled", "CountedPart has no enabled flag (only behaviours do)" },
        { "abstract component", """
            { "components": [{ "type": "CountedPart" }, { "type": "AbstractPart" }] }
            """, 1, "components[1].type", "AbstractPart is abstract" },
        { "data asset as a component", """
            { "components": [{ "type": "CountedPart" }, { "type": "OtherConfig" }] }
            """, 1, "components[1].type", "'OtherConfig' is a data asset, but a component is expected here" },
        { "overrides without a template", """
            { "components": [{ "type": "CountedPart" }], "overrides": { "SampleBall": { "colorIndex": 1 } } }
            """, 1, "overrides", "\"overrides\" belongs to a placed template" },
        { "override of a component the template lacks", """
            { "components": [{ "type": "CountedPart" }],
              "children": [{ "template": "templates/Ball.template.json", "overrides": { "SampleSpinner": { "_AnimationTime": 1 } } }] }
            """, 2, "children[0].overrides.SampleSpinner", "'Ball' in the template has no SampleSpinner to override (it has: Transform, SampleBall)" },
        { "unknown key in an object", """
            { "components": [{ "type": "CountedPart" }], "positon": [1, 2, 3] }
            """, 1, "positon", "unknown key \"positon\" in an object" },
        { "a list at the top", """
            [{ "type": "CountedPart" }]
            """, 1, "(top)", "expected an object" },
        { "text after the end", """
            { "components": [{ "type": "CountedPart" }] } }
            """, 1, "(text)", "malformed JSON" },
        { "constructor that throws", """
            { "components": [{ "type": "ThrowingPart" }, { "type": "CountedPart" }] }
            """, 1, "components[0]", "creating a ThrowingPart failed: InvalidOperationException: no parts today" },
    };

    /// <summary>
    /// Each row gives a label for the failure output, the file text, then the expected line, path
    /// and part of the message. Nearly all rows put a problem where checking can find it before
    /// anything is built. The throwing constructor is different, as it fails only during building;
    /// there ThrowingPart stands before CountedPart, so the exception must stop the build before
    /// the counter moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_gives_its_place_and_what_was_expected_and_builds_nothing(string name, string text, int line, string path, string message)
    {
        assets.Write(Level, text);
        var db = assets.Open();
        // The counter is static and may already have been raised by other tests, so the test
        // compares it with this starting value and not with zero. The comparison holds only while
        // nothing else creates a CountedPart during the load.
        int made = CountedPart.Made;

        var ex = Assert.Throws<DataLoadException>(() => db.LoadTemplate(Level));

        // A problem found inside a file this one uses comes after the line that names that file.
        Assert.True(ex.Errors.Any(e => e.Message.Contains(message, StringComparison.Ordinal)), $"{name}: {ex.Message}");
        Assert.Equal((Level, line, path), (ex.File, ex.Line, ex.Path));
        // In most rows the CountedPart is valid and comes before the mistake. A loader that
        // created components while still checking would already have made one, so an equal count
        // shows that checking the whole file comes first.
        Assert.Equal(made, CountedPart.Made);
        // A failed load must leave no entry behind, or the next request would be answered from the
        // cache and hide the problem.
        Assert.False(db.IsCached(Level));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        // Three independent mistakes: a tag that does not exist, text where a number belongs and a
        // field that SampleBall does not have. None of them may stop the check from reaching the
        // next.
        assets.Write(Level, """
            {
              "tag": "Enemy",
              "components": [{ "type": "SampleBall", "colorIndex": "x", "nope": 1 }],
            }
            """);

        var ex = Assert.Throws<DataLoadException>(() => assets.Open().LoadTemplate(Level));

        // The comparison includes the order, which follows the file from top to bottom. The second
        // and third problems lie in the same component, so a bad value must not end the check of
        // its other fields.
        Assert.Equal(["tag", "components[0].colorIndex", "components[0].nope"], ex.Errors.Select(e => e.Path));
        // With several problems the message opens with their number and the file, then gives each
        // on an indented line of its own. The place 2:10 is the value "Enemy" and not its key: two
        // spaces, "tag", a colon and a space take up nine columns.
        Assert.StartsWith("3 problems in levels/Bad.template.json:\n  levels/Bad.template.json:2:10: tag: there is no tag 'Enemy'", ex.Message);
    }

    [Fact]
    public void A_broken_dependency_is_named_where_it_is_used_and_then_reported_once()
    {
        // The broken template has a single mistake, true where a whole number belongs. The level
        // places it twice, so a loader that simply collected errors at each use would list that
        // mistake two times.
        assets.Write("templates/Broken.template.json", """{ "components": [{ "type": "SampleBall", "colorIndex": true }] }""")
            .Write(Level, """
            { "children": [
                { "template": "templates/Broken.template.json" },
                { "template": "templates/Broken.template.json" } ] }
            """);

        var ex = Assert.Throws<DataLoadException>(() => assets.Open().LoadTemplate(Level));

        // The whole list is compared, so an extra or missing entry fails too. The first use is
        // followed by the problem inside the template, with that file's own name and place; the
        // second use only points back to it. Column 19 is where the template path starts, after
        // four spaces and the key, and column 56 is where true starts.
        Assert.Equal(
            [
                "levels/Bad.template.json:2:19: children[0].template: 'templates/Broken.template.json' cannot be loaded:",
                "templates/Broken.template.json:1:56: components[0].colorIndex: expected a whole number, found true",
                "levels/Bad.template.json:3:19: children[1].template: 'templates/Broken.template.json' cannot be loaded (its problems are listed above)",
            ],
            ex.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_bad_data_asset_gives_a_load_error_and_stays_out_of_the_cache()
    {
        // The asset has two mistakes of different kinds: "red" is not a colour in hex form, and a
        // ref needs objects with ids, which only templates have. The first colour is valid, so the
        // reported path must carry the index 1.
        assets.Write("data/Bad.asset.json", """
            { "type": "SampleConfig",
              "colors": ["#FF0000", "red"],
              "ballPrefab": { "ref": "ball" } }
            """);
        var db = assets.Open();

        var ex = Assert.Throws<DataLoadException>(() => db.LoadAsset("data/Bad.asset.json"));

        // Data assets follow the same rule as templates: both problems are collected in file order
        // before the exception is thrown.
        Assert.Equal(["colors[1]", "ballPrefab.ref"], ex.Errors.Select(e => e.Path));
        // The reference is refused for being in a data asset at all, not because the id "ball" is
        // unknown. That tells the writer that adding such an id would not help.
        Assert.Contains("a data asset has no objects to refer to", ex.Errors[1].Message);
        // The cache is asked by the same path as the load. An entry here would mean that a later
        // caller receives an asset whose fields were only partly filled.
        Assert.False(db.IsCached("data/Bad.asset.json"));
    }
}
