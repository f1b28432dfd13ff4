using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.UI;
using Corral.Game.Levels;
using Vantor;

namespace Corral.Game.Tests.UI;

/// <summary>The authored start-up scene in front of the authored main scene.</summary>
public sealed class StartupSceneTests : WorldStateTest
{
    [Fact]
    public void The_curtain_shows_the_name_until_the_SDK_is_ready_then_fades_over_the_first_level()
    {
        var assets = new AssetDatabase(AssetPaths.LocateOrThrow(), log: new Logger(new MemorySink()));
        var host = NewHost(0.1);
        Adopt(host.World).Assets = assets;
        assets.RegisterScenes(host.World);
        Assert.True(host.World.LoadSceneNow("Startup"));
        var curtain = host.World.FindFirstObjectOfType<CanvasGroupVisibility>()!;
        var group = curtain.CanvasGroup!;
        Assert.Contains(curtain.GameObject.GetComponentsInChildren<Text>(), t => t.text == "CORRAL");

        host.Frames(4); // the local SDK gets ready after 0.5 s
        Assert.Null(host.World.FindFirstObjectOfType<StateGameController>());
        Assert.Equal(1f, group.Alpha);
        Assert.Empty(Sdk.Notifications); // no level is announced before the SDK is ready

        host.Frame();
        Assert.True(Sdk.IsReady);
        Assert.NotNull(host.World.FindFirstObjectOfType<CustomStateGameController>());
        Assert.Null(host.World.FindFirstObjectOfType<HalcyraSDKInit>());

        host.Frames(3);
        Assert.InRange(group.Alpha, 0.01f, 0.99f); // fading over the main scene
        Assert.Equal(StateGameController.State.Playing, host.World.FindFirstObjectOfType<CustomStateGameController>()!.CurrentState);
        // The level plays under the fading curtain, so a press already belongs to the game.
        Assert.False(CanvasGroup.EffectiveBlocksRaycasts(curtain.Transform), "the fading curtain still takes presses");
        host.Frames(4);
        Assert.False(curtain.IsAlive);
        Assert.Empty(host.World.Log.Problems);
    }
}
