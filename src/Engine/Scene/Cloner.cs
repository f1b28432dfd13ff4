/*
 * Builds a detached object tree from a template by reflection, in two passes that share one map
 * from each original to its copy. The first pass walks the hierarchy, creates objects and
 * components and fills the map; the second sets the component fields and looks references up in
 * it. They stay separate because a field may point to an object later in the walk. The new tree
 * has no world, so adding components and setting flags runs no hooks. The field list of each type
 * is cached and also decides what is copied inside structs and plain records.
 */
using System.Collections;
using System.Reflection;

namespace Corral.Engine;

/// <summary>
/// Copies a hierarchy the way templates are instantiated: every object, every component and its
/// authored fields (public fields and fields marked <see cref="SerializeFieldAttribute"/>, not
/// <see cref="NonSerializedAttribute"/>). References to objects and components inside the copied
/// hierarchy point to their copies; references outside it (assets, scene objects) are kept.
/// Lists, arrays, dictionaries and [Serializable] plain records are copied deeply; everything else is shared.
/// </summary>
public static class Cloner
{
    /// <summary>
    /// The cached arrays are handed out uncopied, so callers must only read them.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source)
    {
        // Keyed by identity, so a type that overrides Equals cannot make two originals share one
        // entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(source, map);
        foreach (var (from, to) in map)
        {
            if (from is Component c)
                CopyFields(c, (Component)to, map);
        }
        return copy;
    }

    /// <summary>The fields a template copies and a data file may set, base class fields first.</summary>
    public static FieldInfo[] AuthoredFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        // Stops below the engine's base classes, so their own state (name, enabled flag,
        // attachment) is not authored data. For C : B : Behaviour it pushes C then B, and the
        // stack hands back B first.
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(DataAsset) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            chain.Push(x);
        var fields = new List<FieldInfo>();
        foreach (var type in chain)
        {
            // Reads one class at a time because reflection on a derived type leaves out its bases'
            // private fields, which may be marked as authored.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A '<' in the name marks a compiler-made field, such as an auto-property's
                // backing field.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || f.Name.Contains('<'))
                    continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null)
                    continue;
                // A copied delegate would still call the template's target, so the copy keeps what
                // its constructor set.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static GameObject CopyStructure(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        map[source] = copy;
        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so references to it stay on the dead
            // original.
            if (!c.IsAlive)
                continue;
            if (c is Transform t)
            {
                if (t.GetType() != typeof(Transform))
                    copy.AddComponent((Component)Activator.CreateInstance(t.GetType())!);
                // Must be read after the swap above, which replaces the object's transform.
                var ct = copy.Transform;
                ct.LocalPosition = t.LocalPosition;
                ct.LocalRotation = t.LocalRotation;
                ct.LocalScale = t.LocalScale;
                map[t] = ct;
                continue;
            }
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // Field copying stops short of Behaviour's own fields, so the flag is carried over by
            // hand.
            if (c is Behaviour b)
                ((Behaviour)cc).Enabled = b.Enabled;
            copy.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            if (!child.IsAlive)
                continue;
            var childCopy = CopyStructure(child.GameObject, map);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        if (!source.ActiveSelf)
            copy.SetActive(false);
        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in AuthoredFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                // Not in the map means outside the copied hierarchy.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
            return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var dst = Array.CreateInstance(type.GetElementType()!, src.Length);
            for (int i = 0; i < src.Length; i++)
                dst.SetValue(CopyValue(src.GetValue(i), map), i);
            return dst;
        }
        // Lists and dictionaries must be matched before the [Serializable] branch: they carry that
        // attribute too, and copying only their authored fields would leave them empty.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src)
                dst.Add(CopyValue(item, map));
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            // Same key comparer, so lookups behave as in the template; keys are kept, values copied like fields.
            var src = (IDictionary)value;
            var comparer = type.GetProperty(nameof(Dictionary<object, object>.Comparer))!.GetValue(value);
            var dst = (IDictionary)Activator.CreateInstance(type, src.Count, comparer)!;
            foreach (DictionaryEntry entry in src)
                dst.Add(entry.Key, CopyValue(entry.Value, map));
            return dst;
        }
        if (type.IsValueType)
        {
            // Structs with reference fields (a record of a target and a delay) need their references mapped.
            if (!HasReferenceFields(type))
                return value;
            // Both names hold the same box: each field is read, mapped and written back in place.
            var boxed = value;
            CopyFields(value, boxed, map);
            return boxed;
        }
        // Without a public parameterless constructor the object is shared with the template.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static bool HasReferenceFields(Type type)
    {
        foreach (var f in AuthoredFields(type))
        {
            // Strings count as references too. A struct of two floats gives false; one holding a
            // Transform, even inside a nested struct, gives true. The recursion ends because a
            // struct cannot contain itself.
            if (!f.FieldType.IsValueType || (f.FieldType.IsValueType && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HasReferenceFields(f.FieldType)))
                return true;
        }
        return false;
    }
}
