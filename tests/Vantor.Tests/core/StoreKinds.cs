using Corral.Engine.Prefs;

namespace Vantor.Tests.Core;

/// <summary>
/// A kind of preference store, opened on the same backing data each time: opening it again is what
/// a restart of the app does.
/// </summary>
public abstract class StoreKind
{
    public abstract IPreferenceStore Open();

    public static TheoryData<string> Names => new() { "memory" };

    public static StoreKind Make(string name) => name switch
    {
        "memory" => new MemoryKind(),
        _ => throw new ArgumentException($"Unknown store kind '{name}'.", nameof(name)),
    };

    // In memory there is no file to reopen; the one store stands for it.
    private sealed class MemoryKind : StoreKind
    {
        private readonly MemoryPreferenceStore store = new();

        public override IPreferenceStore Open() => store;
    }
}
