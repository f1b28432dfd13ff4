/*
 * Compiles a parsed template, scene or data asset through three static entry points, each of which
 * makes a fresh compiler for the one file. CompileObject walks an object with its components,
 * overrides and children, and CompileFields matches member names to authored fields and hands
 * their values to CompileValue. Along the way the compiler gathers errors, the ids of objects and
 * the references to them. Finish must come last, since it checks those references against the full
 * set of ids and throws if anything was recorded. Other data files are brought in by
 * LoadDependency, which guards against cycles and repeated failures.
 */
using System.Numerics;
using System.Reflection;

namespace Corral.Engine.Data;

/// <summary>
/// Checks one parsed data file against the project's types, settings and assets and turns it into a
/// plan. Every problem is collected; a file with any problem yields no plan.
/// </summary>
internal sealed partial class FileCompiler
{
    /// <summary>
    /// The limit that Error applies, so that a badly broken file does not bury the reader in
    /// messages.
    /// </summary>
    private const int MaxErrors = 100;

    private static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "transform", "components", "children", "template", "overrides"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] SceneKeys = ["objects"];

    private readonly AssetDatabase database;
    private readonly string file;
    /// <summary>
    /// True for templates and scenes, false for data assets, whose values cannot use "ref".
    /// </summary>
    private readonly bool objectsAllowed;
    private readonly List<DataError> errors = new();
    /// <summary>
    /// Filled by CompileObject and read by CheckReference. Keys are case-sensitive, and the first
    /// object to claim an id keeps it.
    /// </summary>
    private readonly Dictionary<string, ObjectPlan> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Waits for Finish, because a reference may come before the object it names.
    /// </summary>
    private readonly List<PendingReference> references = new();

    private FileCompiler(AssetDatabase database, string file, bool objectsAllowed)
    {
        this.database = database;
        this.file = file;
        this.objectsAllowed = objectsAllowed;
    }

    /// <summary>
    /// The plan can be null only if CompileObject recorded an error, and then Finish throws, so the
    /// return is reached with a real plan.
    /// </summary>
    public static ObjectPlan CompileTemplate(AssetDatabase database, string file, DataNode top)
    {
        var compiler = new FileCompiler(database, file, objectsAllowed: true);
        var plan = compiler.CompileObject(top);
        compiler.Finish();
        return plan!;
    }

    public static List<ObjectPlan> CompileScene(AssetDatabase database, string file, DataNode top)
    {
        var compiler = new FileCompiler(database, file, objectsAllowed: true);
        var roots = new List<ObjectPlan>();
        if (compiler.ExpectObject(top, "a scene: { \"objects\": [ ... ] }"))
        {
            compiler.CheckKeys(top, SceneKeys, "a scene");
            if (!top.TryGet("objects", out var objects))
                compiler.Error(top, "a scene needs \"objects\": a list of its root objects");
            else if (compiler.Expect(objects, DataKind.Array, "a list of objects"))
            {
                foreach (var item in objects.Items)
                {
                    // A root that fails is left out and the loop goes on, so the other roots are
                    // checked too. The shortened list is not returned, since Finish throws.
                    if (compiler.CompileObject(item) is { } plan)
                        roots.Add(plan);
                }
            }
        }
        compiler.Finish();
        return roots;
    }

    public static (Type Type, List<FieldPlan> Fields) CompileAsset(AssetDatabase database, string file, DataNode top)
    {
        var compiler = new FileCompiler(database, file, objectsAllowed: false);
        Type? type = null;
        var fields = new List<FieldPlan>();
        if (compiler.ExpectObject(top, "a data asset: { \"type\": \"TypeName\", ...fields }"))
        {
            // Without a type there are no fields to check against, so the rest of the file is
            // skipped. The error is already recorded, and Finish throws before the null type can
            // be returned.
            type = compiler.ResolveTypeKey(top, typeof(DataAsset));
            if (type is not null)
                compiler.CompileFields(top, type, fields, ["type"]);
        }
        compiler.Finish();
        return (type!, fields);
    }

    /// <summary>
    /// Call this once, after the whole file has been walked. The references go first because
    /// checking them can add errors, which the test after the loop has to see.
    /// </summary>
    private void Finish()
    {
        foreach (var r in references)
            CheckReference(r);
        if (errors.Count > 0)
            throw new DataLoadException(errors.ToList());
    }

    /// <summary>
    /// Returns null only if the node is not an object at all. Other problems leave a gap in the
    /// plan and the walk goes on, so one run finds as much as it can.
    /// </summary>
    private ObjectPlan? CompileObject(DataNode node)
    {
        if (!ExpectObject(node, "an object: { \"name\": ..., \"components\": [ ... ] }"))
            return null;
        CheckKeys(node, ObjectKeys, "an object");
        var plan = new ObjectPlan(node);

        // Template stays null when the path is bad or the load fails; the overrides step below
        // relies on that.
        if (node.TryGet("template", out var templateNode) && ExpectString(templateNode, "the path of a template"))
            plan.Template = LoadDependency(templateNode, templateNode.Text!, AssetDatabase.TemplateExtension) as GameObject;
        if (node.TryGet("id", out var idNode) && ExpectString(idNode, "an id: a text unique in this file"))
        {
            // The plan goes into ids, so a later check of a reference finds its component types.
            // On a duplicate the first object keeps the id and this plan gets none.
            if (idNode.Text!.Length == 0)
                Error(idNode, "an id cannot be empty");
            else if (!ids.TryAdd(idNode.Text, plan))
                Error(idNode, $"the id '{DataNode.Shorten(idNode.Text)}' is used twice in this file");
            else
                plan.Id = idNode.Text;
        }
        if (node.TryGet("name", out var nameNode) && ExpectString(nameNode, "the object's name"))
            plan.Name = nameNode.Text;
        if (node.TryGet("tag", out var tagNode) && ExpectString(tagNode, "a tag name"))
        {
            if (database.Settings.HasTag(tagNode.Text!))
                plan.Tag = tagNode.Text;
            else
                Error(tagNode, $"there is no tag '{DataNode.Shorten(tagNode.Text)}' in the project settings" + Hint(tagNode.Text!, database.Settings.Tags) + $" (tags: {string.Join(", ", database.Settings.Tags)})");
        }
        if (node.TryGet("layer", out var layerNode) && ExpectString(layerNode, "a layer name"))
            plan.Layer = ResolveLayer(layerNode);
        if (node.TryGet("active", out var activeNode) && Expect(activeNode, DataKind.Bool, "true or false"))
            plan.Active = activeNode.BoolValue;
        if (node.TryGet("transform", out var transformNode))
            CompileTransform(transformNode, plan);
        if (node.TryGet("components", out var componentsNode) && Expect(componentsNode, DataKind.Array, "a list of components"))
        {
            foreach (var item in componentsNode.Items)
            {
                if (CompileComponent(item) is { } component)
                    plan.Components.Add(component);
            }
        }
        // Overrides can be checked only against a loaded template. If "template" is given but
        // could not be loaded, they are skipped without a further error, as the failed load has
        // been recorded already.
        if (node.TryGet("overrides", out var overridesNode))
        {
            if (templateNode is null)
                Error(overridesNode, "\"overrides\" belongs to a placed template; this object has no \"template\"");
            else if (plan.Template is not null)
                CompileOverrides(overridesNode, plan);
        }
        if (node.TryGet("children", out var childrenNode) && Expect(childrenNode, DataKind.Array, "a list of child objects"))
        {
            foreach (var item in childrenNode.Items)
            {
                if (CompileObject(item) is { } child)
                    plan.Children.Add(child);
            }
        }
        return plan;
    }

    /// <summary>
    /// Sets the parts that the file gives and that are valid; a part left out stays unset in the
    /// plan.
    /// </summary>
    private void CompileTransform(DataNode node, ObjectPlan plan)
    {
        if (!ExpectObject(node, "a transform: { \"position\": [x, y, z], \"rotation\": [x, y, z], \"scale\": [x, y, z] }"))
            return;
        CheckKeys(node, TransformKeys, "a transform");
        if (node.TryGet("position", out var p) && Vector(p, 3) is { } pos)
            plan.Position = new Vector3(pos[0], pos[1], pos[2]);
        if (node.TryGet("rotation", out var r))
            plan.Rotation = Rotation(r);
        if (node.TryGet("scale", out var s))
        {
            // A single number scales all axes alike: 2 gives (2, 2, 2). The kind is tested again
            // in the other branch so that a number out of range does not also earn an error about
            // a missing list.
            if (s.Kind == DataKind.Number && Number(s, typeof(float)) is float uniform)
                plan.Scale = new Vector3(uniform);
            else if (s.Kind != DataKind.Number && Vector(s, 3) is { } scale)
                plan.Scale = new Vector3(scale[0], scale[1], scale[2]);
        }
    }

    private ComponentPlan? CompileComponent(DataNode node)
    {
        if (!ExpectObject(node, "a component: { \"type\": \"TypeName\", ...fields }"))
            return null;
        var type = ResolveTypeKey(node, typeof(Component));
        if (type is null)
            return null;
        // Every object's transform has its own key, so it is refused here. The "type" member is
        // known to exist, because ResolveTypeKey has just read it.
        if (type == typeof(Transform))
        {
            Error(node["type"]!, "the transform is set with the object's \"transform\", not as a component");
            return null;
        }
        var plan = new ComponentPlan(node, type);
        if (node.TryGet("enabled", out var enabledNode))
            plan.Enabled = CompileEnabled(enabledNode, type);
        // "enabled" is dealt with above and "type" chose the component, so both are kept away from
        // the field lookup, which would report them as unknown.
        CompileFields(node, type, plan.Fields, ["type", "enabled"]);
        return plan;
    }

    /// <summary>
    /// Null means that the value was refused and the error recorded. The flag exists on Behaviour,
    /// so other components cannot have it set.
    /// </summary>
    private bool? CompileEnabled(DataNode node, Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type))
        {
            Error(node, $"{type.Name} has no enabled flag (only behaviours do)");
            return null;
        }
        return Expect(node, DataKind.Bool, "true or false") ? node.BoolValue : null;
    }

    /// <summary>
    /// Needs a loaded template, because keys are matched against its real children and components.
    /// The template is only read here; the changes go into OverridePlan entries.
    /// </summary>
    private void CompileOverrides(DataNode node, ObjectPlan plan)
    {
        if (!ExpectObject(node, "overrides: { \"ComponentType\": { field: value }, \"child/path/ComponentType\": { ... } }"))
            return;
        var template = plan.Template!;
        foreach (var (key, value) in node.Members)
        {
            // Splits at the last slash: "arm/hand/Light" gives the child path "arm/hand" and the
            // type "Light", while plain "Light" gives no path and means the root of the template.
            int slash = key.LastIndexOf('/');
            string? childPath = slash < 0 ? null : key[..slash];
            string typeName = key[(slash + 1)..];
            var target = template;
            if (childPath is not null)
            {
                target = template.Transform.Find(childPath)?.GameObject;
                if (target is null)
                {
                    Error(value, $"the template '{template.Name}' has no child '{childPath}'");
                    continue;
                }
            }
            // ResolveTypeKey is not used here: nothing is created, so its tests for abstract types
            // and constructors do not matter.
            if (!database.Types.TryResolve(typeName, typeof(Component), out var type, out var typeError))
            {
                Error(value, typeError!);
                continue;
            }
            int index = -1;
            // Takes the first component that is of the named type or derives from it. If an object
            // has several that fit, the later ones cannot be reached by this name.
            for (int i = 0; i < target.Components.Count; i++)
            {
                if (type!.IsInstanceOfType(target.Components[i]))
                {
                    index = i;
                    break;
                }
            }
            if (index < 0)
            {
                Error(value, $"'{target.Name}' in the template has no {type!.Name} to override (it has: {string.Join(", ", target.Components.Select(c => c.GetType().Name))})");
                continue;
            }
            if (!ExpectObject(value, $"the {type!.Name} fields to change: {{ field: value }}"))
                continue;
            // Fields are looked up on the component's real type, so a key that names a base type
            // can still set the fields of the derived one.
            var actual = target.Components[index].GetType();
            // The component is recorded by its position in the template's list, so the plan holds
            // only as long as that order does.
            var over = new OverridePlan(childPath, index);
            if (value.TryGet("enabled", out var enabledNode))
                over.Enabled = CompileEnabled(enabledNode, actual);
            CompileFields(value, actual, over.Fields, ["enabled"]);
            plan.Overrides.Add(over);
        }
    }

    /// <summary>Binds every member of <paramref name="node"/> except the reserved keys to an authored field of <paramref name="type"/>.</summary>
    private void CompileFields(DataNode node, Type type, List<FieldPlan> into, string[] reserved)
    {
        var fields = FieldsOf(type);
        foreach (var (key, value) in node.Members)
        {
            if (Array.IndexOf(reserved, key) >= 0)
                continue;
            if (!fields.TryGetValue(key, out var field))
            {
                Error(value, $"{type.Name} has no field '{DataNode.Shorten(key)}'" + Hint(key, fields.Keys) + DescribeFields(fields.Keys));
                continue;
            }
            // A value that fails is left out of the list; its error is what later stops the file.
            if (CompileValue(value, field.FieldType) is { } plan)
                into.Add(new FieldPlan(field, plan));
        }
    }

    /// <summary>
    /// Maps field names to fields, case-sensitively. It relies on AuthoredFields for which fields a
    /// file may set and for their order.
    /// </summary>
    private static Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Base fields come first, so a field that hides an inherited one of the same name wins.
        foreach (var f in Cloner.AuthoredFields(type))
            map[f.Name] = f;
        return map;
    }

    private static string DescribeFields(IEnumerable<string> names)
    {
        var list = names.ToList();
        return list.Count == 0 ? " (it has no authored fields)" : $" (fields: {string.Join(", ", list)})";
    }

    /// <summary>
    /// Finds the type named by "type" and makes sure that it can be created. Each way to return
    /// null records an error first, which CompileAsset depends on.
    /// </summary>
    private Type? ResolveTypeKey(DataNode node, Type baseType)
    {
        if (!node.TryGet("type", out var typeNode))
        {
            Error(node, $"a {DataTypes.KindOf(baseType)} needs \"type\": the name of its C# type");
            return null;
        }
        if (!ExpectString(typeNode, "a type name"))
            return null;
        if (!database.Types.TryResolve(typeNode.Text!, baseType, out var type, out var error))
        {
            Error(typeNode, error!);
            return null;
        }
        if (type!.IsAbstract)
        {
            Error(typeNode, $"{type.Name} is abstract; name one of its concrete types");
            return null;
        }
        // GetConstructor without binding flags sees public constructors only, so a private one
        // counts as missing.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            Error(typeNode, $"{type.Name} has no public constructor without arguments, so it cannot be made from data");
            return null;
        }
        return type;
    }

    /// <summary>
    /// The caller must have checked that the node is a text. Used for the layer of an object and
    /// for the names in a layer mask.
    /// </summary>
    private int? ResolveLayer(DataNode node)
    {
        // A negative number means that the name is unknown; 0 is a valid layer.
        int layer = database.Settings.NameToLayer(node.Text!);
        if (layer >= 0)
            return layer;
        var names = database.Settings.LayerNames;
        Error(node, $"there is no layer '{DataNode.Shorten(node.Text)}' in the project settings" + Hint(node.Text!, names) + $" (layers: {string.Join(", ", names)})");
        return null;
    }

    /// <summary>Loads a file this one depends on; its failure becomes an error here, followed by its own errors.</summary>
    private object? LoadDependency(DataNode at, string path, string extension)
    {
        // The normalized path is the key for the steps below, so that different spellings of one
        // path meet the same cycle, failure and cache entries.
        if (!database.TryNormalize(path, out var normalized, out var pathError))
        {
            Error(at, pathError!);
            return null;
        }
        if (!normalized.EndsWith(extension, StringComparison.Ordinal))
        {
            Error(at, $"expected the path of a {extension} file, found '{DataNode.Shorten(path, 200)}'");
            return null;
        }
        // Must come before the load: a file that is still being loaded further up would otherwise
        // be entered again without end. The message prints the chain and then the path that would
        // close the circle.
        if (database.LoadingChain(normalized) is { } chain)
        {
            string kind = extension == AssetDatabase.TemplateExtension ? "template cycle" : "reference cycle";
            Error(at, $"{kind}: {string.Join(" -> ", chain)} -> {normalized}");
            return null;
        }
        // A file that failed earlier in this load gets one short line here, so its full list of
        // errors is not repeated for each place that uses it.
        if (database.FailedInThisLoad(normalized))
        {
            Error(at, $"'{normalized}' cannot be loaded (its problems are listed above)");
            return null;
        }
        // A cached file is accepted without asking whether it exists on disk.
        if (!database.IsCached(normalized) && !database.FileExists(normalized))
        {
            Error(at, $"there is no file '{DataNode.Shorten(normalized, 200)}' in the assets folder");
            return null;
        }
        // Loading may compile the other file with a compiler of its own, so its problems arrive as
        // an exception and not in this error list.
        try
        {
            return extension == AssetDatabase.TemplateExtension ? database.LoadTemplate(normalized) : database.LoadAsset(normalized);
        }
        catch (DataLoadException ex)
        {
            // Remembered so that the next use of this path stops at the FailedInThisLoad test
            // above.
            database.RememberFailure(normalized);
            Error(at, $"'{normalized}' cannot be loaded:");
            errors.AddRange(ex.Errors);
            return null;
        }
    }

    private bool ExpectObject(DataNode node, string expected) => Expect(node, DataKind.Object, expected);

    private bool ExpectString(DataNode node, string expected) => Expect(node, DataKind.String, expected);

    /// <summary>
    /// Tests the kind and records the mismatch itself, so a caller that gets false just returns or
    /// skips.
    /// </summary>
    private bool Expect(DataNode node, DataKind kind, string expected)
    {
        if (node.Kind == kind)
            return true;
        Error(node, $"expected {expected}, found {node.Describe()}");
        return false;
    }

    /// <summary>
    /// Reports each unknown key but returns nothing, so callers carry on with the keys they know.
    /// The error points at the value, since keys are plain strings.
    /// </summary>
    private void CheckKeys(DataNode node, string[] allowed, string what)
    {
        foreach (var (key, value) in node.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
                Error(value, $"unknown key \"{key}\" in {what}" + Hint(key, allowed) + $" (keys: {string.Join(", ", allowed)})");
        }
    }

    private static string Hint(string name, IEnumerable<string> candidates) =>
        Suggest.Closest(name, candidates) is { } close ? $"; did you mean '{close}'?" : "";

    /// <summary>
    /// Messages past the limit are dropped. That cannot let a bad file through, as the list is then
    /// full and Finish throws whenever it is not empty.
    /// </summary>
    private void Error(DataNode node, string message)
    {
        if (errors.Count < MaxErrors)
            errors.Add(new DataError(file, node.Line, node.Column, node.Path, message));
    }

    /// <summary>
    /// A "ref" waiting for Finish. Component is null if the file named none, and Node is kept so
    /// that a late error still points at the right place.
    /// </summary>
    private readonly record struct PendingReference(DataNode Node, string Id, Type? Component, Type FieldType);
}
