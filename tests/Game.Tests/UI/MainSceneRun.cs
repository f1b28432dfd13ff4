/*
 * Gives its test classes the main scene already being played, with preferences kept in a temporary
 * folder of their own. The constructor calls Launch, and a test may call it again to imitate a
 * restart: world, host, assets and log are replaced, while the preference file stays. The
 * properties search the current world on each use, so after a relaunch they find the new objects.
 * References a test saved earlier still belong to the old world.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Hosting;
using Corral.Engine.Input;
using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Engine.UI;
using Corral.Game.Balls;
using Corral.Game.Levels;
using Corral.Game.UI;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The authored main scene on a preference file, run headless at 60 frames a second with the pointer and the keyboard.</summary>
public abstract class MainSceneRun : WorldStateTest, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corral-settings-" + Guid.NewGuid().ToString("N"));
    private SqlitePreferenceStore? prefs;

    protected HeadlessHost host = null!;

    /// <summary>Everything the current run logged.</summary>
    protected MemorySink Logged { get; private set; } = null!;

    protected MainSceneRun() => Launch();

    public virtual void Dispose()
    {
        // The store is closed before its folder is deleted, as an open database file can block the
        // deletion.
        prefs?.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A run of the game: a new store object on the same file, the assets read again, the first level playing.</summary>
    protected void Launch()
    {
        // The previous store is closed before the same file is opened again, so the new run reads
        // what the last one saved.
        prefs?.Dispose();
        prefs = new SqlitePreferenceStore(Path.Combine(folder, SqlitePreferenceStore.FileName));
        Store = prefs;
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        Logged = new MemorySink();
        host = new HeadlessHost(new World(new Logger(Logged)), frameTime: 1.0 / 60.0);
        Corral.Physics.Jitter.JitterPhysics.Attach(host.World);
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("Main"));
        host.RunUntil(() => Game.CurrentState == StateGameController.State.Playing, 10, "the first level");
    }

    protected World World => host.World;

    protected StateGameController Game => World.FindFirstObjectOfType<CustomStateGameController>()!;

    protected SettingsPanel Settings => World.FindFirstObjectOfType<SettingsPanel>()!;

    protected PausePanel PausePanel => World.FindFirstObjectOfType<PausePanel>()!;

    protected AudioMixer Mixer => AudioSystem.Of(World).Mixer!;

    /// <summary>
    /// Rounding to two decimals allows exact comparison: half volume is 20 * log10(0.5) = -6.0206,
    /// returned as -6.02. An unknown parameter gives NaN, which fails a comparison with any real
    /// level.
    /// </summary>
    protected float Db(string parameter) => Mixer.GetFloat(parameter, out float db) ? MathF.Round(db, 2) : float.NaN;

    /// <summary>
    /// The fraction runs from the left edge, at mid height: with X = 100 and Width = 200, 0.3 gives
    /// x = 160.
    /// </summary>
    protected Vector2 PointOn(string element, float across = 0.5f)
    {
        var rect = ((RectTransform)World.Find(element)!.Transform).ScreenRect;
        return new Vector2(rect.X + rect.Width * across, rect.Y + rect.Height / 2f);
    }

    protected void Tap(string element, float across = 0.5f)
    {
        host.Pointer.Tap(PointOn(element, across));
        host.Frames(2);
    }

    protected void Key(Key key)
    {
        host.Pointer.SetKey(key, true);
        // A frame with the key down and one with it up make repeated calls separate presses.
        host.Frame();
        host.Pointer.SetKey(key, false);
        host.Frame();
    }
}
