using Corral.Engine;

namespace Vantor;

/// <summary>
/// Shows and hides several elements together: every call goes, in list order, to the first
/// visibility controller on each listed object (objects without one are skipped). It has no events
/// of its own: the getters hand out those of the first listed object's controller. Its own object may
/// be listed: there the first controller other than itself is meant, so that a panel's own fade can
/// be composed with its parts.
/// </summary>
public class ComposeCanvasElementVisibilityController : Behaviour, IUIVisibilityController
{
    [SerializeField] private List<GameObject> visibilityControllers = new();

    public List<GameObject> VisibilityControllers => visibilityControllers;

    /// <summary>Drops listed objects that carry no visibility controller (done when the authored list is loaded).</summary>
    public void RemoveObjectsWithoutController() =>
        visibilityControllers.RemoveAll(go => ControllerOn(go) is null);

    protected override void Awake() => RemoveObjectsWithoutController();

    public void Show() => ForEach(static c => c.Show());

    public void Hide() => ForEach(static c => c.Hide());

    public void ShowImmediately() => ForEach(static c => c.ShowImmediately());

    public void HideImmediately() => ForEach(static c => c.HideImmediately());

    public SubscriptionEvent GetOnStartShowEvent() => First.GetOnStartShowEvent();

    public SubscriptionEvent GetOnEndShowEvent() => First.GetOnEndShowEvent();

    public SubscriptionEvent GetOnStartHideEvent() => First.GetOnStartHideEvent();

    public SubscriptionEvent GetOnEndHideEvent() => First.GetOnEndHideEvent();

    private IUIVisibilityController First =>
        visibilityControllers.Count > 0 && ControllerOn(visibilityControllers[0]) is { } first
            ? first
            : throw new InvalidOperationException($"'{ObjectName}' composes no visibility controller on its first listed object, so it has no events to give.");

    // Forwarding to itself would never end.
    private IUIVisibilityController? ControllerOn(GameObject? go)
    {
        if (!go.Exists())
            return null;
        foreach (var c in go.GetComponents<IUIVisibilityController>())
        {
            if (!ReferenceEquals(c, this))
                return c;
        }
        return null;
    }

    private void ForEach(Action<IUIVisibilityController> call)
    {
        // A copy: a controller's events may edit the list.
        foreach (var go in visibilityControllers.ToArray())
        {
            if (ControllerOn(go) is { } controller)
                call(controller);
        }
    }
}
