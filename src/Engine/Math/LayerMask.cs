namespace Corral.Engine;

/// <summary>
/// A set of layers, one bit per layer number. In data files a mask is written as a list of layer
/// names; converts to and from int, so it can be passed wherever a mask number is expected.
/// </summary>
[Serializable]
public readonly record struct LayerMask(int Value)
{
    /// <summary>No layer (a constant, so it can be a default argument).</summary>
    public const int Nothing = 0;

    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>The mask holding exactly the given layers.</summary>
    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        int value = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer > 31)
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "A layer is a number from 0 to 31.");
            value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers of the current project settings; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames) => ProjectSettings.Current.GetMask(layerNames);

    /// <summary>The number of a named layer of the current project settings, or -1.</summary>
    public static int NameToLayer(string layerName) => ProjectSettings.Current.NameToLayer(layerName);

    /// <summary>The name of a layer of the current project settings, or "" when it has none.</summary>
    public static string LayerToName(int layer) => ProjectSettings.Current.LayerToName(layer);

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
