/*
 * Plays scripted levels to their end and checks what the player then sees and hears: the end panel
 * with its one button, the sounds and the confetti. A test makes the loop's world current,
 * advances it by quarter-second frames, and reads the controller state next to short text
 * summaries of panel or sounds. Buttons are pressed through onClick, and their effect shows some
 * frames later, so frame counts are part of the expectations. Several tests also require an empty
 * problem log.
 */
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Rendering;
using Vantor.Tests.Core;

namespace Vantor.Tests.UI;

public class GameLoopUITests : WorldStateTest
{
    // With 1/4 s frames: the level's session opens in frame 2 and the level ends itself in frame 3.
    private static GameLoop EndingLoop(bool victory) => new(Levels.Storage(5, l => { l.victory = victory; l.endAfter = 0.5f; }));

    [Theory]
    [InlineData(true, "shown replay=off next=on")]
    [InlineData(false, "shown replay=on next=off")]
    public void The_panel_shows_at_the_end_with_Next_after_a_win_and_Replay_after_a_loss(bool victory, string atEnd)
    {
        var loop = EndingLoop(victory);
        // The loop's world stays current until the test method ends, when the using declaration
        // restores things by disposing it.
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(2);
        Assert.Equal("hidden replay=off next=off", loop.PanelState);

        loop.Host.Frame();
        Assert.Equal(StateGameController.State.GameEnded, loop.Controller.CurrentState);
        Assert.Equal(atEnd, loop.PanelState);
        Assert.Equal(0f, loop.PanelFade.CanvasGroup!.Alpha); // it fades in from here
        // Two quarter-second frames are enough for the fade to go from 0 to 1.
        loop.Host.Frames(2);
        Assert.Equal(1f, loop.PanelFade.CanvasGroup.Alpha);

        // The one button on show starts the next level or the same one; the panel stays until it plays.
        var asset = loop.Controller.CurrentSession!.LevelAsset;
        (victory ? loop.NextButton : loop.ReplayButton).onClick.Invoke();
        loop.Host.Frame();
        Assert.Equal(atEnd, loop.PanelState);
        loop.Host.Frame();
        Assert.Equal(StateGameController.State.Playing, loop.Controller.CurrentState);
        Assert.Equal("hidden replay=off next=off", loop.PanelState);
        // After a win the new session must have a different level asset, after a loss the very
        // same object. The old asset was read before the click because CurrentSession is replaced.
        Assert.Equal(!victory, ReferenceEquals(asset, loop.Controller.CurrentSession!.LevelAsset));
        Assert.Empty(loop.World.Log.Problems);
    }

    [Fact]
    public void Pause_hides_the_panel_and_its_buttons()
    {
        var loop = EndingLoop(true);
        using var current = loop.World.MakeCurrent();
        loop.Host.Frames(2);
        // No frame runs between Pause and this check, so the panel has to react to the state
        // change itself.
        loop.Controller.Pause();
        Assert.Equal("hidden replay=off next=off", loop.PanelState);
        loop.Controller.Resume();
        loop.Host.Frame();
        Assert.Equal("shown replay=off next=on", loop.PanelState); // a level that ends while paused still ends
    }

    [Fact]
    public void SetState_looks_the_visibility_controller_up_at_every_call_and_ignores_unknown_states()
    {
        var loop = EndingLoop(true);
        using var current = loop.World.MakeCurrent();
        var ui = loop.Panel.GetComponent<StateUIController>()!;
        // A value without a meaning for the panel must leave the fade's target at 0, and it must
        // not throw.
        ui.SetState((StateGameController.State)7);
        Assert.Equal(0f, loop.PanelFade.TargetAlpha);
        ui.SetState(StateGameController.State.GameEnded);
        Assert.Equal(1f, loop.PanelFade.TargetAlpha);
        // Destroying the fade between two calls shows that nothing is cached: the next SetState
        // searches again, finds no controller and logs a problem.
        World.DestroyImmediate(loop.PanelFade);
        ui.SetState(StateGameController.State.Playing);
        Assert.Contains(loop.World.Log.Problems, p => p.Message.Contains("no visibility controller"));
    }
}

public class LevelEndSoundTests : WorldStateTest
{
    /// <summary>
    /// Wires the sound and particle components to one game loop and sums up what plays. Both
    /// objects are completed first and join the world at the end of the constructor, so the
    /// components find their controller, sources and effects already set.
    /// </summary>
    private sealed class Rig
    {
        public Rig(bool victory, float delay = 2f)
        {
            Loop = new GameLoop(Levels.Storage(5, l => { l.victory = victory; l.endAfter = 0.5f; }));
            var go = new GameObject("Sounds");
            AudioSource Source(string name)
            {
                var s = go.AddComponent<AudioSource>();
                // Nothing may start by itself, or Playing would list sounds that the component
                // under test never started.
                s.playOnAwake = false;
                s.clip = new AudioClip(name, new float[44100 * 10]); // long enough to outlast every test
                return s;
            }
            Fx = go.AddComponent<StateBasedLevelEndSoundFX>();
            Fx.GameController = Loop.Controller;
            Fx.WinSound = Source("win");
            Fx.ConfettiLeftSFX = Source("left");
            Fx.ConfettiRightSFX = Source("right");
            Fx.LoseSound = Source("lose");
            Fx.ConfettiDelaySFXTime = delay;

            var fx = new GameObject("Confetti");
            Particles = fx.AddComponent<StateBasedWinParticleController>();
            Particles.GameController = Loop.Controller;
            ParticleEffect Effect(string name)
            {
                var p = UIElementsFree(fx, name).AddComponent<ParticleEffect>();
                p.playOnAwake = false;
                // Thirty seconds outlast the tests, so an effect that no longer emits has been
                // stopped and has not simply run out.
                p.duration = 30f;
                p.emissionRate = 10f;
                return p;
            }
            Particles.WinParticleLeft = Effect("Left");
            Particles.WinParticleRight = Effect("Right");
            Loop.World.Add(go);
            Loop.World.Add(fx);
        }

