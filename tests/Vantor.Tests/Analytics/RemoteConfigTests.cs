/*
 * Checks that remote-config lookups answer either the value from a settings file or the caller's
 * default, and that a bad file costs one warning and not an exception. Lookups writes the files
 * into a temporary folder, builds a manager with a file-backed service, runs a frame and reads one
 * int, one float and one string. The Files table feeds it the cases. Further tests cover a missing
 * manager, placeholder services, a second manager and the settings file among the assets.
 */
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Vantor.RemoteConfig;

namespace Vantor.Tests.Analytics;

public sealed class RemoteConfigTests : WorldStateTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets an empty folder of its own
    /// and no settings file carries over to the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("corral-remote-").FullName;
    private readonly HeadlessHost host;

    public RemoteConfigTests() => host = NewHost();

    /// <summary>
    /// Only the path; Lookups creates the folder. The player's own file goes here, apart from the
    /// shipped one.
    /// </summary>
    private string DataFolder => Path.Combine(dir, "data");

    private string Shipped => Path.Combine(dir, "RemoteSettings.json");

    /// <summary>A scene with a manager pointed at the remote-settings service, after one frame.</summary>
    private (int Lives, float Speed, string Title) Lookups(string? shipped, string? own)
    {
        Directory.CreateDirectory(DataFolder);
        // Null means that the file does not exist, which is a different case from a file with
        // broken content.
        if (shipped is not null)
            File.WriteAllText(Shipped, shipped);
        if (own is not null)
            File.WriteAllText(Path.Combine(DataFolder, LocalRemoteSettings.FileName), own);
        var go = new GameObject("Remote Config");
        var manager = go.AddComponent<RemoteConfigManager>();
        var service = go.AddComponent<EngineRemoteSettingImplementation>();
        // The settings source and the service reference are in place before the object enters the
        // world, so the manager never runs without them.
        service.Settings = new LocalRemoteSettings(DataFolder, Shipped, host.World.Log);
        manager.ServiceRef = service;
        host.World.Add(go);
        host.Frame();
        // The defaults 7, 1.5 and "Corral" appear in no test file, so an answer equal to one of
        // them can only be the fallback.
        return (RemoteConfigManager.GetInt("lives", 7), RemoteConfigManager.GetFloat("speed", 1.5f), RemoteConfigManager.GetString("title", "Corral"));
    }

    /// <summary>
    /// Reading the rows: a trailing comma is accepted, and 2.5 is not rounded for an int lookup but
    /// answers 7. The player's file replaces the shipped one whole, so a title found only in the
    /// shipped file is not used. In "RemoteSettings.json:1:36" the numbers are line and column: the
    /// 36th character of that text is the bracket that opens the list.
    /// </summary>
    public static TheoryData<string, string?, string?, int, float, string, string?> Files => new()
    {
        // case, shipped file, the player's file, lookups, the warning's telling part
        { "values from the shipped file", """{ "values": { "lives": 3, "speed": 0.25, "title": "Hi" } }""", null, 3, 0.25f, "Hi", null },
        { "keys it lacks answer defaults", """{ "values": { "other": 1 }, }""", null, 7, 1.5f, "Corral", null },
        { "a value of another kind answers the default", """{ "values": { "lives": 2.5, "speed": "fast", "title": 4 } }""", null, 7, 1.5f, "Corral", null },
        { "the data folder's file wins, whole", """{ "values": { "lives": 3, "title": "Hi" } }""", """{ "values": { "lives": 9 } }""", 9, 1.5f, "Corral", null },
        { "broken syntax", """{ "values": { "lives": 3, """, null, 7, 1.5f, "Corral", "RemoteSettings.json:1:" },
        { "one bad value rejects the whole file", """{ "values": { "lives": 3, "bonus": [1, 2] } }""", null, 7, 1.5f, "Corral", "RemoteSettings.json:1:36: values.bonus: expected a number or a text, found a list" },
        { "a misspelt member", """{ "valeus": { "lives": 3 } }""", null, 7, 1.5f, "Corral", "unknown member 'valeus'" },
        { "a broken player's file does not fall back to part of anything", """{ "values": { "lives": 3 } }""", """{ "values": { "lives": 9 """, 7, 1.5f, "Corral", "remote_settings.json:1:" },
        { "no file at all", null, null, 7, 1.5f, "Corral", "is missing" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Lookups_answer_the_files_value_or_the_default_and_a_malformed_file_is_one_warning(
        string what, string? shipped, string? own, int lives, float speed, string title, string? warning)
    {
        // The lookups are static and take no world, so this host's world is made current until the
        // test method ends.
        using var current = host.World.MakeCurrent();
        // Comparing the tuples inside Assert.True allows a message, so a failure names the case.
        Assert.True((lives, speed, title) == Lookups(shipped, own), what);
        var problems = host.World.Log.Problems;
        if (warning is null)
        {
            Assert.Empty(problems);
            return;
        }
        // Three lookups on a malformed file still give one warning: the problem is reported per
        // file, not per lookup.
        var only = Assert.Single(problems);
        Assert.Equal(LogLevel.Warning, only.Level);
        Assert.Contains(warning, only.Message);
    }

    /// <summary>
    /// Covers three states in turn: no manager, then two placeholder services. The second is
    /// swapped in while the manager is already in the world, and the lookups must go on answering
    /// defaults.
    /// </summary>
    [Fact]
    public void Without_a_manager_or_with_a_placeholder_service_every_lookup_answers_its_default()
    {
        using var current = host.World.MakeCurrent();
        Assert.Equal((7, 1.5f, "Corral"), (RemoteConfigManager.GetInt("lives", 7), RemoteConfigManager.GetFloat("speed", 1.5f), RemoteConfigManager.GetString("title", "Corral")));

        var go = new GameObject("Remote Config");
        var manager = go.AddComponent<RemoteConfigManager>();
        manager.ServiceRef = go.AddComponent<FirebaseRemoteConfig>();
        host.World.Add(go);
        Assert.Equal((7, 1.5f, "Corral"), (RemoteConfigManager.GetInt("lives", 7), RemoteConfigManager.GetFloat("speed", 1.5f), RemoteConfigManager.GetString("title", "Corral")));
        manager.ServiceRef = go.AddComponent<EngineRemoteConfigImplementation>();
        Assert.Equal((7, 1.5f, "Corral"), (RemoteConfigManager.GetInt("lives", 7), RemoteConfigManager.GetFloat("speed", 1.5f), RemoteConfigManager.GetString("title", "Corral")));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_lookups_use_the_first()
    {
        using var current = host.World.MakeCurrent();
        File.WriteAllText(Shipped, """{ "values": { "lives": 3 } }""");
        var first = new GameObject("First").AddComponent<RemoteConfigManager>();
        var service = first.GameObject.AddComponent<EngineRemoteSettingImplementation>();
        // A null data folder leaves the shipped file as the only source.
        service.Settings = new LocalRemoteSettings(null, Shipped);
        first.ServiceRef = service;
        host.World.Add(first.GameObject);
        var second = new GameObject("Second").AddComponent<RemoteConfigManager>();
        // The second manager's service is a placeholder that would answer the default 7, so the 3
        // expected below proves that the first manager is still the one asked.
        second.ServiceRef = second.GameObject.AddComponent<FirebaseRemoteConfig>();
        host.World.Add(second.GameObject);

        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, RemoteConfigManager.Instance);
        Assert.Equal(3, RemoteConfigManager.GetInt("lives", 7));
    }

    [Fact]
    public void The_shipped_default_file_is_valid()
    {
        using var current = host.World.MakeCurrent();
        var shipped = Path.Combine(AssetPaths.LocateOrThrow(), LocalRemoteSettings.DefaultAssetPath);
        // There is no assertion because Load is the check: an exception from it fails the test.
        LocalRemoteSettings.Load(shipped);
    }

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
    }
}
