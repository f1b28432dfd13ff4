/*
 * Draws the same grid of spheres in three ways and compares the frame times. Setup opens a hidden
 * window first, because meshes and shaders need its graphics context, then builds the scene twice:
 * as world objects for the engine's renderer, and as matrices, meshes and materials for the raw
 * calls. Sphere i has colour i modulo eight on each path, and camera, light and shades are
 * repeated by hand for the raw shaders, so a change to one side must be made to the other for the
 * comparison to hold. Cleanup frees the graphics objects before it closes the window.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Rendering;
using Corral.Window.Raylib;
using RL = Raylib_cs;
using RLib = Raylib_cs.Raylib;

namespace Corral.Benchmarks;

/// <summary>
/// One drawn frame of N toon spheres in eight colours: through our layer (a world with mesh
/// renderers, drawn by <see cref="RaylibRenderer"/>) and by raw Raylib calls with the same toon
/// shader (one DrawMesh per sphere with its colours set, and one instanced draw per colour).
/// Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release
/// --project benchmarks/Corral.Benchmarks -- --filter '*DrawBenchmarks*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class DrawBenchmarks
{
    /// <summary>
    /// The position in this array ties the paths together: it picks a sphere's material, its raw
    /// colour and its instancing group.
    /// </summary>
    private static readonly Color[] Colors =
    {
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFB627"), Color.FromHex("#4CD964"), Color.FromHex("#2E9BFF"),
        Color.FromHex("#A463F2"), Color.FromHex("#FF6FB5"), Color.FromHex("#3FC1C9"), Color.FromHex("#8D6E63"),
    };

    private World world = null!;
    private RaylibRenderer renderer = null!;
    private RL.Camera3D camera;
    private RL.Mesh mesh, instancedMesh;
    private RL.Material material, instancedMaterial;
    private int locMain, locHigh, locShadow, locLight, locView, locTiling;
    private int locMainI, locHighI, locShadowI, locLightI, locViewI, locTilingI;
    private Matrix4x4[] transforms = null!;
    private Matrix4x4[][] byColor = null!;

    [Params(200, 1000)]
    public int Spheres { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A null result means a window can be opened; otherwise the run stops here with the
        // reason, before Raylib is touched.
        if (DisplayCheck.Problem() is { } problem)
            throw new InvalidOperationException($"The draw benchmark needs a window: {problem}. Run it under xvfb-run.");
        WindowStart.Open(540, 960, "Corral draw benchmark", RL.ConfigFlags.HiddenWindow);
        // Zero lifts Raylib's frame cap; with a cap, EndDrawing would wait and the wait would be
        // timed.
        RLib.SetTargetFPS(0);

        // Toon writes this same eye position and the sun's direction below into the raw shaders as
        // literals, so they have to change together.
        var eye = new Vector3(0, 26, 15);
        world = new World(new Logger());
        world.Screen = new ScreenInfo(540, 960);
        var cam = world.CreateObject("cam");
        cam.Transform.Position = eye;
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().fieldOfView = 45f;
        var sun = world.CreateObject("sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.5f, -1f, 0.4f));
        sun.AddComponent<DirectionalLight>();

        var materials = Colors.Select(c => Material.Toon(c, Color.Lerp(c, Color.White, 0.5f), c * 0.6f)).ToArray();
        transforms = new Matrix4x4[Spheres];
        var lists = Colors.Select(_ => new List<Matrix4x4>()).ToArray();
        // The smallest square grid that holds all spheres: 200 give a side of 15, 1,000 give 32.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Spheres));
        for (int i = 0; i < Spheres; i++)
        {
            // Column is i % side and row is i / side, shifted by half a side to centre the grid.
            // The spacing shrinks as the side grows, so both counts cover about the same area:
            // with 200 spheres the first lies at x -10.5, z -14.7.
            var p = new Vector3((i % side - side / 2f) * 1.05f * 20f / side, 0.5f, (i / side - side / 2f) * 1.05f * 28f / side);
            var ball = world.CreateObject("ball" + i);
            ball.Transform.Position = p;
            var r = ball.AddComponent<MeshRenderer>();
            r.SharedMaterial = materials[i % materials.Length];
            _ = r.Material;
            // System.Numerics keeps the translation in the fourth row, while Raylib expects it in
            // the fourth column, hence the transpose.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p));
            lists[i % lists.Length].Add(transforms[i]);
        }
        byColor = lists.Select(l => l.ToArray()).ToArray();
        renderer = new RaylibRenderer(new Logger());
        world.Renderer = renderer;

        camera = new RL.Camera3D(eye, Vector3.Zero, Vector3.UnitY, 45f, RL.CameraProjection.Perspective);
        // The very sphere our layer draws (Raylib's own generator unrolls its triangles, about 5x the vertices).
        mesh = Upload(Primitives.Get(PrimitiveShape.Sphere)!);
        // A second upload gives the instanced path its own vertex array, apart from the one the
        // plain draws use.
        instancedMesh = Upload(Primitives.Get(PrimitiveShape.Sphere)!);
        material = Toon(ShaderSet.VertexPlain, false, out locMain, out locHigh, out locShadow, out locLight, out locView, out locTiling);
        instancedMaterial = Toon(ShaderSet.VertexInstanced, true, out locMainI, out locHighI, out locShadowI, out locLightI, out locViewI, out locTilingI);
    }

    /// <summary>
    /// Copies an engine mesh into Raylib's buffers and sends it to the graphics card. The buffers
    /// must be allocated before the copies, and the upload comes last because it sends what they
    /// hold at that moment. Indices are narrowed to 16 bits, so the source may only use vertex
    /// indices up to 65,535.
    /// </summary>
    private static RL.Mesh Upload(Mesh source)
    {
        var m = new RL.Mesh(source.Vertices.Length, source.Triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        source.Vertices.CopyTo(m.VerticesAs<Vector3>());
        source.Normals.CopyTo(m.NormalsAs<Vector3>());
        source.UV.CopyTo(m.TexCoordsAs<Vector2>());
        var indices = m.IndicesAs<ushort>();
        for (int i = 0; i < source.Triangles.Length; i++)
            indices[i] = (ushort)source.Triangles[i];
        RLib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Builds a material from the given vertex shader and the shared toon fragment shader, and
    /// hands back the uniform locations. Light, view position and tiling stay the same for the
    /// whole run, so they are set once here; the three colours are left to the draw loops.
    /// </summary>
    private static unsafe RL.Material Toon(string vs, bool instanced, out int main, out int high, out int shadow, out int light, out int view, out int tiling)
    {
        var shader = RLib.LoadShaderFromMemory(vs, ShaderSet.FragmentToon);
        // DrawMeshInstanced takes the per-instance matrix from the attribute stored in this slot,
        // so the slot must point at instanceTransform for the spheres to be placed.
        if (instanced)
            shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RLib.GetShaderLocationAttrib(shader, "instanceTransform");
        main = RLib.GetShaderLocation(shader, "colMain");
        high = RLib.GetShaderLocation(shader, "colHighlight");
        shadow = RLib.GetShaderLocation(shader, "colShadow");
        light = RLib.GetShaderLocation(shader, "lightDir");
        view = RLib.GetShaderLocation(shader, "viewPos");
        tiling = RLib.GetShaderLocation(shader, "tiling");
        var m = RLib.LoadMaterialDefault();
        m.Shader = shader;
        RLib.SetShaderValue(shader, light, Vector3.Normalize(new Vector3(0.5f, -1f, 0.4f)), RL.ShaderUniformDataType.Vec3);
        RLib.SetShaderValue(shader, view, new Vector3(0, 26, 15), RL.ShaderUniformDataType.Vec3);
        RLib.SetShaderValue(shader, tiling, Vector2.One, RL.ShaderUniformDataType.Vec2);
        return m;
    }

    /// <summary>
    /// Times the whole RunFrame, so whatever the world does in a frame besides drawing counts here
    /// and has no counterpart in the raw versions.
    /// </summary>
    [Benchmark(Description = "our layer")]
    public void Layer()
    {
        RLib.BeginDrawing();
        world.RunFrame(1.0 / 60.0);
        RLib.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "raw DrawMesh")]
    public void RawDrawMesh()
    {
        RLib.BeginDrawing();
        RLib.ClearBackground(new RL.Color(190, 230, 247, 255));
        RLib.BeginMode3D(camera);
        var shader = material.Shader;
        for (int i = 0; i < transforms.Length; i++)
        {
            // The shades repeat those of the engine materials: highlight halfway to white, shadow
            // at 0.6 of the colour. They are set again for each sphere, so 200 spheres cost 600
            // uniform writes and 200 draws.
            var c = Colors[i % Colors.Length];
            RLib.SetShaderValue(shader, locMain, new Vector4(c.R, c.G, c.B, 1), RL.ShaderUniformDataType.Vec4);
            var h = Color.Lerp(c, Color.White, 0.5f);
            RLib.SetShaderValue(shader, locHigh, new Vector4(h.R, h.G, h.B, 1), RL.ShaderUniformDataType.Vec4);
            RLib.SetShaderValue(shader, locShadow, new Vector4(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 1), RL.ShaderUniformDataType.Vec4);
            RLib.DrawMesh(mesh, material, transforms[i]);
        }
        RLib.EndMode3D();
        RLib.EndDrawing();
    }

    [Benchmark(Description = "raw instanced")]
    public void RawInstanced()
    {
        RLib.BeginDrawing();
        RLib.ClearBackground(new RL.Color(190, 230, 247, 255));
        RLib.BeginMode3D(camera);
        var shader = instancedMaterial.Shader;
        // One draw per colour group, so there are eight draws and 24 uniform writes whatever the
        // sphere count; only the matrix arrays grow, to 25 each for 200 spheres and 125 for 1,000.
        for (int k = 0; k < byColor.Length; k++)
        {
            var c = Colors[k];
            RLib.SetShaderValue(shader, locMainI, new Vector4(c.R, c.G, c.B, 1), RL.ShaderUniformDataType.Vec4);
            var h = Color.Lerp(c, Color.White, 0.5f);
            RLib.SetShaderValue(shader, locHighI, new Vector4(h.R, h.G, h.B, 1), RL.ShaderUniformDataType.Vec4);
            RLib.SetShaderValue(shader, locShadowI, new Vector4(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 1), RL.ShaderUniformDataType.Vec4);
            RLib.DrawMeshInstanced(instancedMesh, instancedMaterial, byColor[k], byColor[k].Length);
        }
        RLib.EndMode3D();
        RLib.EndDrawing();
    }

    /// <summary>
    /// Closing the window destroys the graphics context, so the renderer and meshes must be
    /// released before it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        RLib.UnloadMesh(mesh);
        RLib.UnloadMesh(instancedMesh);
        RLib.CloseWindow();
    }
}