        public GameLoop Loop { get; }

        public StateBasedLevelEndSoundFX Fx { get; }

        public StateBasedWinParticleController Particles { get; }

        /// <summary>
        /// Lists the clips that are playing in a fixed order, left, right, win, lose, whatever
        /// order they started in; it is empty when none plays.
        /// </summary>
        public string Playing => string.Join(" ", new[] { Fx.ConfettiLeftSFX!, Fx.ConfettiRightSFX!, Fx.WinSound!, Fx.LoseSound! }
            .Where(s => s.IsPlaying).Select(s => s.clip!.Name));

        public string Confetti => $"{(Particles.WinParticleLeft!.IsEmitting ? "left" : "-")} {(Particles.WinParticleRight!.IsEmitting ? "right" : "-")}";

        private static GameObject UIElementsFree(GameObject parent, string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(parent.Transform, false);
            return child;
        }
    }

    [Fact]
    public void A_win_pops_left_then_after_the_delay_right_with_the_fanfare_and_plays_the_confetti()
    {
        var rig = new Rig(victory: true);
        using var current = rig.Loop.World.MakeCurrent();
        rig.Loop.Host.Frames(3); // GameEnded in frame 3
        Assert.Equal("left", rig.Playing);
        Assert.Equal("left right", rig.Confetti);
        // The delay of 2 s is eight frames. Counted from frame 3, seven more reach frame 10 with
        // the right pop still missing, and frame 11 brings it together with the win sound.
        rig.Loop.Host.Frames(7);
        Assert.Equal("left", rig.Playing); // 1.75 s of the 2 s delay
        rig.Loop.Host.Frame();
        Assert.Equal("left right win", rig.Playing);

        rig.Particles.StopParticleImmediately();
        Assert.Equal("- -", rig.Confetti);
        Assert.Empty(rig.Loop.World.Log.Problems);
    }

    [Fact]
    public void A_state_change_during_the_delay_cuts_the_confetti_sounds_short()
    {
        var rig = new Rig(victory: true);
        using var current = rig.Loop.World.MakeCurrent();
        rig.Loop.Host.Frames(4);
        rig.Loop.NextButton.onClick.Invoke();
        rig.Loop.Host.Frames(2); // the next level plays from frame 6, before the right pop was due (frame 11)
        Assert.Equal(StateGameController.State.Playing, rig.Loop.Controller.CurrentState);
        Assert.Equal("", rig.Playing);

        ((ScriptedLevel)rig.Loop.Level).endAfter = -1f; // this one stays in play
        // Twelve frames reach frame 18, well past frame 11 when the cancelled sounds were due.
        // With endAfter still at 0.5 the level would end again in that time and start a new left
        // pop.
        rig.Loop.Host.Frames(12);
        Assert.Equal("", rig.Playing); // the right pop and the fanfare never come
    }

    [Fact]
    public void A_loss_plays_the_lose_sound_which_outlasts_the_next_start_and_no_confetti()
    {
        var rig = new Rig(victory: false);
        using var current = rig.Loop.World.MakeCurrent();
        rig.Loop.Host.Frames(3);
        Assert.Equal("lose", rig.Playing);
        Assert.Equal("- -", rig.Confetti);

        rig.Loop.ReplayButton.onClick.Invoke();
        // Unlike the confetti sounds, the lose sound is not cut by the change to Playing, so it is
        // still heard once the replay has begun.
        rig.Loop.Host.Frames(2);
        Assert.Equal(StateGameController.State.Playing, rig.Loop.Controller.CurrentState);
        Assert.Equal("lose", rig.Playing);
    }

    [Fact]
    public void A_destroyed_sound_component_no_longer_listens()
    {
        var rig = new Rig(victory: false);
        using var current = rig.Loop.World.MakeCurrent();
        // The object goes before the first frame, so the level's end happens without it. The state
        // must still reach GameEnded, and the problem log must stay empty.
        World.DestroyImmediate(rig.Fx.GameObject);
        rig.Loop.Host.Frames(3);
        Assert.Equal(StateGameController.State.GameEnded, rig.Loop.Controller.CurrentState);
        Assert.Empty(rig.Loop.World.Log.Problems);
    }
}
