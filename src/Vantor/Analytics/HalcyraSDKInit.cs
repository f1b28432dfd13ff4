using Corral.Engine;
using Vantor.Publisher;

namespace Vantor;

/// <summary>
/// Sits in the start-up scene: starts the publisher SDK and, once it reports ready, loads the main
/// game scene and fades the loading curtain out. The game loop therefore never talks to an SDK that
/// is not ready. An SDK that never becomes ready leaves the curtain up. The curtain's root object
/// outlives the start-up scene until its fade has ended.
/// </summary>
public class HalcyraSDKInit : Behaviour
{
    [SerializeField] private string m_MainGameSceneName = "";
    [SerializeField] private CanvasGroupVisibility? m_CanvasGroupVisibility;

    private IPublisherSdk? listenedTo;

    public string MainGameSceneName
    {
        get => m_MainGameSceneName;
        set => m_MainGameSceneName = value;
    }

    /// <summary>The loading curtain.</summary>
    public CanvasGroupVisibility? CanvasGroupVisibility
    {
        get => m_CanvasGroupVisibility;
        set => m_CanvasGroupVisibility = value;
    }

    protected override void Awake()
    {
        var sdk = PublisherSdk.Api;
        if (sdk.IsReady)
        {
            LoadMainScene();
            return;
        }
        listenedTo = sdk;
        sdk.AddReadyListener(OnHalcyraReady);
        sdk.Initialise();
    }

    protected override void OnDestroy()
    {
        listenedTo?.RemoveReadyListener(OnHalcyraReady);
        listenedTo = null;
    }

    private void OnHalcyraReady() => LoadMainScene();

    private void LoadMainScene()
    {
        var world = World;
        if (world is null)
            return;
        if (!world.Scenes.Contains(m_MainGameSceneName))
        {
            Log.Error($"'{ObjectName}' cannot start the game: there is no scene named '{m_MainGameSceneName}'.");
            return;
        }
        world.LoadScene(m_MainGameSceneName);
        if (m_CanvasGroupVisibility.Exists())
            LiftCurtain(world, m_CanvasGroupVisibility);
    }

    private static void LiftCurtain(World world, CanvasGroupVisibility curtain)
    {
        // The scene change would take the curtain away at once; it stays for its fade over the
        // main scene and goes when the fade is done.
        var root = curtain.Transform.Root.GameObject;
        world.DontDestroyOnLoad(root);
        Action? gone = null;
        gone = () =>
        {
            curtain.GetOnEndHideEvent().Unsubscribe(gone!);
            if (root.IsAlive)
                world.Destroy(root);
        };
        curtain.GetOnEndHideEvent().Subscribe(gone);
        // The game under it is playing: a press while the curtain fades belongs to the game.
        if (curtain.CanvasGroup is { } group)
        {
            group.blocksRaycasts = false;
            group.interactable = false;
        }
        curtain.Hide();
    }
}
