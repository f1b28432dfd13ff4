using System.Reflection;

namespace Corral.Engine.Data;

/// <summary>
/// The component and data-asset types a data file may name: every non-generic subclass of
/// <see cref="Component"/> or <see cref="DataAsset"/> in the loaded assemblies. A type is named by its
/// short name ("ColorBall"), by its nesting ("LevelStorage.Entry") or, when short names clash, by
/// its full name ("Vantor.Levels.LevelStorage").
/// </summary>
public sealed class DataTypes
{
    private static readonly Lazy<DataTypes> DefaultTypes = new(CreateDefault);

    private readonly object gate = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Assembly> pending = new();
    private readonly HashSet<Assembly> scanned = new();
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    /// <summary>Types of every assembly loaded now or later, and of every assembly beside the program that uses the engine.</summary>
    public static DataTypes Default => DefaultTypes.Value;

    /// <summary>Adds the types of an assembly (once; later calls do nothing).</summary>
    public void Include(Assembly assembly)
    {
        if (assembly.IsDynamic)
            return;
        lock (gate)
        {
            if (!scanned.Add(assembly))
                return;
            if (assembly != typeof(Component).Assembly && !References(assembly, typeof(Component).Assembly.GetName().Name!))
                return;
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsGenericTypeDefinition || type.ContainsGenericParameters)
                    continue;
                if (!typeof(Component).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type))
                    continue;
                foreach (var name in NamesOf(type))
                {
                    if (!byName.TryGetValue(name, out var list))
                        byName[name] = list = new List<Type>(1);
                    if (!list.Contains(type))
                        list.Add(type);
                }
            }
        }
    }

    /// <summary>
    /// Finds the type named <paramref name="name"/> that derives from <paramref name="baseType"/>.
    /// On failure <paramref name="error"/> says why (unknown, ambiguous, of the wrong kind).
    /// </summary>
    public bool TryResolve(string name, Type baseType, out Type? type, out string? error)
    {
        IncludePending();
        List<Type>? found;
        lock (gate)
            found = byName.TryGetValue(name, out var list) ? list.ToList() : null;
        type = null;
        if (found is null || found.Count == 0)
        {
            string? hint = Suggest.Closest(name, KnownNames(baseType));
            error = $"there is no {KindOf(baseType)} type named '{DataNode.Shorten(name)}'" + (hint is null ? "" : $" (did you mean '{hint}'?)");
            return false;
        }
        var matching = found.Where(baseType.IsAssignableFrom).ToList();
        if (matching.Count == 0)
        {
            error = $"'{DataNode.Shorten(name)}' is a {KindOf(found[0])}, but a {KindOf(baseType)} is expected here";
            return false;
        }
        if (matching.Count > 1)
        {
            error = $"the name '{DataNode.Shorten(name)}' is ambiguous; write one of: {string.Join(", ", matching.Select(FullName).Order(StringComparer.Ordinal))}";
            return false;
        }
        type = matching[0];
        error = null;
        return true;
    }

    /// <summary>The names a data file may use for a type; the first is the short one.</summary>
    public static IEnumerable<string> NamesOf(Type type)
    {
        yield return type.Name;
        if (type.DeclaringType is not null)
        {
            string nested = type.Name;
            for (var outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType)
            {
                nested = outer.Name + "." + nested;
                yield return nested;
            }
        }
        yield return FullName(type);
    }

    public static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    internal static string KindOf(Type type) =>
        typeof(DataAsset).IsAssignableFrom(type) ? "data asset" : typeof(Component).IsAssignableFrom(type) ? "component" : type.Name;

    private List<string> KnownNames(Type baseType)
    {
        IncludePending();
        lock (gate)
        {
            return byName.Where(p => p.Value.Any(baseType.IsAssignableFrom) && p.Key.IndexOf('.') < 0)
                .Select(p => p.Key).ToList();
        }
    }

    private static DataTypes CreateDefault()
    {
        var types = new DataTypes();
        // Scanned on the next lookup, not inside the loader's event.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => types.pending.Enqueue(e.LoadedAssembly);
        LoadEngineUsersBesideTheProgram();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            types.Include(assembly);
        return types;
    }

    /// <summary>
    /// The game's assemblies are loaded only when code first touches them, and the executable holds no
    /// reference to the ones it only wires up, so look beside the program for every assembly built on
    /// the engine and load it, so its types can be named before any code has used them.
    /// </summary>
    private static void LoadEngineUsersBesideTheProgram()
    {
        string engine = typeof(Component).Assembly.GetName().Name!;
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll").ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (IsPlatform(name) || loaded.Contains(name) || !ReferencesByMetadata(file, engine))
                continue;
            try
            {
                Assembly.Load(AssemblyName.GetAssemblyName(file));
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not part of this program (a stray file); its types cannot be named.
            }
        }
    }

    private void IncludePending()
    {
        while (pending.TryDequeue(out var assembly))
            Include(assembly);
    }

    /// <summary>Reads an assembly's references without loading it.</summary>
    private static bool ReferencesByMetadata(string file, string name)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!pe.HasMetadata)
                return false;
            var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            foreach (var handle in metadata.AssemblyReferences)
            {
                if (metadata.StringComparer.Equals(metadata.GetAssemblyReference(handle).Name, name))
                    return true;
            }
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsPlatform(string name) =>
        name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);

    private static bool References(Assembly assembly, string name) =>
        assembly.GetReferencedAssemblies().Any(r => r.Name == name);

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
