/*
 * Checks a data node against the .NET type of the field it is meant for and builds the plan that
 * will fill that field. CompileValue picks a branch by type; lists, dictionaries and records call
 * back into it, so nested values pass the same checks. A misfit is recorded through Error and
 * shown to the caller as null, which is passed up without a second message. References by id
 * cannot be judged on the spot, because the object may stand later in the file, so Reference
 * queues them and CheckReference settles them when the ids are complete.
 */
using System.Globalization;
using System.Numerics;

namespace Corral.Engine.Data;

internal sealed partial class FileCompiler
{
    private const string RotationForms = "a rotation: [x, y, z] in Euler degrees, a quaternion [x, y, z, w] or { \"euler\": [x, y, z] }";

    /// <summary>Checks a value against a field type; null when it does not fit (the error is recorded).</summary>
    private ValuePlan? CompileValue(DataNode node, Type type)
    {
        // The wrapper is taken off first because the tests below compare exact types: for an int?
        // field the value is compiled as int, and a null node becomes the null constant.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return node.Kind == DataKind.Null ? ConstantPlan.Null : CompileValue(node, underlying);
        // A null node for a plain value type such as int is not caught here; it falls to that
        // type's own branch, which refuses it with an error.
        if (node.Kind == DataKind.Null && !type.IsValueType)
            return ConstantPlan.Null;

        if (type == typeof(bool))
            return Expect(node, DataKind.Bool, "true or false") ? new ConstantPlan(node.BoolValue) : null;
        if (type == typeof(string))
            return ExpectString(node, "a text") ? new ConstantPlan(node.Text) : null;
        if (IsNumber(type))
            return Number(node, type) is { } number ? new ConstantPlan(number) : null;
        if (type.IsEnum)
            return Enumeration(node, type) is { } value ? new ConstantPlan(value) : null;
        // The System.Numerics types need branches of their own, since IsRecord refuses them for
        // their namespace.
        if (type == typeof(Vector2))
            return Vector(node, 2) is { } v2 ? new ConstantPlan(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3))
            return Vector(node, 3) is { } v3 ? new ConstantPlan(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4))
            return Vector(node, 4) is { } v4 ? new ConstantPlan(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion))
            return Rotation(node) is { } q ? new ConstantPlan(q) : null;
        if (type == typeof(Color))
            return Colour(node) is { } c ? new ConstantPlan(c) : null;
        if (type == typeof(LayerMask))
            return Mask(node) is { } mask ? new ConstantPlan(mask) : null;
        if (type == typeof(AnimationCurve))
            return Curve(node);
        if (type == typeof(AssetRef))
            return FileReference(node);
        // An interface field takes a component that implements it.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type) || type.IsInterface)
            return Reference(node, type);
        // A rectangular array such as int[,] has rank 2 and drops through to the error at the end.
        if (type.IsArray && type.GetArrayRank() == 1)
            return Items(node, type.GetElementType()!) is { } items ? new ArrayPlan(type.GetElementType()!, items) : null;
        // This takes List<T> itself. An interface such as IList<T> has already been treated as a
        // reference by the interface test above.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Items(node, type.GetGenericArguments()[0]) is { } items ? new ListPlan(type, items) : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return Entries(node, type);
        if (IsRecord(type))
        {
            if (!ExpectObject(node, $"an object with the fields of {type.Name}"))
                return null;
            var fields = new List<FieldPlan>();
            // CompileFields returns nothing, so a rise in the error count is the sign that some
            // field failed. Once Error has reached MaxErrors the count stands still and an
            // incomplete plan can come out here, but Finish then throws and the plan is dropped.
            int before = errors.Count;
            CompileFields(node, type, fields, []);
            return errors.Count == before ? new RecordPlan(type, fields.ToArray()) : null;
        }
        // Types that reach this point include char, decimal, delegates and classes that IsRecord
        // turns down.
        Error(node, $"a field of type {type.Name} cannot be set from a data file");
        return null;
    }

    /// <summary>
    /// Compiles the items in file order into an array of the same length. An empty list gives an
    /// empty array, not null; null means that at least one item failed.
    /// </summary>
    private ValuePlan[]? Items(DataNode node, Type elementType)
    {
        if (!Expect(node, DataKind.Array, $"a list, each item {Describe(elementType)}"))
            return null;
        var items = new ValuePlan[node.Items.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            // The loop goes on after a bad item so that one run reports the problems of the whole
            // list. The slot of a bad item holds null, which is why the array is handed out only
            // when ok is still true.
            var item = CompileValue(node.Items[i], elementType);
            ok &= item is not null;
            items[i] = item!;
        }
        return ok ? items : null;
    }

    /// <summary>A JSON object whose keys are the dictionary's keys; every value is checked before any is kept.</summary>
    private DictionaryPlan? Entries(DataNode node, Type type)
    {
        var args = type.GetGenericArguments();
        // The key type is judged before the node, because no value in the file could make a
        // non-text key work.
        if (args[0] != typeof(string))
        {
            Error(node, $"a field of type Dictionary<{args[0].Name}, {args[1].Name}> cannot be set from a data file (only text keys can be written)");
            return null;
        }
        if (!ExpectObject(node, $"an object of names and values {{ \"name\": value }}, each value {Describe(args[1])}"))
            return null;
        var entries = new KeyValuePair<string, ValuePlan>[node.Members.Count];
        bool ok = true;
        for (int i = 0; i < entries.Length; i++)
        {
            var (key, value) = node.Members[i];
            if (key.Length == 0)
            {
                // The key is a bare string without a position of its own, so the error points at
                // the value beside it.
                Error(value, "a name in this object may not be empty");
                ok = false;
                continue;
            }
            var plan = CompileValue(value, args[1]);
            ok &= plan is not null;
            entries[i] = new(key, plan!);
        }
        return ok ? new DictionaryPlan(type, entries) : null;
    }

    /// <summary>
    /// The range of type codes runs from SByte to Double and so leaves out Char just below it and
    /// Decimal just above it. An enum reports the code of its underlying type, hence the extra
    /// test.
    /// </summary>
    private static bool IsNumber(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Double && !type.IsEnum;

    /// <summary>A [Serializable] class with a constructor without arguments, or a struct of our own.</summary>
    private static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsInterface || type.IsAbstract || type.IsGenericTypeDefinition)
            return false;
        // Engine objects are set by reference, so they must not be written out field by field as
        // records.
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type))
            return false;
        // The dot in the prefix matters: "System.Text" is refused while a project namespace such
        // as "Systems" passes. A type without a namespace passes too.
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
            return false;
        if (type.IsValueType)
            return true;
        // The attribute has to stand on the class itself, not on a base class, and the constructor
        // has to be public for GetConstructor to find it.
        return type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// Returns the number boxed as exactly the given type, because callers unbox it with tests such
    /// as "is float". It works from the text of the node, so large integers lose no digits on a
    /// detour through double.
    /// </summary>
    private object? Number(DataNode node, Type type)
    {
        var code = Type.GetTypeCode(type);
        if (!Expect(node, DataKind.Number, Describe(type)))
            return null;
        if (code == TypeCode.Double || code == TypeCode.Single)
        {
            double d = double.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Text beyond the range of double, such as 1e400, parses to infinity. 1e39 is finite
            // as a double but infinite as a float, so it fits a double field and is refused for a
            // float one.
            if (!double.IsFinite(d) || (code == TypeCode.Single && !float.IsFinite((float)d)))
            {
                Error(node, $"the number {DataNode.Shorten(node.Text)} is too large for {Describe(type)}");
                return null;
            }
            // Without the cast to object both arms would widen to double, the box would hold a
            // double, and the "is float" tests in Vector and Key would fail.
            return code == TypeCode.Single ? (object)(float)d : d;
        }
        // Decimal holds the whole range of long and ulong exactly. What counts is the value, not
        // the spelling: 3.0 and 1e3 pass as 3 and 1000, while 2.5 is refused. Text beyond
        // decimal's own range, such as 1e30, also ends here and not in the range error below.
        if (!decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || decimal.Truncate(m) != m)
        {
            Error(node, $"expected {Describe(type)}, found {node.Describe()}");
            return null;
        }
        try
        {
            // ChangeType throws when the value does not fit the target: 300 for a byte or -1 for a
            // uint becomes the range error below.
            return Convert.ChangeType(m, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            Error(node, $"the number {DataNode.Shorten(node.Text)} is out of range for {Describe(type)}");
            return null;
        }
    }

    /// <summary>
    /// Reads an enum value from its name, or a [Flags] value from a list of names. Numbers are not
    /// accepted, so a file does not depend on the numeric values behind the names.
    /// </summary>
    private object? Enumeration(DataNode node, Type type)
    {
        var names = Enum.GetNames(type);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (flags && node.Kind == DataKind.Array)
        {
            // Converting a negative value with ToUInt64 would throw, and so would a ulong above
            // the range of long with ToInt64. The underlying type therefore decides which
            // conversion is used.
            bool signed = Type.GetTypeCode(Enum.GetUnderlyingType(type)) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
            ulong bits = 0;
            foreach (var item in node.Items)
            {
                // Each item goes through this same method. Unlike Items, the loop stops at the
                // first bad one.
                if (Enumeration(item, type) is not { } one)
                    return null;
                // Flags with the values 1 and 4 combine to 5. A signed -1 sets all 64 bits here,
                // and ToObject cuts them back to the width of the enum, which gives -1 again. An
                // empty list leaves 0.
                bits |= signed ? unchecked((ulong)Convert.ToInt64(one, CultureInfo.InvariantCulture)) : Convert.ToUInt64(one, CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, bits);
        }
        if (!ExpectString(node, Describe(type)))
            return null;
        // The comparison is exact and case-sensitive. Enum.Parse alone would also take digits and
        // comma-separated names.
        foreach (var name in names)
        {
            if (name == node.Text)
                return Enum.Parse(type, name);
        }
        Error(node, $"{type.Name} has no value '{DataNode.Shorten(node.Text)}'" + Hint(node.Text!, names) + $" (values: {string.Join(", ", names)})");
        return null;
    }

    /// <summary>
    /// Reads exactly count numbers as floats, and serves vectors, rotations, colours and curve keys
    /// alike. The array it returns has that length, so callers may index it without a check.
    /// </summary>
    private float[]? Vector(DataNode node, int count)
    {
        string expected = count switch
        {
            2 => "a list of 2 numbers [x, y]",
            3 => "a list of 3 numbers [x, y, z]",
            _ => $"a list of {count} numbers",
        };
        // The shape is checked as a whole first, so a wrong list gives one error about the list
        // and not one for each item.
        if (node.Kind != DataKind.Array || node.Items.Count != count || node.Items.Any(i => i.Kind != DataKind.Number))
        {
            Error(node, $"expected {expected}, found {DescribeList(node)}");
            return null;
        }
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            // The items are known to be numbers by now; what can still fail is the range of float,
            // and Number has then recorded the error.
            if (Number(node.Items[i], typeof(float)) is not float f)
                return null;
            values[i] = f;
        }
        return values;
    }

    /// <summary>
    /// Tells the forms apart by shape: three numbers are Euler angles, four are a quaternion, and
    /// an object must hold "euler" and nothing else.
    /// </summary>
    private Quaternion? Rotation(DataNode node)
    {
        if (node.Kind == DataKind.Object)
        {
            // With the count fixed at one, a stray key beside "euler" is refused here, so no
            // CheckKeys call is needed.
            if (node.Members.Count != 1 || !node.TryGet("euler", out var euler))
            {
                Error(node, $"expected {RotationForms}, found an object without a single \"euler\" key");
                return null;
            }
            return Vector(euler, 3) is { } e ? Rotations.Euler(e[0], e[1], e[2]) : null;
        }
        if (node.Kind == DataKind.Array && node.Items.Count == 3)
            return Vector(node, 3) is { } e ? Rotations.Euler(e[0], e[1], e[2]) : null;
        if (node.Kind == DataKind.Array && node.Items.Count == 4)
        {
            if (Vector(node, 4) is not { } q)
                return null;
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            float length = quaternion.Length();
            // Written as a negated "greater than" so that NaN is refused along with lengths near
            // zero. Components around 1e20 are valid floats, but their squares overflow and make
            // the length infinite, which cannot be normalized either.
            if (!(length > 1e-6f) || !float.IsFinite(length))
            {
                Error(node, "a quaternion needs a length above zero");
                return null;
            }
            // The file need not give a unit quaternion: [0, 0, 0, 2] becomes [0, 0, 0, 1].
            return Quaternion.Normalize(quaternion);
        }
        Error(node, $"expected {RotationForms}, found {DescribeList(node)}");
        return null;
    }

    private Color? Colour(DataNode node)
    {
        const string forms = "a colour: \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a] with channels from 0 to 1";
        if (node.Kind == DataKind.String)
        {
            if (Color.TryParseHex(node.Text, out var hex))
                return hex;
            Error(node, $"expected {forms}, found {node.Describe()}");
            return null;
        }
        if (node.Kind == DataKind.Array && node.Items.Count is 3 or 4)
        {
            if (Vector(node, node.Items.Count) is not { } c)
                return null;
            // A colour written with three channels is opaque.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        Error(node, $"expected {forms}, found {DescribeList(node)}");
        return null;
    }

    /// <summary>
    /// Turns layer names into a bit mask: layers 0 and 3 give 1 | 8 = 9. A name listed twice
    /// changes nothing, and an empty list gives an empty mask.
    /// </summary>
    private LayerMask? Mask(DataNode node)
    {
        if (!Expect(node, DataKind.Array, "a list of layer names"))
            return null;
        int mask = 0;
        bool ok = true;
        foreach (var item in node.Items)
        {
            // Both calls record their own error, so a bad name only has to clear ok, and the names
            // after it are still checked.
            if (ExpectString(item, "a layer name") && ResolveLayer(item) is { } layer)
                mask |= 1 << layer;
            else
                ok = false;
        }
        return ok ? new LayerMask(mask) : null;
    }

    private CurvePlan? Curve(DataNode node)
    {
        const string forms = "a curve: { \"keys\": [[time, value], [time, value, inTangent, outTangent], { \"time\": t, \"value\": v }, ...] }";
        if (!ExpectObject(node, forms))
            return null;
        // An unknown key is recorded but does not stop the method, so the keys of the curve are
        // checked in the same run.
        CheckKeys(node, ["keys"], "a curve");
        if (!node.TryGet("keys", out var keysNode))
        {
            Error(node, $"expected {forms}; \"keys\" is missing");
            return null;
        }
        if (!Expect(keysNode, DataKind.Array, "a list of keys"))
            return null;
        // Keys stay in the order of the file; they are not sorted here. An empty list is accepted
        // and gives a curve plan without keys.
        var keys = new List<Keyframe>();
        bool ok = true;
        foreach (var key in keysNode.Items)
        {
            if (Key(key) is { } k)
                keys.Add(k);
            else
                ok = false;
        }
        return ok ? new CurvePlan(keys.ToArray()) : null;
    }

    /// <summary>
    /// Reads one key as a list of two or four numbers, or as an object in which the tangents may be
    /// left out.
    /// </summary>
    private Keyframe? Key(DataNode node)
    {
        if (node.Kind == DataKind.Array && node.Items.Count is 2 or 4)
        {
            if (Vector(node, node.Items.Count) is not { } k)
                return null;
            return k.Length == 2 ? new Keyframe(k[0], k[1]) : new Keyframe(k[0], k[1], k[2], k[3]);
        }
        if (node.Kind == DataKind.Object)
        {
            CheckKeys(node, ["time", "value", "inTangent", "outTangent"], "a curve key");
            float Part(string name, bool required)
            {
                // NaN fills the place of a part that failed, so that the remaining parts are still
                // read and reported. Number refuses non-finite values, so NaN cannot come from the
                // file itself.
                if (node.TryGet(name, out var part))
                    return Number(part, typeof(float)) is float f ? f : float.NaN;
                if (required)
                    Error(node, $"a curve key needs \"{name}\"");
                // A missing tangent counts as 0; a missing time or value has just been recorded as
                // an error.
                return required ? float.NaN : 0f;
            }
            // Taken before the parts are read, so that an error from one of them makes the count
            // differ and the key with NaN in it is thrown away.
            int before = errors.Count;
            var key = new Keyframe(Part("time", true), Part("value", true), Part("inTangent", false), Part("outTangent", false));
            return errors.Count == before ? key : null;
        }
        Error(node, $"expected a curve key: [time, value], [time, value, inTangent, outTangent] or {{ \"time\": t, \"value\": v }}, found {DescribeList(node)}");
        return null;
    }

    /// <summary>A path to any file under the assets folder (a sprite, a sound, a material).</summary>
    private ConstantPlan? FileReference(DataNode node)
    {
        // Both forms end in one text node, and errors about the path point at that node and not at
        // the object around it.
        var pathNode = node;
        if (node.Kind == DataKind.Object)
        {
            CheckKeys(node, ["asset"], "a file reference");
            if (!node.TryGet("asset", out var inner))
            {
                Error(node, "expected a file reference { \"asset\": \"path\" } or a path");
                return null;
            }
            pathNode = inner;
        }
        if (!ExpectString(pathNode, "the path of a file in the assets folder"))
            return null;
        // An empty path is a valid way to say "no file" and must be caught before the path is
        // normalized and looked up.
        if (pathNode.Text!.Length == 0)
            return new ConstantPlan(default(AssetRef));
        if (!database.TryNormalize(pathNode.Text, out var normalized, out var error))
        {
            Error(pathNode, error!);
            return null;
        }
        // Only the presence of the file is checked; its contents are not loaded, unlike the assets
        // and templates that go through LoadDependency.
        if (!database.FileExists(normalized))
        {
            Error(pathNode, $"there is no file '{DataNode.Shorten(normalized, 200)}' in the assets folder");
            return null;
        }
        return new ConstantPlan(new AssetRef(normalized));
    }

    /// <summary>An object or component of this file ({"ref": id}) or an asset by path ({"asset": path}).</summary>
    private ValuePlan? Reference(DataNode node, Type type)
    {
        // Decides which forms are allowed: a data asset can be named by path alone, while objects,
        // components and interfaces also accept "ref".
        bool isAsset = typeof(DataAsset).IsAssignableFrom(type);
        string expected = isAsset
            ? $"a {type.Name} asset: {{ \"asset\": \"path.asset.json\" }} or null"
            : $"a reference to a {type.Name}: {{ \"ref\": \"id\" }}, {{ \"ref\": \"id\", \"component\": \"Type\" }}, {{ \"asset\": \"path.template.json\" }} or null";
        if (!ExpectObject(node, expected))
            return null;
        // "asset" is tried first. If "ref" stands beside it, CheckKeys reports "ref" as an unknown
        // key.
        if (node.TryGet("asset", out var assetNode))
        {
            CheckKeys(node, ["asset"], "an asset reference");
            if (!ExpectString(assetNode, "the path of an asset"))
                return null;
            return AssetReference(assetNode, type, isAsset);
        }
        if (node.TryGet("ref", out var refNode) && !isAsset)
        {
            CheckKeys(node, ["ref", "component"], "a reference");
            if (!ExpectString(refNode, "the id of an object in this file"))
                return null;
            // Only templates and scenes contain objects with ids; CompileAsset creates its
            // compiler with this flag off.
            if (!objectsAllowed)
            {
                Error(refNode, "a data asset has no objects to refer to; refer to a template with { \"asset\": \"path.template.json\" }");
                return null;
            }
            Type? component = null;
            if (node.TryGet("component", out var componentNode))
            {
                if (!ExpectString(componentNode, "a component type name"))
                    return null;
                if (!database.Types.TryResolve(componentNode.Text!, typeof(Component), out component, out var error))
                {
                    Error(componentNode, error!);
                    return null;
                }
            }
            // The id may belong to an object further down the file, so it is not looked up yet.
            // Finish passes the entry to CheckReference after the whole file has been walked.
            references.Add(new PendingReference(refNode, refNode.Text!, component, type));
            // Without "component" the type of the field itself says what to look for on the
            // object.
            return new ReferencePlan(refNode.Text!, component ?? type);
        }
        Error(node, $"expected {expected}, found an object without \"{(isAsset ? "asset" : "ref")}\"");
        return null;
    }

    /// <summary>
    /// Loads the file and picks the part of it that fits the field: the asset itself, the root
    /// object of a template, or a component on that root.
    /// </summary>
    private ConstantPlan? AssetReference(DataNode pathNode, Type type, bool isAsset)
    {
        string extension = isAsset ? AssetDatabase.AssetExtension : AssetDatabase.TemplateExtension;
        var loaded = LoadDependency(pathNode, pathNode.Text!, extension);
        switch (loaded)
        {
            // LoadDependency has already recorded why the load failed.
            case null:
                return null;
            case DataAsset asset when type.IsInstanceOfType(asset):
                return new ConstantPlan(asset);
            case DataAsset asset:
                Error(pathNode, $"expected a {type.Name} asset, but '{DataNode.Shorten(pathNode.Text)}' is a {asset.GetType().Name}");
                return null;
            case GameObject root when type == typeof(GameObject):
                return new ConstantPlan(root);
            case GameObject root:
                // The first component that fits wins, in the order of the root's list. Children
                // are not searched.
                foreach (var c in root.Components)
                {
                    if (type.IsInstanceOfType(c))
                        return new ConstantPlan(c);
                }
                Error(pathNode, $"the template '{DataNode.Shorten(pathNode.Text)}' has no {type.Name} on its root object");
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Runs from Finish, when ids is complete. It checks that the object exists, that the named
    /// component fits the field, and that the object carries such a component.
    /// </summary>
    private void CheckReference(PendingReference r)
    {
        if (!ids.TryGetValue(r.Id, out var target))
        {
            Error(r.Node, $"there is no object with the id '{DataNode.Shorten(r.Id)}' in this file" + Hint(r.Id, ids.Keys));
            return;
        }
        // An object field is satisfied by the id alone, so the component checks below do not apply
        // to it.
        if (r.FieldType == typeof(GameObject))
        {
            if (r.Component is not null)
                Error(r.Node, "this field takes an object; remove \"component\"");
            return;
        }
        // A named component may be narrower than the field but not wider: for a field of a derived
        // type, naming its base type is refused.
        var wanted = r.Component ?? r.FieldType;
        if (!r.FieldType.IsAssignableFrom(wanted))
        {
            Error(r.Node, $"the field takes a {r.FieldType.Name}, and a {wanted.Name} is not one");
            return;
        }
        // A component of a derived type counts as well, and so does one that implements the
        // interface of the field.
        if (!target.ComponentTypes.Any(wanted.IsAssignableFrom))
            Error(r.Node, $"the object '{r.Id}' has no {wanted.Name} (it has: {string.Join(", ", target.ComponentTypes.Select(t => t.Name))})");
    }

    /// <summary>
    /// Words a type for error messages and has no say in what is accepted. A new branch in
    /// CompileValue needs an arm here too, or the message falls back to "an object with the fields
    /// of".
    /// </summary>
    private static string Describe(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } u)
            return Describe(u) + " or null";
        // An enum carries the type code of its underlying integer, so the integer arms exclude
        // enums and leave them to the first arm after them. Structs and classes other than string
        // share one code and are told apart by type.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "true or false",
            TypeCode.String => "a text",
            TypeCode.Single or TypeCode.Double => "a number",
            TypeCode.Int32 when !type.IsEnum => "a whole number",
            TypeCode.Int64 or TypeCode.Int16 or TypeCode.SByte when !type.IsEnum => "a whole number",
            TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.UInt16 or TypeCode.Byte when !type.IsEnum => "a whole number of 0 or more",
            _ when type.IsEnum => $"one of: {string.Join(", ", Enum.GetNames(type))}",
            _ when type == typeof(Color) => "a colour",
            _ when type == typeof(Vector2) => "a list of 2 numbers",
            _ when type == typeof(Vector3) => "a list of 3 numbers",
            _ when type == typeof(Vector4) => "a list of 4 numbers",
            _ when type == typeof(Quaternion) => "a rotation",
            _ when type == typeof(AnimationCurve) => "a curve",
            _ when type == typeof(LayerMask) => "a list of layer names",
            _ when type == typeof(AssetRef) => "the path of a file",
            _ when typeof(DataAsset).IsAssignableFrom(type) => $"a {type.Name} asset",
            _ when type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface => $"a reference to a {type.Name}",
            _ when type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) => "a list",
            _ when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) => "an object of names and values",
            _ => $"an object with the fields of {type.Name}",
        };
    }

    /// <summary>
    /// Names the length of a list and whether something in it is not a number, as in "a list of 2
    /// items that are not all numbers", because a wrong count and a wrong item are the usual
    /// misfits for vectors.
    /// </summary>
    private static string DescribeList(DataNode node) =>
        node.Kind == DataKind.Array ? $"a list of {node.Items.Count} item{(node.Items.Count == 1 ? "" : "s")}{(node.Items.Any(i => i.Kind != DataKind.Number) ? " that are not all numbers" : "")}" : node.Describe();
}
