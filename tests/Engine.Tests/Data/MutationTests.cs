/*
 * Feeds the asset loader thousands of randomly damaged copies of one valid level and checks that
 * each either loads and instantiates or is refused with a DataLoadException. Mutate produces the
 * damaged text, which is written over the same path in a temporary assets folder, loaded through
 * one database and built in one world. The random generator is also shared by all rounds, so a
 * given round can only be repeated by drawing everything before it. A separate test loads the
 * undamaged level first as a baseline.
 */
using System.Text;
using Corral.Engine.Data;
using Corral.Engine.Logging;

namespace Corral.Engine.Tests.Data;

public sealed class MutationTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes every run produce the same sequence of edits, so a failing round fails
    /// again on the next run.
    /// </summary>
    private const int Seed = 20240611;
    private const int Mutations = 3000;
    private const string LevelPath = "levels/Mutant.template.json";

    /// <summary>
    /// The block comment and trailing commas go beyond strict JSON, and the baseline test needs the
    /// loader to accept them. Both "red" and "blue" are built from the Ball template, but only
    /// "red" gives its own name.
    /// </summary>
    private const string Level = """
        /* A valid level; the test breaks it in many random ways. */
        {
          "name": "Level",
          "layer": "Ground",
          "transform": { "position": [0, 1, 0], "rotation": { "euler": [0, 45, 0] }, "scale": [1, 1, 1] },
          "components": [
            {
              "type": "KitchenSink",
              "count": 3, "speed": 2.5, "on": true, "label": "stage", "mood": "Angry", "sides": ["Left"],
              "v3": [1, 2, 3], "quaternion": [0, 0, 0, 1], "tint": "#FFAA00", "tintArray": [1, 0, 0, 1],
              "curve": { "keys": [[0, 0, 0, 1], [1, 1, 1, 0], { "time": 2, "value": 0 }] },
              "mask": ["Balls", "Hazard"],
              "target": { "ref": "red" },
              "targetMarker": { "ref": "blue", "component": "SampleBall" },
              "prefab": { "asset": "templates/Ball.template.json" },
              "config": { "asset": "data/Config.asset.json" },
              "waypoint": { "point": [1, 0, 1], "wait": 0.5, "marker": { "ref": "goal" } },
              "path": [{ "point": [0, 0, 0] }, { "point": [1, 0, 0] }],
              "numbers": [1, 2, 3],
              "markers": [{ "ref": "red" }, { "ref": "blue" }],
              "palette": ["#000000", [0.5, 0.5, 0.5]],
              "maybe": 4,
            },
          ],
          "children": [
            { "id": "goal", "name": "Goal", "tag": "Hazard", "active": false,
              "components": [{ "type": "SampleSpinner", "_AnimationTime": 0.25, "enabled": false }] },
            { "id": "red", "template": "templates/Ball.template.json", "name": "Red",
              "transform": { "position": [-1, 0, 0] },
              "overrides": { "SampleBall": { "colorIndex": 2, "note": "red" } } },
            { "id": "blue", "template": "templates/Ball.template.json",
              "overrides": { "SampleBall": { "colorIndex": 3 } },
              "children": [{ "name": "Hat", "components": [{ "type": "SampleSpinner" }] }] },
          ],
        }
        """;

    /// <summary>
    /// Characters that matter to a JSON reader: brackets, quotes, number parts, the letters of
    /// true, false and null, and comment signs. A tab, a line break, an accented letter and a
    /// control character are mixed in.
    /// </summary>
    private const string Alphabet = "{}[]:,\"\\ 0123456789.-+eEtrufalsn#/*\n\té\u0001";

    /// <summary>
    /// Each entry is a complete JSON value, so swapping one in often leaves the text parseable and
    /// moves the damage on to type, range and reference checks. For example, 1e39 is too large for
    /// a float, and no object in the level has the id "nobody".
    /// </summary>
    private static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-1", "1e39", "2.5", "\"\"", "[]", "{}", "[1, 2]", "\"Ball\"", "\"#FF00FF\"",
        "{ \"ref\": \"red\" }", "{ \"ref\": \"nobody\" }", "{ \"asset\": \"templates/Ball.template.json\" }",
        "{ \"asset\": \"../x.template.json\" }", "{ \"euler\": [1, 2, 3] }", "\"Balls\"", "\"SampleBall\"", "\"KitchenSink\"",
    ];

    /// <summary>
    /// Level refers to both of these files by path, so the baseline needs them in place. xUnit
    /// creates the class anew for each test, which gives each test its own folder.
    /// </summary>
    private readonly TempAssets assets = new TempAssets()
        .Write("templates/Ball.template.json", """{ "name": "Ball", "tag": "Ball", "components": [{ "type": "SampleBall" }] }""")
        .Write("data/Config.asset.json", """{ "type": "SampleConfig", "colors": ["#FF0000"] }""");

    public void Dispose() => assets.Dispose();

    [Fact]
    public void The_unbroken_level_loads()
    {
        assets.Write(LevelPath, Level);
        var level = assets.Open().LoadTemplate(LevelPath);
        // The last child has no name of its own, so it shows "Ball" from its template. The order
        // is that of the file.
        Assert.Equal(["Goal", "Red", "Ball"], level.Transform.Children.Select(c => c.GameObject.Name));
        // The 2 comes from the "overrides" block; without it the field would keep its default of
        // 0.
        Assert.Equal(2, level.Transform.Find("Red")!.GameObject.GetComponent<SampleBall>()!.colorIndex);
    }

    [Fact]
    public void Random_edits_of_a_level_either_load_or_fail_with_a_load_error()
    {
        var rng = new Random(Seed);
        var db = assets.Open();
        var world = new World(new Logger());
        int loaded = 0;
        int refused = 0;
        for (int i = 0; i < Mutations; i++)
        {
            string text = Mutate(Level, rng);
            assets.Write(LevelPath, text);
            // Every round writes to the same path, so a template cached by an earlier round has to
            // be dropped before the new text is loaded.
            db.ClearCache();
            try
            {
                var level = db.LoadTemplate(LevelPath);
                // Instantiating inside the try makes a crash while building the objects count as a
                // failure too. Destroying the result at once stops objects from piling up in the
                // shared world.
                World.DestroyImmediate(world.Instantiate(level));
                loaded++;
            }
            catch (DataLoadException ex)
            {
                Assert.All(ex.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Message)));
                // A refused file must leave nothing behind in the cache that a later load could
                // pick up.
                Assert.False(db.IsCached(LevelPath));
                refused++;
            }
            catch (Exception ex)
            {
                // The message carries the full damaged text, so the case can be reproduced without
                // replaying the earlier rounds.
                Assert.Fail($"Mutation {i} (seed {Seed}) let {ex.GetType().Name} escape: {ex.Message}\n--- file ---\n{text}\n--- trace ---\n{ex}");
            }
        }
        // Both outcomes must be common, or the edits test nothing.
        Assert.InRange(loaded, Mutations / 50, Mutations);
        // With 3000 rounds, at least 60 must load and at least 1500 must be refused.
        Assert.InRange(refused, Mutations / 2, Mutations);
    }

    /// <summary>
    /// Applies one to three edits in turn, each working on the result of the one before.
    /// </summary>
    private static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        int edits = rng.Next(1, 4);
        // The upper bound of Next is exclusive, hence 1 to 3 edits. The length check ends the loop
        // once the text is nearly gone, because indexing an empty builder would throw.
        for (int e = 0; e < edits && sb.Length > 1; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(7))
            {
                case 0:
                    // Deletes up to 8 characters, cut short at the end of the text: with 2
                    // characters left and a draw of 6, only 2 go.
                    sb.Remove(at, Math.Min(rng.Next(1, 9), sb.Length - at));
                    break;
                case 1:
                    sb.Insert(at, Alphabet[rng.Next(Alphabet.Length)]);
                    break;
                case 2:
                    sb[at] = Alphabet[rng.Next(Alphabet.Length)];
                    break;
                case 3:
                    // Copies a run of up to 39 characters to another random place, which can
                    // duplicate keys or unbalance brackets.
                    int length = Math.Min(rng.Next(1, 40), sb.Length - at);
                    sb.Insert(rng.Next(sb.Length), sb.ToString(at, length));
                    break;
                case 4:
                    ReplaceToken(sb, at, Tokens[rng.Next(Tokens.Length)]);
                    break;
                case 5:
                    // Cuts the text off at this point, like a half-written file. A position of 0
                    // leaves it empty.
                    sb.Length = at;
                    break;
                default:
                    // Swaps two whole lines. When both draws are equal, the text stays as it was.
                    var lines = sb.ToString().Split('\n');
                    int a = rng.Next(lines.Length);
                    int b = rng.Next(lines.Length);
                    (lines[a], lines[b]) = (lines[b], lines[a]);
                    sb.Clear().Append(string.Join('\n', lines));
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Replaces the value that starts at or after <paramref name="at"/> (a number, word, text or bracket).</summary>
    private static void ReplaceToken(StringBuilder sb, int at, string token)
    {
        // Property names match as well as values, and a start inside a word replaces only the rest
        // of that word.
        while (at < sb.Length && !(char.IsLetterOrDigit(sb[at]) || sb[at] is '"' or '-' or '[' or '{'))
            at++;
        if (at >= sb.Length)
            return;
        int end = at + 1;
        if (sb[at] == '"')
        {
            while (end < sb.Length && sb[end] != '"')
                end++;
            // Takes in the closing quote; if there is none, the end stays at the length of the
            // text.
            end = Math.Min(end + 1, sb.Length);
        }
        else if (sb[at] is '[' or '{')
        {
            char open = sb[at];
            char close = open == '[' ? ']' : '}';
            // Counts only brackets of the opening kind, so nested ones are skipped: in "[[0], 1]"
            // the depth goes 1, 2, 1, 0 and the whole text is taken. An unclosed bracket runs to
            // the end.
            int depth = 1;
            while (end < sb.Length && depth > 0)
            {
                if (sb[end] == open)
                    depth++;
                else if (sb[end] == close)
                    depth--;
                end++;
            }
        }
        else
        {
            while (end < sb.Length && (char.IsLetterOrDigit(sb[end]) || sb[end] is '.' or '-' or '+'))
                end++;
        }
        sb.Remove(at, end - at).Insert(at, token);
    }
}
