namespace Corral.Engine.Physics;

/// <summary>
/// A set of layers as a bit mask: an object is in the mask when the bit numbered by its layer is set.
/// Converts to and from <see cref="int"/>, so either can be passed where a mask is asked for.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether the layer (0 to 31) is in the mask.</summary>
    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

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
}
