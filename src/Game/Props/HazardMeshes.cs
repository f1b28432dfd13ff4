using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

/// <summary>The shapes hazards are drawn with.</summary>
public enum HazardShapeKind
{
    /// <summary>A flat round blade in the XZ plane, diameter 1: a grey disc (sub-mesh 0) ringed by teeth (sub-mesh 1).</summary>
    SawBlade,

    /// <summary>A pointed spike, base 1 wide at y = 0 and tip at y = 1.</summary>
    Spike,

    /// <summary>Four pitched blades about the Y axis around a hub (sub-mesh 0 blades, 1 hub), diameter 1.</summary>
    FanBlades,
}

/// <summary>Flat-shaded meshes of the hazards, built in memory once per shape.</summary>
public static class HazardMeshes
{
    private static readonly Dictionary<HazardShapeKind, Mesh> Cache = new();

    public static Mesh Get(HazardShapeKind kind)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var mesh))
            {
                mesh = kind switch
                {
                    HazardShapeKind.SawBlade => SawBlade(teeth: 14, thickness: 0.08f),
                    HazardShapeKind.Spike => Spike(sides: 6),
                    _ => FanBlades(blades: 4),
                };
                Cache[kind] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>A disc with <paramref name="teeth"/> hooked teeth round its rim, centred, in the XZ plane.</summary>
    public static Mesh SawBlade(int teeth, float thickness)
    {
        var b = new FlatBuilder(2);
        const float Body = 0.36f;
        const float Root = 0.4f;
        const float Tip = 0.5f;
        float h = thickness / 2f;
        // The blade: a disc, top and bottom, and its rim.
        int segments = teeth * 2;
        for (int i = 0; i < segments; i++)
        {
            var a = Ring(Body, i, segments);
            var c = Ring(Body, i + 1, segments);
            b.Tri(0, new(0, h, 0), a with { Y = h }, c with { Y = h }, Vector3.UnitY);
            b.Tri(0, new(0, -h, 0), a with { Y = -h }, c with { Y = -h }, -Vector3.UnitY);
        }
        // Each tooth: from the root ring out to a tip leaning forward (the way the blade turns).
        for (int i = 0; i < teeth; i++)
        {
            float a0 = i * MathF.Tau / teeth;
            float a1 = (i + 1) * MathF.Tau / teeth;
            var r0 = Polar(Body, a0);
            var r1 = Polar(Body, a1);
            var root0 = Polar(Root, a0);
            var root1 = Polar(Root, a1);
            var tip = Polar(Tip, a1 - 0.15f * (a1 - a0));
            foreach (float y in new[] { h, -h })
            {
                var n = new Vector3(0, MathF.Sign(y), 0);
                b.Tri(1, r0 with { Y = y }, r1 with { Y = y }, root1 with { Y = y }, n);
                b.Tri(1, r0 with { Y = y }, root1 with { Y = y }, root0 with { Y = y }, n);
                b.Tri(1, root0 with { Y = y }, root1 with { Y = y }, tip with { Y = y }, n);
            }
            b.Quad(1, root0, tip, h, (root0 + tip) / 2f);
            b.Quad(1, tip, root1, h, (tip + root1) / 2f);
        }
        return b.Build("Saw blade");
    }

    /// <summary>A pyramid with <paramref name="sides"/> faces from a base of diameter 1 at y = 0 to a tip at y = 1.</summary>
    public static Mesh Spike(int sides)
    {
        var b = new FlatBuilder(1);
        var tip = new Vector3(0, 1, 0);
        for (int i = 0; i < sides; i++)
        {
            var a = Ring(0.5f, i, sides);
            var c = Ring(0.5f, i + 1, sides);
            var outward = Vector3.Normalize((a + c) / 2f) + new Vector3(0, 0.5f, 0);
            b.Tri(0, a, c, tip, outward);
            b.Tri(0, a, Vector3.Zero, c, -Vector3.UnitY);
        }
        return b.Build("Spike");
    }

    /// <summary>Pitched blades round a hub, about the Y axis.</summary>
    public static Mesh FanBlades(int blades)
    {
        var b = new FlatBuilder(2);
        for (int i = 0; i < blades; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / blades);
            var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
            Vector3 P(float x, float y, float z) => Vector3.Transform(Vector3.Transform(new Vector3(x, y, z), pitch), turn);
            // A rounded paddle from the hub out to the rim, thin and pitched about its own length.
            var corners = new[] { P(0.1f, 0, -0.07f), P(0.46f, 0, -0.13f), P(0.5f, 0, 0f), P(0.46f, 0, 0.13f), P(0.1f, 0, 0.07f) };
            var up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, pitch), turn);
            var lift = up * 0.015f;
            for (int k = 1; k + 1 < corners.Length; k++)
            {
                b.Tri(0, corners[0] + lift, corners[k] + lift, corners[k + 1] + lift, up);
                b.Tri(0, corners[0] - lift, corners[k] - lift, corners[k + 1] - lift, -up);
            }
        }
        const int HubSides = 10;
        for (int i = 0; i < HubSides; i++)
        {
            var a = Ring(0.13f, i, HubSides);
            var c = Ring(0.13f, i + 1, HubSides);
            b.Tri(1, new(0, 0.08f, 0), a with { Y = 0.08f }, c with { Y = 0.08f }, Vector3.UnitY);
            b.Quad(1, a, c, 0.08f, (a + c) / 2f);
        }
        return b.Build("Fan blades");
    }

    private static Vector3 Ring(float radius, int i, int count) => Polar(radius, i * MathF.Tau / count);

    private static Vector3 Polar(float radius, float angle) => new(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);

    /// <summary>Collects triangles with their own vertices (flat shading), each turned to face a given way.</summary>
    private sealed class FlatBuilder(int subMeshes)
    {
        private readonly List<Vector3> verts = new();
        private readonly List<Vector3> normals = new();
        private readonly List<int>[] tris = Enumerable.Range(0, subMeshes).Select(_ => new List<int>()).ToArray();

        public void Tri(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f)
                return;
            if (Vector3.Dot(n, facing) < 0f)
                (b, c) = (c, b);
            n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int start = verts.Count;
            verts.AddRange([a, b, c]);
            normals.AddRange([n, n, n]);
            tris[sub].AddRange([start, start + 1, start + 2]);
        }

        /// <summary>An upright side face from p to q, half-height <paramref name="h"/>, facing away from the Y axis.</summary>
        public void Quad(int sub, Vector3 p, Vector3 q, float h, Vector3 outward)
        {
            var facing = outward with { Y = 0 };
            Tri(sub, p with { Y = -h }, q with { Y = -h }, q with { Y = h }, facing);
            Tri(sub, p with { Y = -h }, q with { Y = h }, p with { Y = h }, facing);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = new Vector2[verts.Count] };
            for (int i = 0; i < tris.Length; i++)
                mesh.SetTriangles(tris[i].ToArray(), i);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}

/// <summary>Gives the mesh renderer on its object one of the hazard shapes.</summary>
public class HazardShape : Behaviour
{
    public HazardShapeKind shape = HazardShapeKind.SawBlade;

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer)
        {
            Log.Warning($"Hazard shape on '{ObjectName}' has no mesh renderer on its object.");
            return;
        }
        renderer.mesh = HazardMeshes.Get(shape);
    }
}
