using Corral.Engine.Logging;
using Corral.Engine.Prefs;

namespace Vantor.Tests.Core;

/// <summary>
/// A kind of preference store, opened on the same backing data each time: opening it again is what
/// a restart of the app does.
/// </summary>
public abstract class StoreKind : IDisposable
{
    public static TheoryData<string> Names => new() { "memory", "sqlite" };

    public static StoreKind Make(string name) => name switch
    {
        "memory" => new MemoryKind(),
        "sqlite" => new SqliteKind(),
        _ => throw new ArgumentException($"Unknown store kind '{name}'.", nameof(name)),
    };

    /// <summary>A store object on the data; the one opened before is closed first.</summary>
    public abstract IPreferenceStore Open();

    public abstract void Dispose();

    // In memory there is no file to reopen; the one store stands for it.
    private sealed class MemoryKind : StoreKind
    {
        private readonly MemoryPreferenceStore store = new();

        public override IPreferenceStore Open() => store;

        public override void Dispose()
        {
        }
    }

    private sealed class SqliteKind : StoreKind
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "corral-prefs-" + Guid.NewGuid().ToString("N"));
        private SqlitePreferenceStore? open;

        public override IPreferenceStore Open()
        {
            open?.Dispose();
            open = new SqlitePreferenceStore(Path.Combine(folder, SqlitePreferenceStore.FileName), new Logger(new MemorySink()));
            return open;
        }

        public override void Dispose()
        {
            open?.Dispose();
            open = null;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
