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
                collider.SharedMesh = mesh;
            }
            go.AddComponent<Rigidbody>();
            go.AddComponent<SelfDestructionTimer>().Countdown = source.m_DestroyFragmentTime;
            GameObject = go;
            return go;
        }
    }
}
