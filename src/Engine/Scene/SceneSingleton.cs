namespace Corral.Engine;

/// <summary>
/// The one registered object of a type in each world, behind the static <c>Instance</c> that the
/// game's design names. Each world keeps its own, so two worlds running side by side never see
/// each other's; with no world current there is none.
/// </summary>
public static class SceneSingleton
{
    /// <summary>The current world's registered <typeparamref name="T"/>, or none (also once it was destroyed).</summary>
    public static T? Current<T>() where T : Component => World.Current is { } world ? In<T>(world) : null;

    /// <summary>The registered <typeparamref name="T"/> of <paramref name="world"/>, or none.</summary>
    public static T? In<T>(World world) where T : Component =>
        world.Services.Get<T>() is { } registered && registered.Exists() ? registered : null;

    /// <summary>Registers <paramref name="component"/> in its world unless another live one is registered there; says whether it is now the one.</summary>
    public static bool TryRegister<T>(T component) where T : Component
    {
        var world = component.World ?? throw new InvalidOperationException($"'{component.ObjectName}' is in no world.");
        if (In<T>(world) is { } other && other != component)
            return false;
        world.Services.Set(component);
        return true;
    }

    /// <summary>Forgets <paramref name="component"/> when it is its world's registered one.</summary>
    public static void Forget<T>(T component) where T : Component
    {
        if (component.World is { } world && ReferenceEquals(world.Services.Get<T>(), component))
            world.Services.Set<T>(null);
    }
}
