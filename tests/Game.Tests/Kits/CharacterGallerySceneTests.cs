/*
 * Plays the authored gallery scene through one chain of events: a drag moves the walker, the hound
 * starts chasing, its touch trips the walker, and after a delay the walker stands up. The scene is
 * loaded by name, so the asset database has to register its scenes with the world first. Each
 * stage waits for the one before it within a limit of frames.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Physics.Jitter;
using Vantor;
using Vantor.StateMachineBehaviour;
using Vantor.Template;

namespace Corral.Game.Tests.Kits;

/// <summary>The authored character gallery, headless: the joystick walks the walker into a hound, which chases it and trips it.</summary>
public sealed class CharacterGallerySceneTests : WorldStateTest
{
    [Fact]
    public void A_drag_walks_the_walker_the_hound_gives_chase_and_its_touch_trips_the_walker_until_it_gets_up()
    {
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        var host = NewHost(1.0 / 60.0);
        using var physics = JitterPhysics.Attach(host.World);
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("CharacterGallery"));
        host.Frames(2);
        var gallery = host.World.FindFirstObjectOfType<CharacterGallery>()!;
        var walker = gallery.walker!;
        var hound = gallery.agents.Single(a => a.ObjectName == "Hound");
        var start = walker.Transform.Position;

        // Press low on the screen and drag left: the walker heads for the hound's corner.
        host.Pointer.Press(new Vector2(270, 700));
        host.Frames(1);
        // The pointer moves 105 pixels left without a release, so the drag holds through both
        // waits.
        host.Pointer.PointerPosition = new Vector2(165, 700);
        host.RunUntil(() => hound.CurrentState?.Behaviour is Chasing, 180, "the hound to give chase");
        Assert.True(walker.Transform.Position.X < start.X - 1f, $"walker at {walker.Transform.Position}");

        host.RunUntil(() => gallery.Tripped, 180, "the hound to reach the walker");
        host.Pointer.Release();
        Assert.False(walker.Enabled);
        Assert.True(gallery.ragdoll!.Enabled);
        // While tripped, the bodies are left to the physics; once the walker is up they are
        // kinematic again.
        Assert.All(gallery.ragdoll.Bodies, b => Assert.False(b.IsKinematic));

        // At 60 frames a second the delay in seconds times 60 is its length in frames; ten more
        // are slack.
        host.RunUntil(() => !gallery.Tripped, (int)(gallery.getUpDelay * 60) + 10, "the walker to get up");
        Assert.True(walker.Enabled);
        Assert.All(gallery.ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        Assert.Empty(host.World.Log.Problems);
    }
}
