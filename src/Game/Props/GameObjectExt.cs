using Corral.Engine;

namespace Corral.Game.Props;

public static class GameObjectExt
{
    /// <summary>Sets the object's layer and, when asked, every descendant's: depth first, children in order.</summary>
    public static void SetLayer(this GameObject gameObject, int layer, bool setChildren)
    {
        gameObject.Layer = layer;
        if (!setChildren)
            return;
        foreach (var child in gameObject.Transform.Children)
            child.GameObject.SetLayer(layer, true);
    }
}
