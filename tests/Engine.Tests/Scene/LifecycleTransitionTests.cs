using System.Reflection;

namespace Corral.Engine.Tests.Scene;

/// <summary>The lifecycle refuses a step out of order in a debug build, so an engine bug shows where it happens.</summary>
public sealed class LifecycleTransitionTests
{
    private sealed class Plain : Behaviour;

    [Fact]
    public void A_second_creation_hook_is_an_illegal_transition_in_a_debug_build()
    {
        var world = new World(new Logging.Logger(new Logging.MemorySink()));
        var plain = world.CreateObject("plain").AddComponent<Plain>();
        Assert.True(plain.IsActiveAndEnabled);
        var markAwoken = typeof(Component).GetMethod("MarkAwoken", BindingFlags.Instance | BindingFlags.NonPublic)!;

        var call = Record.Exception(() => markAwoken.Invoke(plain, null));
#if DEBUG
        var refused = Assert.IsType<InvalidOperationException>(Assert.IsType<TargetInvocationException>(call).InnerException);
        Assert.Contains("cannot go from StartQueued to Awake", refused.Message, StringComparison.Ordinal);
#else
        Assert.Null(call); // release builds skip the check
#endif
    }
}
