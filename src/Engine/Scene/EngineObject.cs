using System.Diagnostics.CodeAnalysis;

namespace Corral.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and data assets.
/// A destroyed object stays in memory while something references it, so liveness is an explicit
/// flag: test <see cref="IsAlive"/> (or <see cref="EngineObjectExtensions.Exists"/>), never null alone.
/// </summary>
public abstract class EngineObject
{
    private string name = string.Empty;

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>False once the object has been destroyed (at the end of the frame for a deferred destroy).</summary>
    public bool IsAlive { get; private set; } = true;

    internal void MarkDead() => IsAlive = false;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is { IsAlive: true };
}

/// <summary>Marks a private field as authored data: templates copy it and data files may set it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>A data asset: authored data loaded by path and shared, never placed in a scene.</summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Runs once after the loader has filled the asset's fields.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
