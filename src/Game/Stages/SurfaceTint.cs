using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Stages;

/// <summary>
/// Gives the renderer on its object its own materials in authored colours, one per material slot
/// (a colour with alpha below 1 draws see-through). Boards, walls and pipes are coloured this way.
/// </summary>
public class SurfaceTint : Behaviour
{
    public List<Color> colors = new();

    /// <summary>Shader of the materials (<see cref="Shaders"/>).</summary>
    public string shader = Shaders.Lit;

    protected override void Awake()
    {
        if (GetComponent<Renderer>() is not { } renderer)
        {
            Log.Warning($"Surface tint on '{ObjectName}' has no renderer on its object.");
            return;
        }
        var materials = new Material?[colors.Count];
        for (int i = 0; i < colors.Count; i++)
            materials[i] = new Material(shader, colors[i], $"{ObjectName} surface {i}");
        renderer.SharedMaterials = materials;
    }
}
