namespace Corral.Engine;

/// <summary>
/// A set of layers, one bit per layer number. In data files a mask is written as a list of layer
/// names; converts to and from int, so it can be passed wherever a mask number is expected.
/// </summary>
[Serializable]
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Nothing => new(0);

    public static LayerMask Everything => new(-1);

    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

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
