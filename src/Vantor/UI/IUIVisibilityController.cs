namespace Vantor;

/// <summary>
/// A piece of UI that comes and goes: an animated and an immediate show and hide, and events at
/// the start and the end of showing and of hiding. The immediate operations raise no event.
/// </summary>
public interface IUIVisibilityController
{
    void Show();

    void Hide();

    void ShowImmediately();

    void HideImmediately();

    SubscriptionEvent GetOnStartShowEvent();

    SubscriptionEvent GetOnEndShowEvent();

    SubscriptionEvent GetOnStartHideEvent();

    SubscriptionEvent GetOnEndHideEvent();
}
