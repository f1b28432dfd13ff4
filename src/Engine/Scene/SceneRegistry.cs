using System.Diagnostics.CodeAnalysis;

namespace Corral.Engine;

/// <summary>Scenes by name. A scene is a builder that fills a world (the data loader registers authored scenes here).</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => scenes.Keys;

    public void Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        scenes[name] = build;
    }

    public bool Contains(string name) => scenes.ContainsKey(name);

    public bool TryGet(string name, [NotNullWhen(true)] out Action<World>? build) => scenes.TryGetValue(name, out build);
}
