/*
 * Checks the typed values that read and write one key of the preference store, for integers,
 * floats, strings and booleans. A shared routine runs the same sequence on each store kind and on
 * each way of building a value: read the default, write, read back, reopen the store and read
 * through a new object. The per-type tests supply only constructors, sample values and a raw store
 * reader. The remaining tests cover computed keys and defaults, the integer form of booleans and
 * the saved progress.
 */
using static Vantor.PlayerPrefPersistent;

namespace Vantor.Tests.Core;

public class PlayerPrefPersistentTests : ProcessStateTest
{
    public static TheoryData<string> Kinds => StoreKind.Names;

    /// <summary>The four ways to make a value, each on a key of its own.</summary>
    private static IEnumerable<(string Key, PersitstentValue<T> Value)> Variants<T>(
        string type, T defaultValue,
        Func<string, T, PersitstentValue<T>> fixedBoth,
        Func<string, Func<T>, PersitstentValue<T>> computedDefault,
        Func<Func<string>, T, PersitstentValue<T>> computedKey,
        Func<Func<string>, Func<T>, PersitstentValue<T>> computedBoth)
    {
        // The suffix gives each variant its own key, so one that was written earlier cannot hide a
        // missing default in the next. Since this is an iterator, each value is built when the
        // loop asks for it, after the store was reopened for the one before.
        yield return ($"{type}.fixed", fixedBoth($"{type}.fixed", defaultValue));
        yield return ($"{type}.default", computedDefault($"{type}.default", () => defaultValue));
        yield return ($"{type}.key", computedKey(() => $"{type}.key", defaultValue));
        yield return ($"{type}.both", computedBoth(() => $"{type}.both", () => defaultValue));
    }

    /// <summary>
    /// The sample values must differ from each other: if the default equalled the written value, a
    /// write that got lost would go unnoticed.
    /// </summary>
    private void ReadsAndWritesThroughTheStore<T>(StoreKind file, T defaultValue, T written, Func<string, T> stored,
        IEnumerable<(string Key, PersitstentValue<T> Value)> variants, Func<string, PersitstentValue<T>> reopen)
    {
        UseStore(file.Open());
        foreach (var (key, value) in variants)
        {
            Assert.Equal(defaultValue, value.Value);
            // Reading a default must not store it; otherwise a later change of the default would
            // have no effect on that key.
            Assert.False(Store.HasKey(key));
            value.Value = written;
            // Reads the store directly, so the check does not depend on the value object that did
            // the writing.
            Assert.Equal(written, stored(key));
            Assert.Equal(written, value.Value);
            // Opens the same data again and makes it the current store, which shows that the write
            // outlived the store object it went through.
            UseStore(file.Open());
            Assert.Equal(written, reopen(key).Value); // another object on the same key, after a restart
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Integers(string kind)
    {
        using var file = StoreKind.Make(kind);
        // The written 0 is also the usual empty value of an integer, so the default -1, the raw
        // fallback 99 and the reopening default 5 all differ from it. A lost write would show up
        // as one of those.
        ReadsAndWritesThroughTheStore(file, -1, 0, k => Store.GetInt(k, 99),
            Variants<int>("int", -1, (k, d) => new Int(k, d), (k, d) => new Int(k, d), (k, d) => new Int(k, d), (k, d) => new Int(k, d)),
            k => new Int(k, 5));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Floats(string kind)
    {
        using var file = StoreKind.Make(kind);
        // The value 0.25 has an exact binary form, so it can be compared without a tolerance after
        // the round trip.
        ReadsAndWritesThroughTheStore(file, 1f, 0.25f, k => Store.GetFloat(k, 99f),
            Variants<float>("float", 1f, (k, d) => new Float(k, d), (k, d) => new Float(k, d), (k, d) => new Float(k, d), (k, d) => new Float(k, d)),
            k => new Float(k, 5f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Strings(string kind)
    {
        using var file = StoreKind.Make(kind);
        // The umlaut and the quotes exercise the encoding and quoting of stores that write text.
        ReadsAndWritesThroughTheStore(file, "none", "Ümlaut 'quoted'", k => Store.GetString(k, "?"),
            Variants<string>("string", "none", (k, d) => new PlayerPrefPersistent.String(k, d), (k, d) => new PlayerPrefPersistent.String(k, d),
                (k, d) => new PlayerPrefPersistent.String(k, d), (k, d) => new PlayerPrefPersistent.String(k, d)),
            k => new PlayerPrefPersistent.String(k, "other"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Booleans_are_stored_as_1_and_0(string kind)
    {
        using var file = StoreKind.Make(kind);
        // The raw reader turns a missing key (99) into false as well, so the proof that a 0 was
        // stored is the reopened value: it defaults to true and must still read false.
        ReadsAndWritesThroughTheStore(file, true, false, k => Store.GetInt(k, 99) == 1,
            Variants<bool>("bool", true, (k, d) => new PlayerPrefPersistent.Boolean(k, d), (k, d) => new PlayerPrefPersistent.Boolean(k, d),
                (k, d) => new PlayerPrefPersistent.Boolean(k, d), (k, d) => new PlayerPrefPersistent.Boolean(k, d)),
            k => new PlayerPrefPersistent.Boolean(k, true));
        Assert.Equal(0, Store.GetInt("bool.fixed"));
        new PlayerPrefPersistent.Boolean("on", false).Value = true;
        Assert.Equal(1, Store.GetInt("on"));
    }

    [Fact]
    public void Any_non_zero_integer_reads_as_true()
    {
        Store.SetInt("sound", 7);
        Assert.True(new PlayerPrefPersistent.Boolean("sound", false).Value);
        Store.SetInt("sound", 0);
        Assert.False(new PlayerPrefPersistent.Boolean("sound", true).Value);
    }

    [Fact]
    public void A_computed_key_and_default_are_asked_at_every_access()
    {
        string prefix = "A";
        int fallback = 1;
        // Both lambdas capture the variables and not their present values, so the assignments
        // below change what the same object reads. Its 10 goes to A_VOL; under prefix B it finds
        // no key and follows the fallback from 1 to 2; its 20 goes to B_VOL and leaves the 10
        // under A untouched.
        var value = new Int(() => prefix + "_VOL", () => fallback);

        value.Value = 10;
        prefix = "B";
        Assert.Equal(1, value.Value);
        fallback = 2;
        Assert.Equal(2, value.Value);
        value.Value = 20;
        prefix = "A";
        Assert.Equal(10, value.Value);
        Assert.Equal(20, Store.GetInt("B_VOL"));
    }

    [Fact]
    public void The_saved_progress_reads_minus_one_on_a_fresh_store_and_zero_once_set()
    {
        // The default -1 keeps "nothing won yet" apart from 0, which means that the level at index
        // 0 has been won.
        var progress = new Int(StateGameController.PlayerAchievedLevelKey, -1);
        Assert.Equal(-1, progress.Value);
        progress.Value = 0;
        Assert.Equal(0, progress.Value);
        // A controller that is in no world reads the same key, so it must see the 0 and not its
        // own default.
        Assert.Equal(0, new StateGameController().playerAchievedLevel.Value);
    }
}
