/*
 * Gives preference entries a typed face: an abstract base holds one delegate for the key and one
 * for the default, and four sealed subclasses read and write an int, float, string or bool.
 * Constructors turn a plain key or default into a delegate, so the access code has just one form
 * to handle. Value forwards to the subclass's GetValue or SetValue, which asks the delegates
 * afresh and calls PlayerPrefs. A read asks for the key and then the default; a write asks for the
 * key alone.
 */
using Corral.Engine.Prefs;

namespace Vantor;

/// <summary>
/// Typed values bound to a key of the preference store (<see cref="PlayerPrefs.Store"/>). A value
/// keeps no copy: every read and every write goes to the store at once, so two values with the
/// same key always agree. The key and the default may be computed; both are asked at every access.
/// </summary>
public static class PlayerPrefPersistent
{
    public abstract class PersitstentValue<T>
    {
        protected readonly Func<string> getKey;
        protected readonly Func<T> getDefaultValue;

        /// <summary>
        /// Stores the delegates without calling them, so a computed key or default may depend on
        /// state that is not ready yet at construction.
        /// </summary>
        protected PersitstentValue(Func<string> getKey, Func<T> getDefaultValue)
        {
            this.getKey = getKey ?? throw new ArgumentNullException(nameof(getKey));
            this.getDefaultValue = getDefaultValue ?? throw new ArgumentNullException(nameof(getDefaultValue));
        }

        /// <summary>Reads or writes the store under the current key.</summary>
        public T Value
        {
            // A compound assignment such as Value += 1 runs both accessors and so asks for the key
            // twice; a computed key that changes in between reads one entry and writes another.
            get => GetValue();
            set => SetValue(value);
        }

        public abstract T GetValue();

        public abstract void SetValue(T value);

        /// <summary>
        /// The null check has to happen here: the returned lambda is never null, so the
        /// constructor's own check would let a null key through.
        /// </summary>
        protected static Func<string> FixedKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            return () => key;
        }

        /// <summary>
        /// Accepts null, so a null default string goes on to PlayerPrefs.GetString at each read.
        /// </summary>
        protected static Func<T> FixedValue(T value) => () => value;
    }

    public sealed class Int : PersitstentValue<int>
    {
        public Int(string key, int defaultValue) : base(FixedKey(key), FixedValue(defaultValue)) { }

        public Int(string key, Func<int> getDefaultValue) : base(FixedKey(key), getDefaultValue) { }

        public Int(Func<string> getKey, int defaultValue) : base(getKey, FixedValue(defaultValue)) { }

        public Int(Func<string> getKey, Func<int> getDefaultValue) : base(getKey, getDefaultValue) { }

        /// <summary>
        /// The default is an argument and is therefore computed even when the key has a stored
        /// value; an exception in its delegate fails the read either way.
        /// </summary>
        public override int GetValue()
        {
            string key = getKey();
            return PlayerPrefs.GetInt(key, getDefaultValue());
        }

        public override void SetValue(int value) => PlayerPrefs.SetInt(getKey(), value);
    }

    public sealed class Float : PersitstentValue<float>
    {
        public Float(string key, float defaultValue) : base(FixedKey(key), FixedValue(defaultValue)) { }

        public Float(string key, Func<float> getDefaultValue) : base(FixedKey(key), getDefaultValue) { }

        public Float(Func<string> getKey, float defaultValue) : base(getKey, FixedValue(defaultValue)) { }

        public Float(Func<string> getKey, Func<float> getDefaultValue) : base(getKey, getDefaultValue) { }

        public override float GetValue()
        {
            string key = getKey();
            return PlayerPrefs.GetFloat(key, getDefaultValue());
        }

        public override void SetValue(float value) => PlayerPrefs.SetFloat(getKey(), value);
    }

    public sealed class String : PersitstentValue<string>
    {
        public String(string key, string defaultValue) : base(FixedKey(key), FixedValue(defaultValue)) { }

        public String(string key, Func<string> getDefaultValue) : base(FixedKey(key), getDefaultValue) { }

        public String(Func<string> getKey, string defaultValue) : base(getKey, FixedValue(defaultValue)) { }

        public String(Func<string> getKey, Func<string> getDefaultValue) : base(getKey, getDefaultValue) { }

        public override string GetValue()
        {
            string key = getKey();
            return PlayerPrefs.GetString(key, getDefaultValue());
        }

        public override void SetValue(string value) => PlayerPrefs.SetString(getKey(), value);
    }

    /// <summary>Stored as an integer, 1 for true and 0 for false; any non-zero value reads as true.</summary>
    public sealed class Boolean : PersitstentValue<bool>
    {
        public Boolean(string key, bool defaultValue) : base(FixedKey(key), FixedValue(defaultValue)) { }

        public Boolean(string key, Func<bool> getDefaultValue) : base(FixedKey(key), getDefaultValue) { }

        public Boolean(Func<string> getKey, bool defaultValue) : base(getKey, FixedValue(defaultValue)) { }

        public Boolean(Func<string> getKey, Func<bool> getDefaultValue) : base(getKey, getDefaultValue) { }

        /// <summary>
        /// The default takes the same integer form as a stored value: a default of true is passed
        /// as 1, and 1 != 0 gives true again.
        /// </summary>
        public override bool GetValue()
        {
            string key = getKey();
            return PlayerPrefs.GetInt(key, getDefaultValue() ? 1 : 0) != 0;
        }

        /// <summary>
        /// Writing true over another non-zero number, say 5, replaces it with 1, which matters if
        /// an Int shares the key.
        /// </summary>
        public override void SetValue(bool value) => PlayerPrefs.SetInt(getKey(), value ? 1 : 0);
    }
}
