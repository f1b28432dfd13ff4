/*
 * Checks how a prefab-based level asset turns its template into live levels and removes them
 * again, and how a level controller raises its events. The constructor gives the template a
 * position and rotation of its own, so a test can tell whether a load kept them or replaced them.
 * Loads and unloads return operation objects that are already finished, yet removal from a running
 * world takes effect when the frame ends, so tests step the host before they expect a level to be
 * gone.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;

namespace Vantor.Tests.Core;

public class LevelAssetTests
{
    private readonly HeadlessHost host = new(frameTime: 0.25);
    private readonly PrefabBasedLevelAsset asset;

    public LevelAssetTests()
    {
        asset = Levels.Asset("Level");
        asset.LevelPrefab!.Transform.Position = new Vector3(1, 2, 3);
        asset.LevelPrefab.Transform.Rotation = Rotations.Euler(0, 90, 0);
    }

    [Fact]
    public void A_load_has_the_instance_in_the_world_when_it_returns_and_each_load_is_independent()
    {
        // Both loads come before any check, so the two operations must each hold their own
        // instance and not share the latest one.
        var first = asset.LoadLevelAsync(host.World);
        var second = asset.LoadLevelAsync(host.World);

        Assert.True(first.Finished());
        Assert.Equal(1f, first.GetProgress());
        var a = first.GetLevelController();
        var b = second.GetLevelController();
        Assert.NotSame(a, b);
        Assert.NotSame(asset.LevelPrefab, a);
        Assert.Same(host.World, a.World);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // Compared as an angle with a small tolerance, since rotation components may differ by
        // rounding.
        Assert.True(Rotations.Angle(asset.LevelPrefab!.Transform.Rotation, a.Transform.Rotation) < 1e-3f);
        // Two loads give two levels in the world; the template itself is not counted, because it
        // was never added to it.
        Assert.Equal(2, host.World.FindObjectsOfType<ScriptedLevel>().Count);
        Assert.True(asset.CanBeLoadedImmediately());
        Assert.True(asset.CanBeUnloadedImmediately());
    }

    [Fact]
    public void The_positional_load_places_the_level_without_rotation()
    {
        var level = asset.LoadLevelAsync(host.World, new Vector3(0, 0, -40)).GetLevelController();

        Assert.Equal(new Vector3(0, 0, -40), level.Transform.Position);
        // The template is turned by 90 degrees, so an identity rotation shows that this overload
        // does not take the template's rotation.
        Assert.Equal(Quaternion.Identity, level.Transform.Rotation);
    }

    [Fact]
    public void An_unload_in_a_running_world_reports_finished_at_once_and_the_level_goes_at_the_end_of_the_frame()
    {
        var level = asset.LoadLevelImmediately(host.World);
        var unload = asset.UnLoadLevelAsync(level);

        // Finished means that the removal has been requested. Code that needs the object gone has
        // to wait for the end of the frame, as the alive checks on both sides of the frame call
        // show.
        Assert.True(unload.Finished());
        Assert.Equal(1f, unload.GetProgress());
        Assert.True(level.IsAlive);
        host.Frame();
        Assert.False(level.IsAlive);
        asset.UnLoadLevelAsync(level); // a second unload of a gone level is harmless
    }

    [Fact]
    public void A_level_in_no_world_is_unloaded_at_once()
    {
        // This object was never added to a world, so there is no frame end to wait for and it is
        // dead as soon as the call returns.
        var loose = new GameObject("Loose").AddComponent<ScriptedLevel>();
        asset.UnLoadLevelImmediately(loose);
        Assert.False(loose.IsAlive);
    }

    [Fact]
    public void An_asset_without_a_template_says_which_one()
    {
        var empty = new PrefabBasedLevelAsset { Name = "Level 12" };
        var error = Assert.Throws<InvalidOperationException>(() => empty.LoadLevelAsync(host.World));
        Assert.Contains("'Level 12' has no level template", error.Message);
    }

    [Fact]
    public void The_controller_raises_each_event_with_itself_once_per_call()
    {
        var level = host.World.CreateObject("Level").AddComponent<LevelController>();
        var events = new List<string>();
        level.LevelStarted += c => events.Add($"started {c == level}");
        level.LevelPaused += c => events.Add($"paused {c == level}");
        level.LevelResumed += c => events.Add($"resumed {c == level}");
        level.LevelEnded += c => events.Add($"ended {c == level}");

        level.StartLevel();
        level.PauseLevel();
        level.ResumeLevel();
        level.EndLevel();
        // The controller does not filter repeated ends: two calls give two events, so a listener
        // that must act once has to guard against the second itself.
        level.EndLevel();

        Assert.Equal(new[] { "started True", "paused True", "resumed True", "ended True", "ended True" }, events);
        Assert.True(level.IsVictory()); // without a subclass every end is a win
        Assert.True(level.IsCountLevelIndex());
    }
}
