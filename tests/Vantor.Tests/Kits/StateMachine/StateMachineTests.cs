/*
 * Checks the order in which a Controller starts, updates and ends states, and how manual and
 * predicate events move it from one state to another. States built by State write their callbacks
 * to one shared log, so most tests compare that list with the expected sequence.
 */
using Vantor.StateMachine;
using SM = Vantor.StateMachine.StateMachine;

namespace Vantor.Tests.Kits;

/// <summary>The plain-object state machine: start and stop order, firing, and which event wins.</summary>
public sealed class StateMachineTests
{
    private readonly List<string> log = new();

    /// <summary>
    /// The behaviour's actions are passed in the order enable, disable, update.
    /// </summary>
    private SM.State State(string name)
    {
        var state = new SM.State(new SM.ActionBehaviour(() => log.Add(name + " enable"), () => log.Add(name + " disable"), () => log.Add(name + " update")));
        state.StateStarted += _ => log.Add(name + " started");
        state.StateEnded += _ => log.Add(name + " ended");
        return state;
    }

    [Fact]
    public void A_manual_event_switches_at_once_inside_its_raise_and_a_stopped_state_hears_nothing()
    {
        var a = State("a");
        var b = State("b");
        var go = new SM.ManualEvent();
        a.Transitions.Add(new SM.State.Transition(go, b));
        var machine = new SM.Controller();

        go.InvokeTrigger(); // not running: not enabled
        Assert.Empty(log);

        machine.Start(a);
        machine.Update();
        go.InvokeTrigger();
        Assert.Same(b, machine.CurrentState);
        Assert.Equal(["a enable", "a started", "a update", "a disable", "a ended", "b enable", "b started"], log);
        // Leaving a state disables the events of its transitions, so the next raise does nothing.
        Assert.False(go.Enabled);

        log.Clear();
        go.InvokeTrigger();
        Assert.Empty(log);
    }

    [Fact]
    public void Predicates_fire_only_when_updated_and_the_first_transition_in_the_list_wins()
    {
        var a = State("a");
        var b = State("b");
        var c = State("c");
        var first = new SM.PredicateEvent(() => true);
        var second = new SM.PredicateEvent(() => true);
        a.Transitions.Add(new SM.State.Transition(first, b));
        a.Transitions.Add(new SM.State.Transition(second, c));
        var machine = new SM.Controller();
        machine.Start(a);
        // Start does not ask the predicates, though both are already true; the Update below does.
        Assert.Same(a, machine.CurrentState);

        machine.Update();
        Assert.Same(b, machine.CurrentState);
        Assert.DoesNotContain("c started", log);
    }

    [Fact]
    public void Stop_keeps_the_state_current_so_the_next_start_ends_it_a_second_time_and_a_self_transition_restarts()
    {
        var a = State("a");
        var b = State("b");
        var again = new SM.ManualEvent();
        b.Transitions.Add(new SM.State.Transition(again, b));
        var machine = new SM.Controller();
        machine.Start(a);
        machine.Stop();
        // This is the only Update here, so the "a update" found below shows that a stopped machine
        // still updates its current state.
        machine.Update();
        Assert.Same(a, machine.CurrentState);
        machine.Start(b);
        // Stop ended it once, and Start(b) ends it again because it was still current.
        Assert.Equal(2, log.Count(l => l == "a ended"));
        Assert.Contains("a update", log);

        log.Clear();
        again.InvokeTrigger();
        Assert.Equal(["b disable", "b ended", "b enable", "b started"], log);
        // The event was disabled with the old run of the state and has to be enabled again by the
        // new one.
        Assert.True(again.Enabled);
    }
}
