using System.Globalization;
using Corral.Engine;
using Corral.Engine.Data;
using Corral.Engine.Logging;

namespace Vantor.RemoteConfig;

/// <summary>
/// Our offline remote-settings service. A fetch reads <c>remote_settings.json</c> from the data
/// folder, else the shipped default <c>assets/remoteconfig/RemoteSettings.json</c>:
/// <c>{ "values": { "key": 3, "speed": 0.5, "title": "text" } }</c>. The file is checked whole
/// before any value is taken; a malformed one is one warning and every lookup answers its default.
/// </summary>
public sealed class LocalRemoteSettings
{
    public const string FileName = "remote_settings.json";

    /// <summary>The shipped default, relative to the assets folder.</summary>
    public const string DefaultAssetPath = "remoteconfig/RemoteSettings.json";

    public const long MaxFileBytes = 1024 * 1024;

    private readonly string? dataFolder;
    private readonly string? defaultFile;
    private readonly Logger? log;
    private Dictionary<string, DataNode> values = new(StringComparer.Ordinal);

    /// <param name="dataFolder">The player's data folder; none to read only the shipped default.</param>
    /// <param name="defaultFile">The shipped default file; none to find it in the loaded assets.</param>
    public LocalRemoteSettings(string? dataFolder = null, string? defaultFile = null, Logger? log = null)
    {
        this.dataFolder = dataFolder;
        this.defaultFile = defaultFile;
        this.log = log;
    }

    private static LocalRemoteSettings process = new();

    /// <summary>
    /// The service the remote-settings component uses: the current world's (one reading only the
    /// shipped default until the host gives the world another), else the process's. Setting it sets the process's.
    /// </summary>
    public static LocalRemoteSettings Current
    {
        get => World.Current is { } world ? world.Services.GetOrAdd(static () => new LocalRemoteSettings()) : process;
        set => process = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Gives <paramref name="world"/> its remote settings.</summary>
    public static void Use(World world, LocalRemoteSettings settings) => world.Services.Set(settings ?? throw new ArgumentNullException(nameof(settings)));

    /// <summary>Raised after every fetch, whatever it found.</summary>
    public event Action Updated = static () => { };

    /// <summary>The file the last fetch took its values from; none when it found no usable file.</summary>
    public string? Source { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Reads the settings file again, at once.</summary>
    public void ForceUpdate()
    {
        values = new(StringComparer.Ordinal);
        Source = null;
        if (ChooseFile() is { } path)
        {
            try
            {
                values = Load(path);
                Source = path;
            }
            catch (DataLoadException ex)
            {
                Log.Warning($"remote settings: {ex.Message}; every setting keeps its default.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"remote settings: cannot read '{path}' ({ex.Message}); every setting keeps its default.");
            }
        }
        Updated();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>A whole number within range for the key, else the default.</summary>
    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out var node) && node.Kind == DataKind.Number
        && int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : defaultValue;

    /// <summary>A number for the key, else the default.</summary>
    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var node) && node.Kind == DataKind.Number
        && float.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : defaultValue;

    /// <summary>A text for the key, else none.</summary>
    public string? GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var node) && node.Kind == DataKind.String ? node.Text : null;

    private Logger Log => log ?? World.Current?.Log ?? Logger.Shared;

    private string? ChooseFile()
    {
        if (dataFolder is not null)
        {
            var own = Path.Combine(dataFolder, FileName);
            if (File.Exists(own))
                return own;
        }
        var shipped = defaultFile ?? Resources.Database?.FullPath(DefaultAssetPath);
        if (shipped is null)
            return null;
        if (!File.Exists(shipped))
        {
            Log.Warning($"remote settings: the default file '{shipped}' is missing; every setting keeps its default.");
            return null;
        }
        return shipped;
    }

    /// <summary>The values of a settings file, checked whole.</summary>
    /// <exception cref="DataLoadException">The file is not a valid settings file.</exception>
    public static Dictionary<string, DataNode> Load(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes)
            throw new DataLoadException(new DataError(path, 0, 0, "(top)", $"the file is {info.Length} bytes; a settings file may hold at most {MaxFileBytes}"));
        var top = DataReader.Parse(File.ReadAllBytes(path), path);
        var errors = new List<DataError>();
        var result = new Dictionary<string, DataNode>(StringComparer.Ordinal);
        if (top.Kind != DataKind.Object)
        {
            errors.Add(Error(path, top, $"expected an object {{ \"values\": {{ ... }} }}, found {top.Describe()}"));
        }
        else
        {
            foreach (var (key, node) in top.Members)
            {
                if (key != "values")
                    errors.Add(Error(path, node, $"unknown member '{key}'; a settings file holds only \"values\""));
            }
            if (top["values"] is { } list)
            {
                if (list.Kind != DataKind.Object)
                    errors.Add(Error(path, list, $"expected an object of keys and values, found {list.Describe()}"));
                foreach (var (key, value) in list.Members)
                {
                    if (key.Length == 0)
                        errors.Add(Error(path, value, "a key cannot be empty"));
                    else if (value.Kind is DataKind.Number or DataKind.String)
                        result[key] = value;
                    else
                        errors.Add(Error(path, value, $"expected a number or a text, found {value.Describe()}"));
                }
            }
        }
        if (errors.Count > 0)
            throw new DataLoadException(errors);
        return result;
    }

    private static DataError Error(string file, DataNode at, string message) => new(file, at.Line, at.Column, at.Path, message);
}
