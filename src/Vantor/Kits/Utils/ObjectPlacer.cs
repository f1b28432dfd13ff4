using System.Numerics;
using Corral.Engine;

namespace Vantor;

/// <summary>Fills a shape with copies of a template, as children of its own object.</summary>
public abstract class ObjectPlacer : Behaviour
{
    public GameObject? objectTemplate;

    public abstract void UpdatePlacing();

    public abstract void Clear();

    public abstract int GetObjectCount();
}

/// <summary>
/// Copies of a template on a grid inside a box: on its surface only, or through it with
/// <see cref="fillInterior"/>. Counts per axis are size ÷ spacing to the nearest integer (halves to even).
/// </summary>
public class BoxObjectPlacer : ObjectPlacer
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    public Vector3 spacing = Vector3.One;
    public bool fillInterior;

    /// <summary>Marks the spawn points where a tool draws the scene.</summary>
    public bool gizmo;

    private (int X, int Y, int Z) Counts => (Count(size.X, spacing.X), Count(size.Y, spacing.Y), Count(size.Z, spacing.Z));

    private static int Count(float size, float spacing)
    {
        float c = MathF.Round(size / spacing, MidpointRounding.ToEven);
        return float.IsFinite(c) ? (int)Math.Clamp(c, int.MinValue / 2, int.MaxValue / 2) : 0;
    }

    public void IterateSpawnPoint(Action<(int X, int Y, int Z), Vector3> callback)
    {
        var (cx, cy, cz) = Counts;
        for (int i = 0; i < cx; i++)
        {
            for (int j = 0; j < cy; j++)
            {
                for (int k = 0; k < cz; k++)
                {
                    bool surface = i == 0 || i == cx - 1 || j == 0 || j == cy - 1 || k == 0 || k == cz - 1;
                    if (!fillInterior && !surface)
                        continue;
                    var p = new Vector3(
                        spacing.X * i + center.X - spacing.X * (cx - 1) / 2f,
                        spacing.Y * j + center.Y - spacing.Y * (cy - 1) / 2f,
                        spacing.Z * k + center.Z - spacing.Z * (cz - 1) / 2f);
                    callback((i, j, k), p);
                }
            }
        }
    }

    public override void UpdatePlacing()
    {
        Clear();
        if (!objectTemplate.Exists())
        {
            Log.Warning($"BoxObjectPlacer on '{ObjectName}' has no template to place.");
            return;
        }
        var template = objectTemplate;
        IterateSpawnPoint((_, p) =>
        {
            var copy = World!.Instantiate(template, Transform);
            copy.Transform.LocalPosition = p;
        });
    }

    public override void Clear() => TransformExt.DestroyChildren(Transform);

    public override int GetObjectCount()
    {
        var (cx, cy, cz) = Counts;
        if (cx <= 0 || cy <= 0 || cz <= 0)
            return 0;
        long all = (long)cx * cy * cz;
        long inner = fillInterior ? 0 : (long)Math.Max(cx - 2, 0) * Math.Max(cy - 2, 0) * Math.Max(cz - 2, 0);
        return (int)Math.Min(all - inner, int.MaxValue);
    }

    /// <summary>The spawn points in world space, for a tool that draws them.</summary>
    public List<Vector3> GizmoPoints()
    {
        var points = new List<Vector3>();
        if (gizmo)
            IterateSpawnPoint((_, p) => points.Add(Transform.TransformPoint(p)));
        return points;
    }
}
