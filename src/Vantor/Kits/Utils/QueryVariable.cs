/*
 * Picks a value by testing conditions at the moment of access, not at construction. A query walks
 * its entries in list order and uses each entry's condition and true side itself, so an entry's
 * own fallback matters only when that entry is read directly. What gets selected is a place with a
 * getter and a setter, so reads and writes through a query both land on the chosen place. The
 * builder fills one query in steps, and the order of its conditional calls sets their priority.
 */
namespace Vantor;

/// <summary>A value chosen by a condition: the true value while the condition holds (or there is none), else the fallback.</summary>
public class ConditionalVariable<T>
{
    /// <summary>A readable and writable place for a value.</summary>
    public sealed class Variable
    {
        private readonly Func<T> getter;
        private readonly Action<T> setter;

        public Variable(Func<T> getter, Action<T> setter)
        {
            this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
            this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        }

        /// <summary>Reads give the fixed value; writes go to the setter.</summary>
        public Variable(T value, Action<T> setter)
            : this(() => value, setter)
        {
        }

        /// <summary>Reads give the fixed value; writes do nothing.</summary>
        public Variable(T value)
            : this(() => value, static _ => { })
        {
        }

        public T Value
        {
            get => getter();
            set => setter(value);
        }
    }

    private Variable? trueValue;
    private Variable? fallbackValue;
    private readonly Func<bool>? condition;

    public ConditionalVariable(Variable? trueValue, Variable? fallbackValue, Func<bool>? condition)
    {
        this.trueValue = trueValue;
        this.fallbackValue = fallbackValue;
        this.condition = condition;
    }

    public ConditionalVariable(T trueValue, T fallbackValue, Func<bool>? condition)
        : this(new Variable(trueValue), new Variable(fallbackValue), condition)
    {
    }

    public Func<bool>? Condition => condition;

    public Variable? TrueValue
    {
        get => trueValue;
        set => trueValue = value;
    }

    public Variable? FallbackValue
    {
        get => fallbackValue;
        set => fallbackValue = value;
    }

    /// <summary>
    /// The condition runs on each access, so a compound assignment such as Value += 1 tests it
    /// twice and may read one side and write the other. An empty chosen side throws; the other side
    /// is not tried.
    /// </summary>
    private Variable Selected =>
        (condition is null || condition() ? trueValue : fallbackValue)
        ?? throw new InvalidOperationException("The chosen side of this conditional variable has no value.");

    public T Value
    {
        get => Selected.Value;
        set => Selected.Value = value;
    }
}

/// <summary>
/// A value taken from the first entry whose condition holds, else from the fallback. With
/// <see cref="StaticCache"/> set, the first selection is kept until <see cref="ClearCache"/>.
/// </summary>
public class QueryVariable<T>
{
    private readonly List<ConditionalVariable<T>> variables;
    private ConditionalVariable<T>.Variable? fallbackVariable;

    public bool StaticCache;

    private ConditionalVariable<T>.Variable? staticCachedValue;

    public QueryVariable(ConditionalVariable<T>.Variable? fallback, params IEnumerable<ConditionalVariable<T>> variables)
    {
        fallbackVariable = fallback;
        // Copies the sequence, so later changes to the caller's collection have no effect here,
        // while the entries themselves stay shared.
        this.variables = new List<ConditionalVariable<T>>(variables);
    }

    /// <summary>
    /// The live list. With a cached selection in use, edits to it show only after ClearCache.
    /// </summary>
    public List<ConditionalVariable<T>> Variables => variables;

    public ConditionalVariable<T>.Variable? FallbackVariable
    {
        get => fallbackVariable;
        set => fallbackVariable = value;
    }

    public void ClearCache() => staticCachedValue = null;

    private ConditionalVariable<T>.Variable Select()
    {
        ConditionalVariable<T>.Variable? chosen = fallbackVariable;
        foreach (var v in variables)
        {
            if (v.Condition is null || v.Condition())
            {
                // A holding entry ends the search even if its true side is null, which then throws
                // below instead of using the fallback. With conditions false, true, true and
                // values 1, 2, 3, the result is 2.
                chosen = v.TrueValue;
                break;
            }
        }
        // Stored even while StaticCache is off, so switching it on later reuses the latest
        // selection. A null is never served from the cache, so the next access selects again.
        staticCachedValue = chosen;
        return chosen ?? throw new InvalidOperationException("No entry of this query variable holds and it has no fallback.");
    }

    /// <summary>
    /// The cache holds the place, not its value: a getter still runs on each read.
    /// </summary>
    private ConditionalVariable<T>.Variable Current => StaticCache && staticCachedValue is { } cached ? cached : Select();

    public T Value
    {
        get => Current.Value;
        set => Current.Value = value;
    }
}

/// <summary>Builds a <see cref="QueryVariable{T}"/> of fixed values by chained calls.</summary>
public class QueryVariableBuilder<T>
{
    private readonly QueryVariable<T> queryVariable = new(null);

    public QueryVariable<T> QueryVariable => queryVariable;

    public QueryVariableBuilder<T> AddConditional(T value, Func<bool> condition)
    {
        // Without a false side, this entry throws if read directly while its condition fails; the
        // query reads only its true side.
        queryVariable.Variables.Add(new ConditionalVariable<T>(new ConditionalVariable<T>.Variable(value), null, condition));
        return this;
    }

    public QueryVariableBuilder<T> Fallback(T value)
    {
        queryVariable.FallbackVariable = new ConditionalVariable<T>.Variable(value);
        return this;
    }

    public QueryVariableBuilder<T> StaticCache(bool staticCache)
    {
        queryVariable.StaticCache = staticCache;
        return this;
    }
}
