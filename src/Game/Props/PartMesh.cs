using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;

namespace Corral.Game.Props;

public partial class MeshDestroy
{
    /// <summary>One part of a mesh while it is being cut. Every triangle gets three vertices of its own.</summary>
    public sealed class PartMesh
    {
        private readonly List<Vector3> _Verticies = new();
        private readonly List<Vector3> _Normals = new();
        private readonly List<List<int>> _Triangles = new();
        private readonly List<Vector2> _UVs = new();

        public Vector3[] Vertices = [];
        public Vector3[] Normals = [];
        public int[][] Triangles = [];
        public Vector2[] UV = [];

        /// <summary>In the object's local space; starts as the empty box at the origin.</summary>
        public Bounds Bounds;

        /// <summary>The fragment object, once made.</summary>
        public GameObject? GameObject;

        public void AddTriangle(int submesh, Vector3 vert1, Vector3 vert2, Vector3 vert3, Vector3 normal1, Vector3 normal2, Vector3 normal3, Vector2 uv1, Vector2 uv2, Vector2 uv3)
        {
            while (_Triangles.Count < submesh + 1)
                _Triangles.Add(new List<int>());
            var list = _Triangles[submesh];
            list.Add(_Verticies.Count);
            _Verticies.Add(vert1);
            list.Add(_Verticies.Count);
            _Verticies.Add(vert2);
            list.Add(_Verticies.Count);
            _Verticies.Add(vert3);
            _Normals.Add(normal1);
            _Normals.Add(normal2);
            _Normals.Add(normal3);
            _UVs.Add(uv1);
            _UVs.Add(uv2);
            _UVs.Add(uv3);
            var min = Vector3.Min(Bounds.Min, Vector3.Min(vert1, Vector3.Min(vert2, vert3)));
            var max = Vector3.Max(Bounds.Max, Vector3.Max(vert1, Vector3.Max(vert2, vert3)));
            Bounds = Bounds.FromMinMax(min, max);
        }

        /// <summary>Most corners a fragment's collider is built from.</summary>
        public const int MaxHullPoints = 32;

        /// <summary>
        /// Up to <paramref name="max"/> of the distinct points, each the farthest from those already
        /// picked, so the hull keeps the part's extremes.
        /// </summary>
        public static Vector3[] HullPoints(Vector3[] points, int max)
        {
            var distinct = points.Distinct().ToArray();
            if (distinct.Length <= max)
                return distinct;
            var picked = new List<Vector3>(max);
            var nearest = new float[distinct.Length];
            Array.Fill(nearest, float.PositiveInfinity);
            int next = 0;
            var centre = distinct.Aggregate(Vector3.Zero, (a, b) => a + b) / distinct.Length;
            for (int i = 1; i < distinct.Length; i++)
            {
                if (Vector3.DistanceSquared(distinct[i], centre) > Vector3.DistanceSquared(distinct[next], centre))
                    next = i;
            }
            while (picked.Count < max)
            {
                var p = distinct[next];
                picked.Add(p);
                float best = -1f;
                for (int i = 0; i < distinct.Length; i++)
                {
                    nearest[i] = MathF.Min(nearest[i], Vector3.DistanceSquared(distinct[i], p));
                    if (nearest[i] > best)
                    {
                        best = nearest[i];
                        next = i;
                    }
                }
            }
            return picked.ToArray();
        }

        public void FillArrays()
        {
            Vertices = _Verticies.ToArray();
            Normals = _Normals.ToArray();
            UV = _UVs.ToArray();
            Triangles = _Triangles.Select(t => t.ToArray()).ToArray();
        }

        /// <summary>
        /// Makes the fragment object beside the source's (same name, pose, scale and parent): its mesh,
        /// the source's materials, a convex collider, a rigid body and a timer that removes it.
        /// </summary>
        public GameObject MakeGameobject(MeshDestroy source)
        {
            var from = source.Transform;
            var world = source.World!;
            var go = world.CreateObject(source.ObjectName, from.Parent);
            go.Transform.Position = from.Position;
            go.Transform.Rotation = from.Rotation;
            go.Transform.LocalScale = from.LocalScale;

            var mesh = new Mesh(source.SourceMesh?.Name ?? "Fragment") { Vertices = Vertices, Normals = Normals, UV = UV };
            mesh.SubMeshCount = Math.Max(1, Triangles.Length);
            for (int i = 0; i < Triangles.Length; i++)
                mesh.SetTriangles(Triangles[i], i);
            mesh.RecalculateBounds();
            Bounds = mesh.Bounds;

            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = source.GetComponent<Renderer>()?.SharedMaterials ?? [];
            go.AddComponent<MeshFilter>().mesh = mesh;
            // A part the cut missed has no triangles and so no shape to collide with.
            if (Vertices.Length > 0)
            {
                var collider = go.AddComponent<MeshCollider>();
                collider.Convex = true;
                // A fragment lives for moments: a hull of a few dozen well-spread corners tumbles
                // like the whole piece and builds in a fraction of the time of every vertex's.
                collider.SetMesh(HullPoints(Vertices, MaxHullPoints), []);
            }
            go.AddComponent<Rigidbody>();
            go.AddComponent<SelfDestructionTimer>().Countdown = source.m_DestroyFragmentTime;
            GameObject = go;
            return go;
        }
    }
}
