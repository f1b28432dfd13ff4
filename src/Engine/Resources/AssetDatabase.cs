using Corral.Engine.Data;
using Corral.Engine.Logging;

namespace Corral.Engine;

/// <summary>
/// Loads the authored data files of one assets folder, by path relative to it ("templates/Ball.template.json"),
/// and caches them: scenes (*.scene.json), object and level templates (*.template.json) and data assets
/// (*.asset.json). A file is checked completely before anything is built from it; a bad file gives a
/// <see cref="DataLoadException"/> naming the file, the place in it and what was expected, and leaves
/// nothing in the cache. No path may lead out of the folder, through "..", an absolute path or a link.
/// Loaded templates and assets are shared: instantiate templates, do not change them.
/// </summary>
public sealed class AssetDatabase
{
    public const string TemplateExtension = ".template.json";
    public const string AssetExtension = ".asset.json";
    public const string SceneExtension = ".scene.json";
    public const string ResourcesFolder = "resources";
    public const string ScenesFolder = "scenes";

    /// <summary>Larger files are refused: authored data is small, and a huge file is a mistake.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private const int MaxLinkHops = 40;

    private readonly object gate = new();
    private readonly Logger? log;
    private readonly string realRoot;
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneData> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> normalizedPaths = new(StringComparer.Ordinal);
    private readonly List<string> loading = new();
    private readonly HashSet<string> failedInThisLoad = new(StringComparer.Ordinal);
    private readonly HashSet<(string Path, Type Type)> failedResources = new();
    private readonly HashSet<(string Path, Type Type)> reportedMissing = new();

