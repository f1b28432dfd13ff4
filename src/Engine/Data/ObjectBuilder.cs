/*
 * Turns plans into live objects in two passes that share one BuildContext. Build sends each root
 * through Structure, which creates the object tree recursively, records ids in the context and
 * queues the field setting; the queue runs only once all roots exist, so a reference resolves
 * whatever the order in the file. BuildAsset needs no tree, so it creates, fills and loads a
 * single asset directly. Creating, cloning, filling and OnLoaded go through Guard, which ties a
 * failure to a node's position.
 */
using System.Reflection;

namespace Corral.Engine.Data;

/// <summary>
/// Builds world-less objects from validated plans: first every object and component (so references
/// can point anywhere in the file), then every field. The only failures left are exceptions thrown
/// by the game's own constructors and load hooks; they come out as a <see cref="DataLoadException"/>.
/// </summary>
internal static class ObjectBuilder
{
    public static List<GameObject> Build(IReadOnlyList<ObjectPlan> roots, string file, string? rootName = null)
    {
        var context = new BuildContext();
        // Each entry keeps its node so that a failure in the second pass still reports that node's
        // line and column.
        var fill = new List<(DataNode Node, Action Apply)>();
        var built = new List<GameObject>(roots.Count);
        foreach (var root in roots)
            built.Add(Structure(root, context, fill, file, rootName));
        foreach (var (node, apply) in fill)
            Guard(file, node, "setting its fields", apply);
        return built;
    }

    public static DataAsset BuildAsset(Type type, List<FieldPlan> fields, string file, DataNode top, string name)
    {
        var asset = (DataAsset)Create(type, file, top);
        asset.Name = name;
        var context = new BuildContext();
        Guard(file, top, "setting its fields", () =>
        {
            foreach (var f in fields)
                f.Apply(asset, context);
        });
        // Comes last, so the hook sees the name and the loaded fields.
        Guard(file, top, $"{type.Name}.OnLoaded", asset.OnLoaded);
        return asset;
    }

    /// <summary>
    /// The default name reaches roots only: children are passed null, so an unnamed, template-less
    /// child becomes "GameObject".
    /// </summary>
    private static GameObject Structure(ObjectPlan plan, BuildContext context, List<(DataNode, Action)> fill, string file, string? defaultName)
    {
        GameObject go;
        if (plan.Template is { } template)
        {
            go = null!;
            Guard(file, plan.Node, $"placing the template '{template.Name}'", () => go = Cloner.Clone(template));
            if (plan.Name is not null)
                go.Name = plan.Name;
        }
        else
            go = new GameObject(plan.Name ?? defaultName ?? "GameObject");

        // Null means the plan sets nothing, so a clone keeps its template's value here and in the
        // checks below.
        if (plan.Tag is not null)
            go.Tag = plan.Tag;
        if (plan.Layer is { } layer)
            go.Layer = layer;
        var t = go.Transform;
        if (plan.Position is { } position)
            t.LocalPosition = position;
        if (plan.Rotation is { } rotation)
            t.LocalRotation = rotation;
        if (plan.Scale is { } scale)
            t.LocalScale = scale;

        // Overrides address the template's own components, so find them before extra ones are added.
        foreach (var over in plan.Overrides)
        {
            // Plan children are attached further down, so the path is looked up among the
            // template's own descendants.
            var target = over.ChildPath is null ? go : go.Transform.Find(over.ChildPath)!.GameObject;
            var component = target.Components[over.ComponentIndex];
            void Apply()
            {
                if (over.Enabled is { } enabled)
                    ((Behaviour)component).Enabled = enabled;
                foreach (var f in over.Fields)
                    f.Apply(component, context);
            }
            // Queued rather than run now, because a field may refer to an object that is not built
            // yet.
            fill.Add((plan.Node, Apply));
        }
        foreach (var cp in plan.Components)
        {
            var component = (Component)Create(cp.Type, file, cp.Node);
            go.AddComponent(component);
            if (cp.Enabled is { } enabled)
                ((Behaviour)component).Enabled = enabled;
            void Fill()
            {
                foreach (var f in cp.Fields)
                    f.Apply(component, context);
            }
            fill.Add((cp.Node, Fill));
        }
        foreach (var child in plan.Children)
            go.Transform.AttachChildRaw(Structure(child, context, fill, file, null).Transform);
        if (plan.Active is { } active)
            go.SetActive(active);
        // Nothing reads the ids before the fill pass, so registering after the children is early
        // enough.
        if (plan.Id is not null)
            context.Objects[plan.Id] = go;
        return go;
    }

    private static object Create(Type type, string file, DataNode node)
    {
        object? made = null;
        Guard(file, node, $"creating a {type.Name}", () => made = Activator.CreateInstance(type));
        return made!;
    }

    /// <summary>
    /// Runs the action and rethrows its exception as a DataLoadException, so the first failure ends
    /// the build; OutOfMemoryException passes through unchanged.
    /// </summary>
    private static void Guard(string file, DataNode node, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Reflection may wrap what a constructor threw; unwrapping makes the message name the
            // real cause, such as ArgumentException.
            var inner = ex is TargetInvocationException { InnerException: { } cause } ? cause : ex;
            throw new DataLoadException(new DataError(file, node.Line, node.Column, node.Path,
                $"{what} failed: {inner.GetType().Name}: {inner.Message}"));
        }
    }
}
