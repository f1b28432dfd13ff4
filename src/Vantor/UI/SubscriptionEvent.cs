namespace Vantor;

/// <summary>
/// One list of parameterless listeners: they run in the order subscribed, a listener subscribed
/// twice runs twice, and unsubscribing takes off its most recent occurrence.
/// </summary>
public sealed class SubscriptionEvent
{
    private Action? sEvent;

    public void Subscribe(Action listener) => sEvent += listener;

    /// <summary>Removes the most recently subscribed occurrence of <paramref name="listener"/>; nothing when absent.</summary>
    public void Unsubscribe(Action listener) => sEvent -= listener;

    /// <summary>Calls every listener in subscription order; nothing when there is none.</summary>
    public void Invoke() => sEvent?.Invoke();
}
