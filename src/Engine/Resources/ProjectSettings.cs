using System.Globalization;
using Corral.Engine.Data;
using Corral.Engine.Logging;

namespace Corral.Engine;

/// <summary>
/// The project's named layers (0 to 31), its tags and the layer pairs that do not collide, from the
/// assets folder's ProjectSettings.json. Data files name layers and tags; only these names exist.
/// </summary>
public sealed class ProjectSettings
{
    public const string FileName = "ProjectSettings.json";

    public const string DefaultLayer = "Default";

    private static readonly object CurrentGate = new();
    private static ProjectSettings? current;

    private readonly string[] layers = new string[32];
    private readonly Dictionary<string, int> layerByName = new(StringComparer.Ordinal);
    private readonly List<string> tags = new();
    private readonly HashSet<string> tagSet = new(StringComparer.Ordinal);
    private readonly int[] collisionMasks = new int[32];

    /// <param name="layers">Layer numbers and names; layer 0 is "Default" unless named here.</param>
    /// <param name="tags">Tag names; "Untagged" is always present.</param>
    /// <param name="ignoredCollisions">Layer pairs that do not collide with each other.</param>
    public ProjectSettings(IEnumerable<KeyValuePair<int, string>>? layers = null, IEnumerable<string>? tags = null, IEnumerable<(int A, int B)>? ignoredCollisions = null)
    {
        Array.Fill(this.layers, string.Empty);
        this.layers[0] = DefaultLayer;
        foreach (var (number, name) in layers ?? [])
        {
            if ((uint)number > 31)
                throw new ArgumentOutOfRangeException(nameof(layers), number, "A layer is a number from 0 to 31.");
            this.layers[number] = name ?? string.Empty;
        }
        for (int i = 0; i < 32; i++)
        {
            if (this.layers[i].Length > 0 && !layerByName.TryAdd(this.layers[i], i))
                throw new ArgumentException($"The layer name '{this.layers[i]}' is used twice.", nameof(layers));
        }
        AddTag(GameObject.Untagged);
        foreach (var tag in tags ?? [])
            AddTag(tag);
        Array.Fill(collisionMasks, -1);
        foreach (var (a, b) in ignoredCollisions ?? [])
        {
            if ((uint)a > 31 || (uint)b > 31)
                throw new ArgumentOutOfRangeException(nameof(ignoredCollisions), "A layer is a number from 0 to 31.");
            collisionMasks[a] &= ~(1 << b);
            collisionMasks[b] &= ~(1 << a);
        }
    }

    /// <summary>Only the "Default" layer and the "Untagged" tag; used when no settings file is found.</summary>
    public static ProjectSettings Fallback { get; } = new();

    /// <summary>
    /// The settings that <see cref="LayerMask"/>'s name lookups use: the current world's
    /// (<see cref="World.Settings"/>, else those of its assets), else the process's. Setting them sets
    /// the process's; until they are set the first read loads them from the located assets folder (or
    /// uses <see cref="Fallback"/>).
    /// </summary>
    public static ProjectSettings Current
    {
        get
        {
            if (World.Current is { } world && (world.Settings ?? world.Assets?.Settings) is { } own)
                return own;
            lock (CurrentGate)
                return current ??= LoadLocated();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (CurrentGate)
                current = value;
        }
    }

    public IReadOnlyList<string> Tags => tags;

