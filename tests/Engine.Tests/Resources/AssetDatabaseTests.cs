/*
 * Checks how AssetDatabase turns paths into cached resources, templates and scenes, and how it
 * refuses paths that lead out of its folder. Each test opens a database over a temporary folder
 * prepared by the assets field and reads what was logged from that folder's sink. Two ways of
 * failing are kept apart: LoadResource returns null and logs the reason, while FullPath and
 * LoadTemplate throw DataLoadException. Files a test adds are written before the load that needs
 * them, and scene files before RegisterScenes, which reads them.
 */
using Corral.Engine.Data;
using Corral.Engine.Logging;
using Corral.Engine.Tests.Data;

namespace Corral.Engine.Tests.Resources;

public sealed class AssetDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder and an empty sink, and Dispose removes them afterwards. Broken has a number where a
    /// list belongs. The two Ball templates differ in colorIndex, which shows which folder a load
    /// has read.
    /// </summary>
    private readonly TempAssets assets = new TempAssets()
        .Write("resources/Global_Variables_Data.asset.json", """{ "type": "SampleConfig", "loggerTag": "global" }""")
        .Write("resources/Vantor/InternalLoggerSetting.asset.json", """{ "type": "OtherConfig", "value": 7 }""")
        .Write("resources/Broken.asset.json", """{ "type": "SampleConfig", "colors": 3 }""")
        .Write("resources/Ball.template.json", """{ "components": [{ "type": "SampleBall", "colorIndex": 4 }] }""")
        .Write("templates/Ball.template.json", """{ "components": [{ "type": "SampleBall" }] }""");

    public void Dispose() => assets.Dispose();

    [Fact]
    public void Resources_load_by_path_under_resources_with_the_extension_optional_and_are_cached()
    {
        var db = assets.Open();

        var global = db.LoadResource<SampleConfig>("Global_Variables_Data");
        Assert.Equal("global", global!.loggerTag);
        Assert.Same(global, db.LoadResource<SampleConfig>("Global_Variables_Data.asset.json"));
        // Asking for the base type gives the same cached object, so the cache does not keep one
        // copy per requested type.
        Assert.Same(global, db.LoadResource<DataAsset>("Global_Variables_Data"));
        Assert.Equal(7, db.LoadResource<OtherConfig>("Vantor/InternalLoggerSetting")!.value);
        // Only the template under resources sets colorIndex to 4, so this value proves that the
        // one under templates was not picked.
        Assert.Equal(4, db.LoadResource<SampleBall>("Ball")!.colorIndex);
        // A template can be asked for as a component or as its whole object, and both answers come
        // from one cached template.
        Assert.Same(db.LoadResource<SampleBall>("Ball")!.GameObject, db.LoadResource<GameObject>("Ball"));
        Assert.Empty(assets.Sink.Entries);
    }

    /// <summary>
    /// Each row holds the path, the level and a part of the message. A file that is absent or holds
    /// another type is a warning, while bad content or a forbidden path is an error. In Broken the
    /// position 1:37 is the line and the column, counted from 1, of the number 3 given for colors.
    /// The last path is refused for its leading '..', although resources/../templates would still
    /// be inside the assets folder.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Unloadable => new()
    {
        { "Missing", LogLevel.Warning, "No resource 'Missing' (looked for resources/Missing.asset.json)" },
        { "Broken", LogLevel.Error, "Resource 'Broken' cannot be loaded: resources/Broken.asset.json:1:37: colors: expected a list, each item a colour" },
        { "Vantor/InternalLoggerSetting", LogLevel.Warning, "has no SampleConfig" },
        { "../templates/Ball", LogLevel.Error, "leaves the assets folder" },
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void A_resource_that_cannot_be_had_gives_null_and_says_why_once(string path, LogLevel level, string message)
    {
        var db = assets.Open();
        // Code asks for some resources on every access; the failure is read and reported once.
        for (int i = 0; i < 3; i++)
            Assert.Null(db.LoadResource<SampleConfig>(path));
        // Three failed loads must leave one entry, so the failure has to be remembered just as a
        // successful load is.
        var entry = Assert.Single(assets.Sink.Entries);
        Assert.Equal(level, entry.Level);
        Assert.True(entry.Message.Contains(message, StringComparison.Ordinal), entry.Message);
    }

    [Fact]
    public void A_long_bad_value_is_quoted_short()
    {
        // The unknown key has 20,000 characters. The message must show how it begins and state its
        // full length, yet stay below 1,000 characters in all.
        var key = new string('k', 20_000);
        assets.Write("resources/Long.asset.json", $$"""{ "type": "SampleConfig", "{{key}}": 1 }""");

        Assert.Null(assets.Open().LoadResource<SampleConfig>("Long"));

        var message = Assert.Single(assets.Sink.Entries).Message;
        Assert.Contains("has no field 'kkk", message);
        Assert.Contains("(20000 characters)", message);
        Assert.True(message.Length < 1000, $"{message.Length} characters");
    }

    [Fact]
    public void The_static_lookup_reads_the_configured_database_and_warns_on_the_shared_log()
    {
        // The database and the shared logger are static and outlive this test, so both are saved
        // here and put back in the finally block even when an assertion fails.
        var previousDatabase = Corral.Engine.Resources.Database;
        var previousLog = Logger.Shared;
        var sink = new MemorySink();
        try
        {
            Logger.Shared = new Logger(sink);
            Corral.Engine.Resources.Database = new AssetDatabase(assets.Root);
            Assert.Equal("global", Corral.Engine.Resources.Load<SampleConfig>("Global_Variables_Data")!.loggerTag);
            Assert.Null(Corral.Engine.Resources.Load<SampleConfig>("Nope"));
            // One entry in the sink covers both loads: the successful one adds nothing and the
            // missing resource adds its warning.
            Assert.Equal(LogLevel.Warning, Assert.Single(sink.Entries).Level);
        }
        finally
        {
            Corral.Engine.Resources.Database = previousDatabase;
            Logger.Shared = previousLog;
        }
    }

    /// <summary>
    /// The second path goes down one folder and up two, so it ends above the root although it does
    /// not start with '..'. The path './.' reduces to nothing, which leaves no file to name.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "../ProjectSettings.json", "leaves the assets folder" },
        { "templates/../../x.template.json", "leaves the assets folder" },
        { "/etc/passwd", "is absolute" },
        { "~/x.template.json", "is absolute" },
        { "templates\\Ball.template.json", "separate folders with '/'" },
        { "", "the path is empty" },
        { "./.", "names no file" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void Paths_that_leave_the_assets_folder_are_refused(string path, string message)
    {
        var db = assets.Open();
        var ex = Assert.Throws<DataLoadException>(() => db.FullPath(path));
        Assert.Contains(message, ex.Message);
        // Exists answers false for a refused path, where FullPath throws for the same text.
        Assert.False(db.Exists(path));
    }

    [Fact]
    public void Equivalent_spellings_of_a_path_name_the_same_cached_file()
    {
        var db = assets.Open();
        // The leading './' and the doubled slash must be removed before the cache is searched, or
        // one file would be loaded as two separate templates.
        Assert.Same(db.LoadTemplate("templates/Ball.template.json"), db.LoadTemplate("./templates//Ball.template.json"));
        Assert.Equal(Path.Combine(assets.Root, "templates", "Ball.template.json"), db.FullPath("templates/./Ball.template.json"));
    }

    [Fact]
    public void A_link_may_point_inside_the_folder_but_not_out_of_it()
    {
        // The target folder lies beside the assets folder, not under it, and its random name keeps
        // parallel runs apart.
        var outside = Path.Combine(Path.GetTempPath(), "corral-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "Evil.template.json"), """{ "name": "Evil" }""");
            Directory.CreateSymbolicLink(Path.Combine(assets.Root, "escape"), outside);
            // This link stays within the root and must load, which shows that links are judged by
            // where they lead and not refused outright.
            File.CreateSymbolicLink(Path.Combine(assets.Root, "Alias.template.json"), Path.Combine(assets.Root, "templates", "Ball.template.json"));
            assets.Write("levels/Level.template.json", """{ "children": [{ "template": "escape/Evil.template.json" }] }""");
            var db = assets.Open();

            Assert.NotNull(db.LoadTemplate("Alias.template.json").GetComponent<SampleBall>());
            var direct = Assert.Throws<DataLoadException>(() => db.LoadTemplate("escape/Evil.template.json"));
            // Here the forbidden path is reached from inside another file, so the error must also
            // carry the line and the data path of the reference that led to it.
            var viaData = Assert.Throws<DataLoadException>(() => db.LoadTemplate("levels/Level.template.json"));
            Assert.Contains("leads out of the assets folder through a link", direct.Message);
            Assert.Equal((1, "children[0].template"), (viaData.Line, viaData.Path));
            Assert.Contains("'escape/Evil.template.json' leads out of the assets folder through a link", viaData.First.Message);

            // The settings file is read before any other and is held to the same rule.
            var settings = Path.Combine(assets.Root, ProjectSettings.FileName);
            // Moving the file frees its name for the link. This comes last because the folder can
            // no longer be opened afterwards, while the checks above use a database that is
            // already open.
            File.Move(settings, Path.Combine(outside, ProjectSettings.FileName));
            File.CreateSymbolicLink(settings, Path.Combine(outside, ProjectSettings.FileName));
            var fromSettings = Assert.Throws<DataLoadException>(() => assets.Open());
            Assert.Contains($"'{ProjectSettings.FileName}' leads out of the assets folder through a link", fromSettings.Message);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void Every_scene_file_is_registered_by_name_and_builds_fresh_objects_on_each_load()
    {
        // Main joins two objects through an id: Watcher's target refers to 'ball', which is the id
        // of the first object and not its name. Menu lies in a subfolder, and Broken has a number
        // where a name belongs.
        assets.Write("scenes/Main.scene.json", """
            { "objects": [
                { "id": "ball", "name": "Ball", "template": "templates/Ball.template.json" },
                { "name": "Watcher", "components": [{ "type": "KitchenSink", "target": { "ref": "ball" } }] } ] }
            """)
            .Write("scenes/sub/Menu.scene.json", """{ "objects": [{ "name": "Menu" }] }""")
            .Write("scenes/Broken.scene.json", """{ "objects": [{ "name": 3 }] }""");
        var db = assets.Open();
        // The world gets a logger of its own, so the single entry expected in the assets sink
        // below comes from the database.
        var world = new World(new Logger());

        var failures = db.RegisterScenes(world);

        // Broken does not stop the others from being registered. A scene is named after its file
        // without the folder, so scenes/sub/Menu.scene.json becomes Menu. The names are sorted
        // because their order is not part of the check.
        Assert.Equal(["Main", "Menu"], world.Scenes.Names.Order());
        Assert.Equal("scenes/Broken.scene.json", Assert.Single(failures).File);
        Assert.Contains("scenes/Broken.scene.json:1:25: objects[0].name: expected the object's name, found the number 3", Assert.Single(assets.Sink.Entries).Message);

        world.LoadSceneNow("Main");
        var first = world.Find("Watcher")!.GetComponent<KitchenSink>()!;
        Assert.Same(world.Find("Ball"), first.target);
        Assert.True(first.IsActiveAndEnabled);

        world.LoadSceneNow("Main");
        var second = world.Find("Watcher")!.GetComponent<KitchenSink>()!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Same(world.Find("Ball"), second.target);
        // Ball and Watcher are the only roots. If the second load had kept the objects of the
        // first, there would be four.
        Assert.Equal(2, world.Roots.Count);
    }
}
