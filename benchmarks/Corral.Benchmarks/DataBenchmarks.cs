/*
 * Measures two kinds of stored data: JSON level templates turned into object trees, and small
 * values kept in a preference store on disk. Each benchmark class makes up a folder name under the
 * temp path with a fresh GUID, so runs don't collide, and deletes that folder in its cleanup. The
 * level class writes its JSON first, then loads one level that the instantiation benchmark copies
 * repeatedly. The two behaviours at the end are the component types the JSON names, so their type
 * and field names must match its text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;

namespace Corral.Benchmarks;

/// <summary>
/// Loading a level template of 300 objects (200 placed balls with overrides, 100 props with fields
/// of many kinds and references) from its file, and instantiating the loaded level into a world.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private const string LevelPath = "levels/Level300.template.json";

    private string root = null!;
    private AssetDatabase database = null!;
    private GameObject level = null!;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "corral-bench-" + Guid.NewGuid().ToString("N"));
        // The ball template and the level refer to these layers and this tag by name, so a rename
        // here has to be made there too.
        Write("ProjectSettings.json", """{ "layers": { "8": "Ground", "9": "Balls" }, "tags": ["Ball"] }""");
        Write("templates/Ball.template.json", """
            { "name": "Ball", "tag": "Ball", "layer": "Balls",
              "components": [{ "type": "BenchBall", "speed": 3, "mask": ["Ground"], "curve": { "keys": [[0, 0], [1, 1]] } }],
              "children": [{ "name": "Face", "components": [{ "type": "BenchProp" }] }] }
            """);
        Write(LevelPath, BuildLevel(balls: 200, props: 100));
        database = new AssetDatabase(root, log: new Logger());
        level = database.LoadTemplate(LevelPath);
        world = new World(new Logger());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    /// <summary>Read, check and build the level (and the ball template it places) from disk.</summary>
    [Benchmark]
    public GameObject LoadLevelFromFile()
    {
        // Without emptying the cache, calls after the first could return the level already in
        // memory and leave the files out of the timing.
        database.ClearCache();
        return database.LoadTemplate(LevelPath);
    }

    /// <summary>
    /// Destroys each copy in the same call, so the world does not grow from one invocation to the
    /// next.
    /// </summary>
    [Benchmark]
    public void InstantiateLoadedLevel() => World.DestroyImmediate(world.Instantiate(level));

    private void Write(string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static string BuildLevel(int balls, int props)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{ \"name\": \"Level\", \"children\": [\n");
        for (int i = 0; i < balls; i++)
        {
            // Balls stand in rows of 20: ball 57 gets position [17, 0.5, 2] and colorIndex 1. Its
            // id "b57" is what a prop's link refers to.
            sb.Append(inv, $$"""  { "id": "b{{i}}", "template": "templates/Ball.template.json", "transform": { "position": [{{i % 20}}, 0.5, {{i / 20}}] }, "overrides": { "BenchBall": { "colorIndex": {{i % 4}}, "tint": "#FF8800" } } },""").Append('\n');
        }
        for (int i = 0; i < props; i++)
        {
            // Prop i links to ball i, so props must not outnumber balls. The last entry also ends
            // in a comma, which the reader has to accept.
            sb.Append(inv, $$"""  { "name": "Prop {{i}}", "layer": "Ground", "transform": { "position": [{{i}}, 0, 0], "rotation": [0, {{i * 7}}, 0] }, "components": [{ "type": "BenchProp", "target": [1, 2, 3], "link": { "ref": "b{{i}}" }, "points": [[0, 0, 0], [1, 0, 0], [1, 1, 0]] }] },""").Append('\n');
        }
        return sb.Append("] }\n").ToString();
    }
}

/// <summary>The preference store on disk: a durable write, a read of a present key and of an absent one.</summary>
public class PreferenceStoreBenchmarks
{
    private string folder = null!;
    private SqlitePreferenceStore store = null!;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "corral-bench-prefs-" + Guid.NewGuid().ToString("N"));
        store = new SqlitePreferenceStore(Path.Combine(folder, SqlitePreferenceStore.FileName), new Logger());
        // Fills key0 to key99, so the read of "key42" finds a value and does not fall back to -1.
        for (int i = 0; i < 100; i++)
            store.SetInt("key" + i, i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The counter moves on with each call, so a write does not repeat the value stored just before
    /// it.
    /// </summary>
    [Benchmark]
    public void SetInt() => store.SetInt("PLAYER_ACHIEVED_LEVEL", counter++);

    [Benchmark]
    public int GetInt() => store.GetInt("key42", -1);

    [Benchmark]
    public string GetStringAbsent() => store.GetString("absent", "default");
}

public sealed class BenchBall : Behaviour
{
    public int colorIndex;
    public Color tint = Color.White;
    public float speed;
    public LayerMask mask;
    public AnimationCurve curve = new();
}

public sealed class BenchProp : Behaviour
{
    public Vector3 target;
    public GameObject? link;
    public List<Vector3> points = new();
}
