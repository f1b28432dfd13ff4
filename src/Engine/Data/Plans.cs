using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Corral.Engine.Data;

// A validated file, ready to build. Building from a plan cannot fail on the data: every name, type,
// value and reference was checked when the plan was made.

internal sealed class ObjectPlan(DataNode node)
{
    public DataNode Node { get; } = node;

    public string? Id { get; set; }

    public string? Name { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    /// <summary>Set when the object is a placed template.</summary>
    public GameObject? Template { get; set; }

    public List<ComponentPlan> Components { get; } = new();

    public List<OverridePlan> Overrides { get; } = new();

    public List<ObjectPlan> Children { get; } = new();

    /// <summary>The component types the built object will carry, in order.</summary>
    public IEnumerable<Type> ComponentTypes =>
        (Template is null ? [typeof(Transform)] : Template.Components.Select(c => c.GetType())).Concat(Components.Select(c => c.Type));
}

internal sealed class ComponentPlan(DataNode node, Type type)
{
    public DataNode Node { get; } = node;

    public Type Type { get; } = type;

    public bool? Enabled { get; set; }

    public List<FieldPlan> Fields { get; } = new();
}

/// <summary>Field values for a component that a placed template already carries.</summary>
internal sealed class OverridePlan(string? childPath, int componentIndex)
{
    public string? ChildPath { get; } = childPath;

    public int ComponentIndex { get; } = componentIndex;

    public bool? Enabled { get; set; }

    public List<FieldPlan> Fields { get; } = new();
}

internal readonly record struct FieldPlan(FieldInfo Field, ValuePlan Value)
{
    public void Apply(object target, BuildContext context) =>
        Field.SetValue(target, Value is DictionaryPlan map ? map.BuildLike(Field.GetValue(target), context) : Value.Build(context));
}

internal sealed class BuildContext
{
    public Dictionary<string, GameObject> Objects { get; } = new(StringComparer.Ordinal);
}

internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext context);
}

/// <summary>A value that is immutable or shared by design (numbers, vectors, assets).</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    public override object? Build(BuildContext context) => value;
}

internal sealed class CurvePlan(Keyframe[] keys) : ValuePlan
{
    public override object? Build(BuildContext context) => new AnimationCurve(keys);
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Build(BuildContext context)
    {
        // The parameterless constructor: one taking a capacity goes through reflection's invoke, which
        // compiles a stub for every list type it calls twice, at start-up mostly.
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
            list.Add(item.Build(context));
        return list;
    }
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Build(BuildContext context)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
            array.SetValue(items[i].Build(context), i);
        return array;
    }
}

/// <summary>
/// A string-keyed dictionary. It replaces the field's dictionary as a whole and keeps that one's key
/// comparer, so a map the code looks up case-insensitively stays so; otherwise keys compare exactly.
/// </summary>
internal sealed class DictionaryPlan(Type dictionaryType, KeyValuePair<string, ValuePlan>[] entries) : ValuePlan
{
    public override object? Build(BuildContext context) => Make(StringComparer.Ordinal, context);

    public object BuildLike(object? current, BuildContext context)
    {
        var comparer = current is not null && current.GetType() == dictionaryType
            ? dictionaryType.GetProperty(nameof(Dictionary<string, object>.Comparer))!.GetValue(current)
            : null;
        return Make(comparer ?? StringComparer.Ordinal, context);
    }

    private IDictionary Make(object comparer, BuildContext context)
    {
        var map = (IDictionary)Activator.CreateInstance(dictionaryType, entries.Length, comparer)!;
        // Add, not the indexer: two keys that a case-blind comparer sees as one must not overwrite each other unnoticed.
        foreach (var (key, value) in entries)
            map.Add(key, value.Build(context));
        return map;
    }
}

/// <summary>A nested plain record (a [Serializable] class or a struct) with some of its fields set.</summary>
internal sealed class RecordPlan(Type type, FieldPlan[] fields) : ValuePlan
{
    public override object? Build(BuildContext context)
    {
        // Boxed, so a struct's fields can be set in place.
        object record = Activator.CreateInstance(type)!;
        foreach (var f in fields)
            f.Apply(record, context);
        return record;
    }
}

/// <summary>A reference to an object (or one of its components) of the same file, by id.</summary>
internal sealed class ReferencePlan(string id, Type wanted) : ValuePlan
{
    public override object? Build(BuildContext context)
    {
        var go = context.Objects[id];
        if (wanted == typeof(GameObject))
            return go;
        foreach (var c in go.Components)
        {
            if (wanted.IsInstanceOfType(c))
                return c;
        }
        throw new InvalidOperationException($"Validated reference to '{id}' found no {wanted.Name}.");
    }
}
