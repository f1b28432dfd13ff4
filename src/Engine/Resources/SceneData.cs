using Corral.Engine.Data;

namespace Corral.Engine;

/// <summary>A checked scene file. Each build makes fresh objects, so a scene can be loaded again and again.</summary>
public sealed class SceneData
{
    private readonly List<ObjectPlan> roots;

    internal SceneData(string name, string path, List<ObjectPlan> roots)
    {
        Name = name;
        Path = path;
        this.roots = roots;
    }

    /// <summary>The scene's name: its file name without ".scene.json".</summary>
    public string Name { get; }

    /// <summary>The file, relative to the assets folder.</summary>
    public string Path { get; }

    /// <summary>
    /// Builds the scene's objects and adds each root to <paramref name="world"/>, in file order. All
    /// objects are built before the first is added, so a failure adds nothing.
    /// </summary>
    /// <exception cref="DataLoadException">A constructor of the game's components failed.</exception>
    public IReadOnlyList<GameObject> Instantiate(World world)
    {
        var built = BuildDetached();
        foreach (var root in built)
            world.Add(root);
        return built;
    }

    /// <summary>Builds the scene's root objects outside any world.</summary>
    /// <exception cref="DataLoadException">A constructor of the game's components failed.</exception>
    public IReadOnlyList<GameObject> BuildDetached() => ObjectBuilder.Build(roots, Path);
}
