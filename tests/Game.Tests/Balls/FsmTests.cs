/*
 * Drives the state machine by hand and compares an ordered log of its hooks with the expected
 * sequence. Each recording state logs its entry, its exit and both sides of an optional callback
 * in its frame hook, so a switch made by that callback shows up between the two frame lines. A
 * second test checks the exception types for a key added twice and for keys never added.
 */
using Corral.Game.Balls;
using Patterns;

namespace Corral.Game.Tests.Balls;

/// <summary>The generic machine: forwarding, switching from inside a hook, and its errors.</summary>
public sealed class FsmTests
{
    private sealed class Recording(FSM fsm, string name, List<string> log, Action<FSM>? onFrame = null) : State(fsm)
    {
        public override void Enter() => log.Add("enter " + name);

        public override void Exit() => log.Add("exit " + name);

        public override void OnFrame()
        {
            log.Add("frame " + name);
            onFrame?.Invoke(m_fsm!);
            log.Add("frame " + name + " goes on, current " + (m_fsm!.GetCurrentState() == this ? name : "other"));
        }
    }

    [Fact]
    public void A_switch_inside_a_hook_takes_effect_at_once_and_the_hook_goes_on()
    {
        var log = new List<string>();
        var fsm = new FSM();
        var b = new Recording(fsm, "b", log);
        var a = new Recording(fsm, "a", log, m => m.SetCurrentState(b));
        fsm.Add(0, a);
        fsm.Add(1, b);
        fsm.OnFrame(); // no current state yet: nothing
        fsm.SetCurrentState(fsm.GetState(0));
        // The first of these frames runs a, whose callback switches to b; b is entered then but
        // gets its own frame only in the second.
        fsm.OnFrame();
        fsm.OnFrame();

        Assert.Equal(new[]
        {
            "enter a", "frame a", "exit a", "enter b", "frame a goes on, current other",
            "frame b", "frame b goes on, current b",
        }, log);
    }

    [Fact]
    public void Duplicate_and_missing_keys_are_errors()
    {
        var fsm = new ColorBallFSM();
        fsm.Add(0, new State());
        Assert.Throws<ArgumentException>(() => fsm.Add(0, new State()));
        Assert.Throws<KeyNotFoundException>(() => fsm.GetState(EmojiState.Scared));
        Assert.Throws<KeyNotFoundException>(() => fsm.SetCurrentState(EmojiState.Scared));
    }
}