    /// <param name="root">The assets folder.</param>
    /// <param name="settings">Layers and tags; by default read from the folder's ProjectSettings.json.</param>
    /// <param name="types">The types files may name; by default those of every loaded assembly.</param>
    /// <param name="log">Where missing resources are reported; by default <see cref="Logger.Shared"/>.</param>
    /// <exception cref="DataLoadException">The folder's ProjectSettings.json is malformed.</exception>
    public AssetDatabase(string root, ProjectSettings? settings = null, DataTypes? types = null, Logger? log = null)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
            throw new DirectoryNotFoundException($"The assets folder '{Root}' does not exist.");
        realRoot = RealPath(Root);
        this.log = log;
        Types = types ?? DataTypes.Default;
        if (settings is null)
        {
            var file = Path.Combine(Root, ProjectSettings.FileName);
            if (File.Exists(file))
            {
                if (CheckInside(ProjectSettings.FileName, ProjectSettings.FileName) is { } outside)
                    throw Fail(ProjectSettings.FileName, outside);
                settings = ProjectSettings.Load(file);
            }
            else
            {
                Log.Warning($"No {ProjectSettings.FileName} in '{Root}'; only the layer '{ProjectSettings.DefaultLayer}' and the tag '{GameObject.Untagged}' exist.");
                settings = ProjectSettings.Fallback;
            }
        }
        Settings = settings;
    }

    public string Root { get; }

    public ProjectSettings Settings { get; }

    public DataTypes Types { get; }

    public Logger Log => log ?? Logger.Shared;

    /// <summary>The root object of a template, built once and cached; instantiate it to use it.</summary>
    /// <exception cref="DataLoadException">The file is missing, malformed or refers to something that is.</exception>
    public GameObject LoadTemplate(string path)
    {
        var normalized = Normalize(path, TemplateExtension);
        lock (gate)
        {
            if (templates.TryGetValue(normalized, out var cached))
                return cached;
            var plan = Compile(normalized, top => FileCompiler.CompileTemplate(this, normalized, top));
            var root = ObjectBuilder.Build([plan.Result], normalized, BaseName(normalized, TemplateExtension))[0];
            templates[normalized] = root;
            return root;
        }
    }

    /// <summary>The component of type <typeparamref name="T"/> on a template's root object.</summary>
    /// <exception cref="DataLoadException">The template cannot be loaded or its root has no <typeparamref name="T"/>.</exception>
    public T LoadTemplate<T>(string path) where T : Component =>
        LoadTemplate(path).GetComponent<T>()
        ?? throw new DataLoadException(new DataError(path, 0, 0, "(top)", $"the template's root object has no {typeof(T).Name}"));

    /// <summary>A data asset, built once and cached.</summary>
    /// <exception cref="DataLoadException">The file is missing, malformed or refers to something that is.</exception>
    public DataAsset LoadAsset(string path)
    {
        var normalized = Normalize(path, AssetExtension);
        lock (gate)
        {
            if (assets.TryGetValue(normalized, out var cached))
                return cached;
            var plan = Compile(normalized, top => (Top: top, Asset: FileCompiler.CompileAsset(this, normalized, top)));
            var asset = ObjectBuilder.BuildAsset(plan.Result.Asset.Type, plan.Result.Asset.Fields, normalized, plan.Result.Top, BaseName(normalized, AssetExtension));
            assets[normalized] = asset;
            return asset;
        }
    }

    /// <exception cref="DataLoadException">The file cannot be loaded or holds another type of asset.</exception>
    public T LoadAsset<T>(string path) where T : DataAsset
    {
        var asset = LoadAsset(path);
        return asset as T ?? throw new DataLoadException(new DataError(path, 0, 0, "(top)", $"expected a {typeof(T).Name} asset, found a {asset.GetType().Name}"));
    }

    /// <summary>A checked scene, cached; <see cref="SceneData.Instantiate"/> builds it into a world.</summary>
    /// <exception cref="DataLoadException">The file is missing, malformed or refers to something that is.</exception>
    public SceneData LoadScene(string path)
    {
        var normalized = Normalize(path, SceneExtension);
        lock (gate)
        {
            if (scenes.TryGetValue(normalized, out var cached))
                return cached;
            var plan = Compile(normalized, top => FileCompiler.CompileScene(this, normalized, top));
            var scene = new SceneData(BaseName(normalized, SceneExtension), normalized, plan.Result);
            scenes[normalized] = scene;
            return scene;
        }
    }

    /// <summary>
    /// Registers every scene file under assets/scenes in the world's scene registry by its name
    /// ("Main" for Main.scene.json). Scenes are checked now: a bad one is logged as an error, left out
    /// and returned in the list of failures.
    /// </summary>
    public IReadOnlyList<DataLoadException> RegisterScenes(World world)
    {
        // Assets loaded with the scenes may read the world's state in their load hooks (a mixer its volumes).
        using var scope = world.MakeCurrent();
        var failures = new List<DataLoadException>();
        var folder = Path.Combine(Root, ScenesFolder);
        if (!Directory.Exists(folder))
            return failures;
        var files = Directory.EnumerateFiles(folder, "*" + SceneExtension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var scene = LoadScene(file);
                if (seen.TryGetValue(scene.Name, out var other))
                    throw new DataLoadException(new DataError(file, 0, 0, "(file)", $"the scene name '{scene.Name}' is taken by '{other}'"));
                seen[scene.Name] = file;
                world.Scenes.Register(scene.Name, w =>
                {
                    try
                    {
                        scene.Instantiate(w);
                    }
                    catch (DataLoadException ex)
                    {
                        w.Log.Error(ex.Message);
                    }
                });
            }
            catch (DataLoadException ex)
            {
                Log.Error(ex.Message);
                failures.Add(ex);
            }
        }
        return failures;
    }

    /// <summary>
    /// A resource by its path under assets/resources, the extension optional ("Global_Variables_Data",
    /// "Vantor/InternalLoggerSetting"). <typeparamref name="T"/> may be a data asset type, GameObject
    /// or a component type (the component on a template's root). A missing resource gives null and a
    /// warning; a bad one gives null and an error. Each is reported once; a bad one is not read again.
    /// </summary>
    public T? LoadResource<T>(string path) where T : class
    {
        // Code asks for some resources on every access. A bad one is reported once and not read again;
        // a missing one is looked for again (it may be written later) but reported once.
        var key = (path, typeof(T));
        lock (gate)
        {
            if (failedResources.Contains(key))
                return null;
        }
        return TryLoadResource<T>(path, key);
    }

    private T? TryLoadResource<T>(string path, (string, Type) key) where T : class
    {
        if (!TryNormalize(path, out var relative, out var error))
        {
            Log.Error($"Resource '{DataNode.Shorten(path, 200)}' refused: {error}.");
            return Remember<T>(key);
        }
        var candidates = ResourceCandidates<T>(ResourcesFolder + "/" + relative);
        foreach (var candidate in candidates)
        {
            if (!IsCached(candidate) && !FileExists(candidate))
                continue;
            try
            {
                object loaded = candidate.EndsWith(AssetExtension, StringComparison.Ordinal) ? LoadAsset(candidate) : LoadTemplate(candidate);
                if (loaded is GameObject root && typeof(Component).IsAssignableFrom(typeof(T)))
                    loaded = root.GetComponent<T>()!;
                if (loaded is T found)
                    return found;
                Log.Warning($"Resource '{path}' ({candidate}) has no {typeof(T).Name}.");
                return Remember<T>(key);
            }
            catch (DataLoadException ex)
            {
                Log.Error($"Resource '{path}' cannot be loaded: {ex.Message}");
                return Remember<T>(key);
            }
        }
        bool first;
        lock (gate)
            first = reportedMissing.Add(key);
        if (first)
            Log.Warning($"No resource '{path}' (looked for {string.Join(" and ", candidates)}).");
        return null;
    }

    private T? Remember<T>((string, Type) key) where T : class
    {
        lock (gate)
            failedResources.Add(key);
        return null;
    }

    /// <summary>The full path of a file in the assets folder, checked to stay inside it.</summary>
    /// <exception cref="DataLoadException">The path leaves the folder or is malformed.</exception>
    public string FullPath(string path) => Path.Combine(Root, Normalize(path, null));

    public string FullPath(AssetRef asset) => FullPath(asset.Path);

    /// <summary>Whether the path names a file inside the assets folder.</summary>
    public bool Exists(string path) => TryNormalize(path, out var normalized, out _) && FileExists(normalized);

    /// <summary>The assets-relative path a cached template or data asset was loaded from, or null.</summary>
    public string? PathOf(EngineObject loaded)
    {
        lock (gate)
        {
            foreach (var (path, asset) in assets)
            {
                if (ReferenceEquals(asset, loaded))
                    return path;
            }
            foreach (var (path, template) in templates)
            {
                if (ReferenceEquals(template, loaded))
                    return path;
            }
        }
        return null;
    }

    public bool IsCached(string path)
    {
        if (!TryNormalize(path, out var normalized, out _))
            return false;
        lock (gate)
            return templates.ContainsKey(normalized) || assets.ContainsKey(normalized) || scenes.ContainsKey(normalized);
    }

    /// <summary>Forgets every loaded file, so the next load reads the files again (scenes registered earlier keep what they read).</summary>
    public void ClearCache()
    {
        lock (gate)
        {
            templates.Clear();
            assets.Clear();
            scenes.Clear();
            normalizedPaths.Clear();
        }
    }

    /// <summary>
    /// Checks a path relative to the assets folder and gives it in one canonical form ("a/b.json").
    /// Refused: empty paths, absolute paths, '\', "..", and paths that a link leads out of the folder.
    /// </summary>
    internal bool TryNormalize(string path, out string normalized, out string? error)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "the path is empty";
            return false;
        }
        lock (gate)
        {
            if (normalizedPaths.TryGetValue(path, out var known))
            {
                normalized = known;
                error = null;
                return true;
            }
        }
        if (path.Contains('\0'))
            error = "the path holds a zero character";
        else if (path.Contains('\\'))
            error = $"the path '{path}' uses '\\'; separate folders with '/'";
        else if (path.StartsWith('/') || path.StartsWith('~') || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':'))
            error = $"the path '{path}' is absolute; paths are relative to the assets folder";
        else
        {
            var parts = path.Split('/').Where(p => p.Length > 0 && p != ".").ToList();
            if (parts.Contains(".."))
                error = $"the path '{path}' leaves the assets folder (\"..\" is not allowed)";
            else if (parts.Count == 0)
                error = $"the path '{path}' names no file";
            else
            {
                normalized = string.Join('/', parts);
                error = CheckInside(normalized, path);
            }
        }
        if (error is not null)
        {
            normalized = string.Empty;
            return false;
        }
        lock (gate)
            normalizedPaths[path] = normalized;
        return true;
    }

    internal bool FileExists(string normalized) => File.Exists(Path.Combine(Root, normalized));

    /// <summary>The files being loaded from <paramref name="normalized"/> on, when it is one of them (a cycle).</summary>
    internal List<string>? LoadingChain(string normalized)
    {
        lock (gate)
        {
            int i = loading.IndexOf(normalized);
            return i < 0 ? null : loading.GetRange(i, loading.Count - i);
        }
    }

    /// <summary>Whether a dependency already failed while loading the current file, so it is reported once.</summary>
    internal bool FailedInThisLoad(string normalized) => failedInThisLoad.Contains(normalized);

    internal void RememberFailure(string normalized) => failedInThisLoad.Add(normalized);

    private (T Result, DataNode Top) Compile<T>(string normalized, Func<DataNode, T> compile)
    {
        if (loading.Contains(normalized))
            throw new DataLoadException(new DataError(normalized, 0, 0, "(file)", $"template cycle: {string.Join(" -> ", LoadingChain(normalized)!)} -> {normalized}"));
        var bytes = ReadFile(normalized);
        loading.Add(normalized);
        try
        {
            var top = DataReader.Parse(bytes, normalized);
            return (compile(top), top);
        }
        finally
        {
            loading.RemoveAt(loading.Count - 1);
            if (loading.Count == 0)
                failedInThisLoad.Clear();
        }
    }

    private byte[] ReadFile(string normalized)
    {
        var full = Path.Combine(Root, normalized);
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
                throw Fail(normalized, $"there is no file '{normalized}' in the assets folder");
            if (info.Length > MaxFileBytes)
                throw Fail(normalized, $"the file is {info.Length} bytes; data files are limited to {MaxFileBytes} bytes");
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Fail(normalized, $"the file cannot be read: {ex.Message}");
        }
    }

    private string Normalize(string path, string? extension)
    {
        if (!TryNormalize(path, out var normalized, out var error))
            throw Fail(path, error!);
        if (extension is not null && !normalized.EndsWith(extension, StringComparison.Ordinal))
            throw Fail(path, $"expected the path of a {extension} file");
        return normalized;
    }

    private string? CheckInside(string normalized, string original)
    {
        try
        {
            var real = RealPath(Path.Combine(Root, normalized));
            bool inside = real == realRoot || real.StartsWith(realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            return inside ? null : $"the path '{original}' leads out of the assets folder through a link";
        }
        catch (IOException ex)
        {
            return $"the path '{original}' cannot be followed: {ex.Message}";
        }
        catch (UnauthorizedAccessException ex)
        {
            return $"the path '{original}' cannot be followed: {ex.Message}";
        }
    }

    /// <summary>The path with every symbolic link on the way resolved.</summary>
    private static string RealPath(string fullPath, int hops = 0)
    {
        if (hops > MaxLinkHops)
            throw new IOException("too many symbolic links");
        var root = Path.GetPathRoot(fullPath)!;
        var current = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
                next = RealPath(Path.GetFullPath(target, current), hops + 1);
            current = next;
        }
        return current;
    }

    private static List<string> ResourceCandidates<T>(string path)
    {
        if (path.EndsWith(AssetExtension, StringComparison.Ordinal) || path.EndsWith(TemplateExtension, StringComparison.Ordinal))
            return [path];
        var type = typeof(T);
        var list = new List<string>(2);
        if (type.IsAssignableFrom(typeof(DataAsset)) || typeof(DataAsset).IsAssignableFrom(type))
            list.Add(path + AssetExtension);
        if (type.IsAssignableFrom(typeof(GameObject)) || typeof(Component).IsAssignableFrom(type))
            list.Add(path + TemplateExtension);
        return list;
    }

    private static string BaseName(string normalized, string extension)
    {
        var name = normalized[(normalized.LastIndexOf('/') + 1)..];
        return name.EndsWith(extension, StringComparison.Ordinal) ? name[..^extension.Length] : name;
    }

    private static DataLoadException Fail(string file, string message) => new(new DataError(file, 0, 0, "(file)", message));
}
