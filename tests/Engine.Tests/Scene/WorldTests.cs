using Corral.Engine.Hosting;

namespace Corral.Engine.Tests.Scene;

public class WorldTests
{
    private sealed class Marker : Behaviour
    {
        public int Id;
    }

    [Fact]
    public void Scene_load_replaces_objects_except_survivors_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register("One", w => w.CreateObject("one").AddComponent<Marker>().Id = 1);
        world.Scenes.Register("Two", w => w.CreateObject("two").AddComponent<Marker>().Id = 2);
        Assert.True(world.LoadSceneNow("One"));
        var keeper = world.CreateObject("keeper");
        world.DontDestroyOnLoad(keeper);
        var one = world.Find("one")!;

        world.LoadScene("Two");
        Assert.True(one.IsAlive);
        host.Frame();

        Assert.False(one.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Equal(2, world.FindFirstObjectOfType<Marker>()!.Id);
        Assert.Equal("Two", world.ActiveSceneName);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_changes_nothing()
    {
        var world = new World(new Logging.Logger());
        world.Scenes.Register("One", w => w.CreateObject("one"));
        world.LoadSceneNow("One");
        world.LoadScene("Nope");
        world.RunFrame(0.016);
        Assert.NotNull(world.Find("one"));
        Assert.Contains(world.Log.Problems, p => p.Message.Contains("'Nope'") && p.Message.Contains("One"));
    }

    [Fact]
    public void Find_skips_inactive_objects_unless_asked()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        var child = world.CreateObject("c", parent.Transform);
        child.AddComponent<Marker>().Id = 7;
        parent.SetActive(false);
        Assert.Null(world.FindFirstObjectOfType<Marker>());
        Assert.Equal(7, world.FindFirstObjectOfType<Marker>(includeInactive: true)!.Id);
        Assert.Same(child.GetComponent<Marker>(), child.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Null(child.GetComponentInParent<Marker>());
    }
}
