namespace Corral.Engine;

/// <summary>
/// A file of the assets folder named by its path relative to that folder ("sprites/Ball.png"): how
/// data files point at sprites, sounds, materials and other files whose loaders live elsewhere.
/// The path was checked to stay inside the assets folder and to exist when the data was loaded.
/// </summary>
[Serializable]
public readonly record struct AssetRef(string Path)
{
    public bool IsEmpty => string.IsNullOrEmpty(Path);

    public override string ToString() => IsEmpty ? "(none)" : Path;
}