    /// <summary>The names of the named layers, in layer order.</summary>
    public IReadOnlyList<string> LayerNames => layers.Where(n => n.Length > 0).ToList();

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name) => layerByName.TryGetValue(name, out int layer) ? layer : -1;

    /// <summary>The layer's name, or "" when it has none (or the number is not 0 to 31).</summary>
    public string LayerToName(int layer) => (uint)layer <= 31 ? layers[layer] : string.Empty;

    /// <summary>The mask of the named layers; names that are not layers add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            if (layerByName.TryGetValue(name, out int layer))
                mask |= 1 << layer;
        }
        return mask;
    }

    public bool HasTag(string tag) => tagSet.Contains(tag);

    /// <summary>Whether colliders on these two layers collide.</summary>
    public bool LayersCollide(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (collisionMasks[a] & (1 << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMask(int layer) => (uint)layer <= 31 ? collisionMasks[layer] : 0;

    /// <summary>Reads a settings file.</summary>
    /// <exception cref="DataLoadException">The file is missing or malformed.</exception>
    public static ProjectSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > AssetDatabase.MaxFileBytes)
                throw new DataLoadException(new DataError(path, 0, 0, "(file)", $"the file is {info.Length} bytes; data files are limited to {AssetDatabase.MaxFileBytes} bytes"));
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataLoadException(new DataError(path, 0, 0, "(file)", $"cannot read the project settings: {ex.Message}"));
        }
        return Parse(DataReader.Parse(bytes, path), path);
    }

    /// <exception cref="DataLoadException">The settings are malformed.</exception>
    public static ProjectSettings Parse(DataNode top, string file)
    {
        var errors = new List<DataError>();
        void Error(DataNode n, string message) => errors.Add(new DataError(file, n.Line, n.Column, n.Path, message));

        var layers = new Dictionary<int, string>();
        var tags = new List<string>();
        var ignored = new List<(int, int)>();
        if (top.Kind != DataKind.Object)
            Error(top, "expected the project settings: { \"layers\": { \"0\": \"Default\", ... }, \"tags\": [ ... ] }");
        foreach (var (key, value) in top.Members)
        {
            if (key is not ("layers" or "tags" or "ignoreCollisions"))
                Error(value, $"unknown key \"{key}\" (keys: layers, tags, ignoreCollisions)");
        }
        if (top["layers"] is { } layersNode)
        {
            if (layersNode.Kind != DataKind.Object)
                Error(layersNode, "expected the layers by number: { \"0\": \"Default\", \"8\": \"Ground\" }");
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (number, name) in layersNode.Members)
            {
                if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int layer) || layer > 31)
                    Error(name, $"a layer is named by its number from 0 to 31, found \"{number}\"");
                else if (name.Kind != DataKind.String || name.Text!.Length == 0)
                    Error(name, "expected the layer's name, a text that is not empty");
                else if (!names.Add(name.Text))
                    Error(name, $"the layer name '{name.Text}' is used twice");
                else if (layer == 0 && name.Text != DefaultLayer)
                    Error(name, $"layer 0 is \"{DefaultLayer}\", found \"{name.Text}\"");
                else
                    layers[layer] = name.Text;
            }
        }
        layers.TryAdd(0, DefaultLayer);
        if (top["tags"] is { } tagsNode)
        {
            if (tagsNode.Kind != DataKind.Array)
                Error(tagsNode, "expected a list of tag names");
            foreach (var tag in tagsNode.Items)
            {
                if (tag.Kind != DataKind.String || tag.Text!.Length == 0)
                    Error(tag, "expected a tag name, a text that is not empty");
                else if (tags.Contains(tag.Text))
                    Error(tag, $"the tag '{tag.Text}' is listed twice");
                else
                    tags.Add(tag.Text);
            }
        }
        if (top["ignoreCollisions"] is { } ignoreNode)
        {
            if (ignoreNode.Kind != DataKind.Array)
                Error(ignoreNode, "expected a list of layer pairs [[\"A\", \"B\"], ...]");
            int Find(string name) => layers.Where(p => p.Value == name).Select(p => p.Key).DefaultIfEmpty(-1).First();
            foreach (var pair in ignoreNode.Items)
            {
                if (pair.Kind != DataKind.Array || pair.Items.Count != 2 || pair.Items.Any(i => i.Kind != DataKind.String))
                {
                    Error(pair, "expected a pair of layer names [\"A\", \"B\"]");
                    continue;
                }
                int a = Find(pair.Items[0].Text!);
                int b = Find(pair.Items[1].Text!);
                if (a < 0 || b < 0)
                    Error(pair, $"there is no layer named '{(a < 0 ? pair.Items[0].Text : pair.Items[1].Text)}'");
                else
                    ignored.Add((a, b));
            }
        }
        if (errors.Count > 0)
            throw new DataLoadException(errors);
        return new ProjectSettings(layers, tags, ignored);
    }

    private void AddTag(string tag)
    {
        if (!string.IsNullOrEmpty(tag) && tagSet.Add(tag))
            tags.Add(tag);
    }

    private static ProjectSettings LoadLocated()
    {
        var root = AssetPaths.Locate();
        if (root is null)
        {
            Logger.Shared.Warning($"No assets folder found; only the layer '{DefaultLayer}' and the tag '{GameObject.Untagged}' exist.");
            return Fallback;
        }
        try
        {
            return Load(Path.Combine(root, FileName));
        }
        catch (DataLoadException ex)
        {
            Logger.Shared.Error(ex.Message);
            return Fallback;
        }
    }
}
