using System.Numerics;
using System.Runtime.InteropServices;
using Corral.Engine;
using Corral.Engine.Logging;
using Corral.Engine.Rendering;
using Corral.Engine.UI;

namespace Corral.Window.Raylib;

/// <summary>
/// Draws a world with Raylib: the background, the world through the main camera (opaque meshes
/// batched and instanced by mesh and material values, blob shadows, then sprites, texts, lines and
/// particles back to front), full-screen passes, and the canvases on top.
/// Call <see cref="Render"/> between BeginDrawing and EndDrawing (the window host does).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Batches this large are drawn instanced; smaller ones draw mesh by mesh.</summary>
    public const int InstancingThreshold = 4;

    private enum Kind
    {
        Lit,
        Unlit,
        Toon,
    }

    private readonly record struct BatchKey(Mesh Mesh, int Sub, Kind Kind, Vector4 Main, Vector4 High, Vector4 Shadow, Texture? Texture, Vector2 Tiling);

    private sealed class Batch
    {
        public readonly List<Matrix4x4> Matrices = new();
        public int IdleFrames;
        public bool Dropped;
    }

    /// <summary>
    /// What a material gives its batch keys, worked out again only when its colours, shader, texture
    /// or tiling change (a crowd's balls each have a material of their own, read every frame), and the
    /// batch its last mesh went to. Kept on the material itself, for the renderer that made it.
    /// </summary>
    private sealed class MaterialKey(RaylibRenderer owner)
    {
        public readonly RaylibRenderer Owner = owner;
        public int Version;
        public string? Shader;
        public Texture? Texture;
        public Vector2 Tiling;
        public IReadOnlyDictionary<string, Color>? Colors;
        public BatchKey Key;
        public Batch? Batch;

        public bool Holds(Material m) =>
            Version == m.Version && ReferenceEquals(Colors, m.Colors) && ReferenceEquals(Shader, m.shader)
            && ReferenceEquals(Texture, m.mainTexture) && Tiling == m.mainTextureScale;
    }

    /// <summary>A transparent thing to draw: a mesh's sub-mesh with its matrix, a sprite's quad by its place in the frame's quads, or anything else by its renderer.</summary>
    private readonly record struct Transparent(Renderer Renderer, int Sub, Matrix4x4 Matrix, bool IsSprite = false);

    /// <summary>A sprite's quad as it is sent: its top left corner, its width (along its top) and height (up its side) as vectors, and its picture.</summary>
    private readonly record struct SpriteQuad(uint Texture, Vector3 TopLeft, Vector3 Width, Vector3 Height, RL.Color Color, float U0, float V0, float U1, float V1);

    /// <summary>
    /// What the transparent pass sorts: small keys, not the items (a crowd has thousands of stickers).
    /// Back to front; at equal distance the higher sorting order later, then the order of collection.
    /// </summary>
    private readonly record struct DepthKey(float Distance, int Order, int Index) : IComparable<DepthKey>
    {
        public int CompareTo(DepthKey other) =>
            Distance != other.Distance ? other.Distance.CompareTo(Distance) : Order != other.Order ? Order.CompareTo(other.Order) : Index.CompareTo(other.Index);
    }

    private readonly Logger log;
    private readonly List<Canvas> rootCanvases = new();
    private readonly GpuCache cache;
    private readonly ShaderSet shaders;
    private readonly FontSet fonts;
    private readonly CanvasPainter painter;
    private readonly TextDrawer text = new();
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<BatchKey> emptyBatches = new();
    private readonly List<Transparent> transparent = new();
    private readonly List<SpriteQuad> spriteQuads = new();
    private DepthKey[] depthOrder = new DepthKey[256];
    private readonly List<FullScreenPass> passes = new();
    private RL.RenderTexture2D target, target2;
    private Vector3 camPos, camRight, camUp, camForward;
    private float pixelsPerUnit;
    private Vector3 lightDir = Vector3.Normalize(new Vector3(0.45f, -1f, -0.35f));
    private Vector3 lightColor = Vector3.One;
    private float ambient = 0.45f;

    public RaylibRenderer(Logger log)
    {
        this.log = log;
        cache = new GpuCache(log);
        shaders = new ShaderSet(log);
        fonts = new FontSet(log);
        painter = new CanvasPainter(cache, shaders, fonts);
    }

    internal FontSet Fonts => fonts;

    /// <summary>Where frames that draw a 3D world are drawn multisampled (the window host's; none draws straight into the window).</summary>
    internal MultisampleTarget? Multisample { get; set; }

    /// <summary>Whether the window's own surface is multisampled (where no off-screen target could be had).</summary>
    internal bool MultisampledWindow { get; set; }

    /// <summary>The 3D camera of the last frame's world pass, for tools that draw over the scene.</summary>
    internal RL.Camera3D? LastCamera { get; private set; }

    internal (float Near, float Far) LastClip { get; private set; }

    /// <summary>Draw calls of the last frame's opaque meshes (instanced batches count once).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Seconds the last frame's drawing took: making its draw list (meshes batched, the rest sorted), then sending it to the graphics.</summary>
    internal (double Collect, double Submit) LastTimes { get; private set; }

    private double collected;

    public void Render(World world)
    {
        double started = RLib.GetTime();
        collected = started;
        LastCamera = null;
        cache.BeginFrame();
        var list = RenderList.Of(world);
        var cam = list.MainCamera;
        if (cam is not null)
            Multisample?.Begin(RLib.GetRenderWidth(), RLib.GetRenderHeight());

        passes.Clear();
        if (cam is not null)
        {
            foreach (var c in cam.GameObject.Components)
            {
                if (c is FullScreenPass { IsActiveAndEnabled: true } p)
                    passes.Add(p);
            }
        }
        int sw = RLib.GetScreenWidth(), sh = RLib.GetScreenHeight();
        if (passes.Count > 0)
        {
            EnsureTarget(ref target, RLib.GetRenderWidth(), RLib.GetRenderHeight());
            RLib.BeginTextureMode(target);
            DrawBackground(cam, target.Texture.Width, target.Texture.Height);
            if (cam is not null)
                DrawWorld(list, cam);
            RLib.EndTextureMode();
            Multisample?.Rebind();
            DrawPasses(sw, sh);
        }
        else
        {
            DrawBackground(cam, sw, sh);
            if (cam is not null)
                DrawWorld(list, cam);
        }

        Canvas.RootCanvasesInDrawOrder(world, rootCanvases);
        foreach (var canvas in rootCanvases)
            painter.Draw(canvas);
        cache.EndFrame();
        double done = RLib.GetTime();
        LastTimes = (collected - started, done - collected);
    }

    private static void DrawBackground(Camera? cam, int w, int h)
    {
        var top = cam?.clearColor ?? new Color(0.8f, 0.86f, 0.93f);
        RLib.ClearBackground(top.ToRl());
        if (cam is { clearColorBottom.A: > 0f })
        {
            RLib.DrawRectangleGradientV(0, 0, w, h, top.ToRl(), cam.clearColorBottom.ToRl());
            Rlgl.DrawRenderBatchActive();
        }
    }

    private void DrawWorld(RenderList list, Camera cam)
    {
        var t = cam.Transform;
        camPos = t.Position;
        camRight = t.Right;
        camUp = t.Up;
        camForward = t.Forward;
        if (list.Sun is { } sun)
        {
            lightDir = sun.Direction;
            lightColor = sun.color.ToVec3() * sun.intensity;
            ambient = sun.ambient;
        }
        var c3 = new RL.Camera3D(camPos, camPos + camForward, camUp, Math.Clamp(cam.fieldOfView, 1f, 179f), RL.CameraProjection.Perspective);
        LastCamera = c3;
        // Pixels one unit spans at depth 1, for picking a sphere's detail from its size on screen.
        pixelsPerUnit = RLib.GetRenderHeight() * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        LastClip = (Math.Max(1e-3f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1e-3f, cam.farClipPlane));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(1e-3f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1e-3f, cam.farClipPlane));
        RLib.BeginMode3D(c3);
        foreach (var s in shaders.Surfaces)
        {
            s.SetVec3(s.LightDir, lightDir);
            s.SetVec3(s.LightColor, lightColor);
            s.SetFloat(s.Ambient, ambient);
            s.SetVec3(s.ViewPos, camPos);
        }

        CollectMeshes(list);
        // By the keys' own comparison, which the sort calls directly: a comparer or a delegate would
        // cost a call through it for every comparison.
        depthOrder.AsSpan(0, transparent.Count).Sort();
        collected = RLib.GetTime();
        DrawBatches();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows(list);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawTransparent();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RLib.EndMode3D();
    }

    private void CollectMeshes(RenderList list)
    {
        foreach (var b in batches.Values)
            b.Matrices.Clear();
        transparent.Clear();
        spriteQuads.Clear();
        foreach (var r in list.Renderers)
        {
            if (r is not MeshRenderer mr)
            {
                if (r is SpriteRenderer sr)
                    AddSprite(sr);
                else
                    AddTransparent(Vector3.DistanceSquared(r.SortPosition, camPos), r, 0, default);
                continue;
            }
            if (mr.DrawnMesh is not { } mesh)
                continue;
            var world = mr.Transform.LocalToWorldMatrix;
            if (ReferenceEquals(mesh, Primitives.Get(PrimitiveShape.Sphere)))
                mesh = TracedSphere(world, mr.MaterialAt(0)) ? SphereQuad : Primitives.SphereFor(ScreenRadius(world));
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = mr.MaterialAt(s);
                var known = material is null ? null : KeyFor(material);
                var key = known is null ? Key(mesh, s, material) : known.Key with { Mesh = mesh, Sub = s };
                if (key.Main.W < 0.999f)
                {
                    AddTransparent(Vector3.DistanceSquared(world.Translation, camPos), mr, s, world);
                    continue;
                }
                Batch? batch;
                if (known?.Batch is { Dropped: false } last && ReferenceEquals(known.Key.Mesh, mesh) && known.Key.Sub == s)
                {
                    batch = last;
                }
                else
                {
                    if (!batches.TryGetValue(key, out batch))
                    {
                        batch = new Batch();
                        batches[key] = batch;
                    }
                    if (known is not null)
                    {
                        known.Key = key;
                        known.Batch = batch;
                    }
                }
                batch.Matrices.Add(Matrix4x4.Transpose(world));
            }
        }
        // Drop batches that stayed empty for a while (materials that changed colour).
        foreach (var (k, b) in batches)
        {
            b.IdleFrames = b.Matrices.Count == 0 ? b.IdleFrames + 1 : 0;
            if (b.IdleFrames > 120)
                emptyBatches.Add(k);
        }
        foreach (var k in emptyBatches)
        {
            batches[k].Dropped = true;
            batches.Remove(k);
        }
        emptyBatches.Clear();
    }

    /// <summary>The material's batch key parts, worked out again when it has changed since the last frame it was drawn.</summary>
    private MaterialKey KeyFor(Material m)
    {
        // Another renderer's key (a second window's, a test's) is replaced: its batches are not ours.
        if (m.DrawState is not MaterialKey known || !ReferenceEquals(known.Owner, this))
        {
            known = new MaterialKey(this);
            m.DrawState = known;
            Refresh(known, m);
        }
        else if (!known.Holds(m))
        {
            Refresh(known, m);
        }
        return known;
    }

    private static void Refresh(MaterialKey known, Material m)
    {
        known.Version = m.Version;
        known.Colors = m.Colors;
        known.Shader = m.shader;
        known.Texture = m.mainTexture;
        known.Tiling = m.mainTextureScale;
        // The mesh is filled in by the caller; no batch is known for the new values yet.
        known.Key = Key(SphereQuad, -1, m);
        known.Batch = null;
    }

    private void AddTransparent(float distance, Renderer renderer, int sub, in Matrix4x4 world, bool isSprite = false)
    {
        int i = transparent.Count;
        if (i == depthOrder.Length)
            Array.Resize(ref depthOrder, i * 2);
        depthOrder[i] = new DepthKey(distance, renderer.sortingOrder, i);
        transparent.Add(new Transparent(renderer, sub, world, isSprite));
    }

    /// <summary>
    /// Lays out a sprite's quad while its transform is at hand for the sort (a crowd's faces are
    /// thousands of objects, and the draw pass would read each again after the sort), or skips a
    /// sprite with no picture, which draws nothing.
    /// </summary>
    private void AddSprite(SpriteRenderer sr)
    {
        if (sr.sprite is not { } sprite || sprite.texture is null)
            return;
        var tex = cache.Get(sprite.texture);
        var t = sr.Transform;
        // A sprite sorts by its own position, where it is drawn.
        var position = t.Position;
        var right = sr.billboard ? camRight : t.Right;
        var up = sr.billboard ? camUp : t.Up;
        var size = sr.WorldSize;
        var tl = position - right * (size.X * sprite.pivot.X) + up * (size.Y * sprite.pivot.Y);
        float u0 = sprite.rect.X / tex.Width, v0 = sprite.rect.Y / tex.Height;
        float u1 = sprite.rect.XMax / tex.Width, v1 = sprite.rect.YMax / tex.Height;
        if (sr.flipX)
            (u0, u1) = (u1, u0);
        if (sr.flipY)
            (v0, v1) = (v1, v0);
        AddTransparent(Vector3.DistanceSquared(position, camPos), sr, spriteQuads.Count, default, isSprite: true);
        spriteQuads.Add(new SpriteQuad(tex.Id, tl, right * size.X, up * size.Y, sr.color.ToRl(), u0, v0, u1, v1));
    }

    /// <summary>
    /// The square a ray-traced sphere is drawn on (corners at ±0.5; the sphere shader turns it to the
    /// eye and sizes it to the outline).
    /// </summary>
    private static readonly Mesh SphereQuad = MakeSphereQuad();

    private static Mesh MakeSphereQuad()
    {
        var quad = new Mesh("sphere quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        };
        quad.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return quad;
    }

    /// <summary>
    /// Whether the unit sphere under <paramref name="world"/> is drawn ray-traced on a square: a round
    /// sphere (equal scales) with no texture to wrap, wholly in front of the eye, whose shader compiled,
    /// in a frame drawn without multisampling. Others keep the faceted mesh.
    /// </summary>
    private bool TracedSphere(in Matrix4x4 world, Material? material)
    {
        // A traced outline is cut per pixel, so samples would not smooth it: multisampled frames keep the mesh.
        if (material?.mainTexture is not null || Multisample is not null || MultisampledWindow)
            return false;
        var kind = KindOf(material);
        if (!SphereShaderFor(kind).Valid)
            return false;
        var (x, y, z) = AxisScalesSquared(world);
        float most = MathF.Max(x, MathF.Max(y, z)), least = MathF.Min(x, MathF.Min(y, z));
        if (!(least > 0f) || most - least > 1e-3f * most)
            return false;
        float depth = Vector3.Dot(world.Translation - camPos, camForward);
        // Near the eye the square would cross the near plane: the mesh is clipped there properly.
        return depth > MathF.Sqrt(most) + LastClip.Near;
    }

    /// <summary>Radius in pixels of the unit-diameter sphere under <paramref name="world"/>; infinite when it is at or behind the eye.</summary>
    private float ScreenRadius(in Matrix4x4 world)
    {
        float depth = Vector3.Dot(world.Translation - camPos, camForward);
        if (!(depth > 1e-3f))
            return float.PositiveInfinity;
        var (x, y, z) = AxisScalesSquared(world);
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(x, y), z));
        return 0.5f * scale * pixelsPerUnit / depth;
    }

    /// <summary>The squared lengths of the matrix's three axes: its scale along each, squared.</summary>
    private static (float X, float Y, float Z) AxisScalesSquared(in Matrix4x4 m) =>
        (m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
         m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
         m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    private static Kind KindOf(Material? m) => m?.shader switch
    {
        Shaders.Toon => Kind.Toon,
        Shaders.Unlit => Kind.Unlit,
        _ => Kind.Lit,
    };

    private static BatchKey Key(Mesh mesh, int sub, Material? m)
    {
        if (m is null)
            return new BatchKey(mesh, sub, Kind.Lit, Vector4.One, Vector4.One, Vector4.One, null, Vector2.One);
        var kind = KindOf(m);
        var main = m.GetColor(Material.MainColor).ToVec4();
        var high = kind == Kind.Toon ? m.GetColor(Material.HighlightColor, m.GetColor(Material.MainColor)).ToVec4() : Vector4.Zero;
        var shadow = kind == Kind.Toon ? m.GetColor(Material.ShadowColor, m.GetColor(Material.MainColor) * 0.6f).ToVec4() : Vector4.Zero;
        return new BatchKey(mesh, sub, kind, main, high, shadow, m.mainTexture, m.mainTextureScale);
    }

    private SurfaceShader ShaderFor(Kind kind, bool instanced) => kind switch
    {
        Kind.Toon => instanced ? shaders.ToonInstanced : shaders.Toon,
        Kind.Unlit => instanced ? shaders.UnlitInstanced : shaders.Unlit,
        _ => instanced ? shaders.LitInstanced : shaders.Lit,
    };

    private SurfaceShader SphereShaderFor(Kind kind) => kind switch
    {
        Kind.Toon => shaders.ToonSphere,
        Kind.Unlit => shaders.UnlitSphere,
        _ => shaders.LitSphere,
    };

    private unsafe void Prepare(SurfaceShader s, in BatchKey key)
    {
        s.SetColor(s.ColMain, key.Main);
        s.SetColor(s.ColHighlight, key.High);
        s.SetColor(s.ColShadow, key.Shadow);
        s.SetVec2(s.Tiling, key.Tiling);
        s.Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = cache.Get(key.Texture);
        s.Material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = RL.Color.White;
    }

    private unsafe void DrawBatches()
    {
        MeshDrawCalls = 0;
        foreach (var (key, batch) in batches)
        {
            int n = batch.Matrices.Count;
            if (n == 0)
                continue;
            bool traced = ReferenceEquals(key.Mesh, SphereQuad);
            bool instanced = traced || n >= InstancingThreshold;
            var meshes = cache.Get(key.Mesh, instanced);
            if (key.Sub >= meshes.Length)
                continue;
            var s = traced ? SphereShaderFor(key.Kind) : ShaderFor(key.Kind, instanced);
            Prepare(s, key);
            var rm = meshes[key.Sub];
            var span = CollectionsMarshal.AsSpan(batch.Matrices);
            if (instanced)
            {
                fixed (Matrix4x4* m = span)
                    RLib.DrawMeshInstanced(rm, s.Material, m, n);
                MeshDrawCalls++;
            }
            else
            {
                foreach (var m in span)
                    RLib.DrawMesh(rm, s.Material, m);
                MeshDrawCalls += n;
            }
        }
    }

    private void DrawShadows(RenderList list)
    {
        var tex = cache.ShadowTexture;
        // Shadows fall a little away from the light, as the sun casts them.
        float down = MathF.Max(0.25f, -lightDir.Y);
        var lean = new Vector3(lightDir.X / down, 0f, lightDir.Z / down) * 0.45f;
        Quad.BeginRuns();
        foreach (var shadow in list.Shadows)
        {
            var blob = shadow.Evaluate();
            if (blob.Opacity <= 0.003f || blob.Radius <= 0f)
                continue;
            var c = new Color(0.16f, 0.12f, 0.3f, blob.Opacity).ToRl();
            var p = blob.Centre + new Vector3(0f, 0.012f, 0f) + lean * MathF.Min(blob.Height, 3f);
            var dx = new Vector3(blob.Radius, 0f, 0f);
            var dz = new Vector3(0f, 0f, blob.Radius);
            Quad.Draw(tex.Id, p - dx - dz, p - dx + dz, p + dx + dz, p + dx - dz, c);
        }
        Quad.EndRuns();
    }

    private void DrawTransparent()
    {
        Quad.BeginRuns();
        var items = CollectionsMarshal.AsSpan(transparent);
        foreach (var key in depthOrder.AsSpan(0, items.Length))
        {
            ref readonly var item = ref items[key.Index];
            // A sprite's quad is all it takes: its renderer, one object of thousands, is not read again.
            if (item.IsSprite)
            {
                DrawSprite(spriteQuads[item.Sub]);
                continue;
            }
            switch (item.Renderer)
            {
                case MeshRenderer mr:
                    Quad.Break();
                    DrawTransparentMesh(mr, item.Sub, item.Matrix);
                    break;
                case WorldText wt:
                    Quad.Break();
                    DrawWorldText(wt);
                    break;
                case LineRenderer lr:
                    DrawLine(lr);
                    break;
                case ParticleEffect pe:
                    DrawParticles(pe);
                    break;
            }
        }
        Quad.EndRuns();
    }

    private void DrawTransparentMesh(MeshRenderer mr, int sub, Matrix4x4 world)
    {
        if (mr.DrawnMesh is not { } mesh)
            return;
        var meshes = cache.Get(mesh, false);
        if (sub >= meshes.Length)
            return;
        var key = Key(mesh, sub, mr.MaterialAt(sub));
        var s = ShaderFor(key.Kind, false);
        Rlgl.DrawRenderBatchActive();
        Prepare(s, key);
        RLib.DrawMesh(meshes[sub], s.Material, Matrix4x4.Transpose(world));
    }

    private static void DrawSprite(in SpriteQuad q)
    {
        var tl = q.TopLeft;
        Quad.Draw(q.Texture, tl, tl - q.Height, tl - q.Height + q.Width, tl + q.Width, q.Color, q.U0, q.V0, q.U1, q.V1);
    }

    private void DrawWorldText(WorldText wt)
    {
        if (string.IsNullOrEmpty(wt.text) || wt.fontSize <= 0f)
            return;
        var font = fonts.For(wt.fontStyle);
        var t = wt.Transform;
        var right = wt.billboard ? camRight : t.Right;
        var up = wt.billboard ? camUp : t.Up;
        float scale = MathF.Abs(t.LossyScale.Y);
        text.Layout(font, wt.text, FontSet.BaseSize, 1.1f, 0f, wt.alignment);
        float upp = wt.fontSize * scale / FontSet.BaseSize;
        var block = text.BlockSize;
        var origin = t.Position - right * (block.X * TextDrawer.Horizontal(wt.alignment) * upp) + up * (block.Y * TextDrawer.Vertical(wt.alignment) * upp);
        if (wt.outlineColor.A > 0f && wt.outlineWidth > 0f)
        {
            float r = wt.outlineWidth * wt.fontSize * scale;
            int n = 12;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                var offset = right * (MathF.Cos(a) * r) + up * (MathF.Sin(a) * r);
                text.Draw3D(font, origin + offset, right, up, upp, wt.outlineColor);
            }
        }
        text.Draw3D(font, origin, right, up, upp, wt.color);
    }

    private void DrawLine(LineRenderer lr)
    {
        int n = lr.PositionCount;
        if (n < 2 || lr.width <= 0f)
            return;
        var c = lr.color.ToRl();
        float half = lr.width * 0.5f;
        int segments = lr.loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = lr.WorldPoint(i);
            var b = lr.WorldPoint((i + 1) % n);
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f)
                continue;
            var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f)
                continue;
            side = Vector3.Normalize(side) * half;
            Quad.Draw(cache.White.Id, a + side, a - side, b - side, b + side, c);
        }
        // Round joints so bends do not show notches.
        int joints = lr.loop ? n : n - 1;
        for (int i = lr.loop ? 0 : 1; i < joints; i++)
            Dot(cache.HardDot, lr.WorldPoint(i), half, 0f, c);
    }

    private void DrawParticles(ParticleEffect pe)
    {
        var tex = pe.look switch
        {
            ParticleLook.Square => cache.White,
            ParticleLook.Circle => cache.HardDot,
            _ => cache.SoftDot,
        };
        foreach (ref readonly var p in pe.Particles)
        {
            float size = pe.SizeOf(p);
            if (size <= 0f)
                continue;
            var col = pe.ColorOf(p);
            if (col.A <= 0.003f)
                continue;
            if (pe.look == ParticleLook.Square)
            {
                // Confetti tumbles: the quad narrows and widens as it turns.
                float flutter = 0.25f + 0.75f * MathF.Abs(MathF.Cos(p.Rotation * 0.6f * MathF.PI / 180f));
                Dot(tex, p.Position, size * 0.5f, p.Rotation, col.ToRl(), flutter);
            }
            else
            {
                Dot(tex, p.Position, size * 0.5f, 0f, col.ToRl());
            }
        }
    }

    private void Dot(RL.Texture2D tex, Vector3 centre, float half, float rotationDegrees, RL.Color c, float widthFactor = 1f)
    {
        var r = camRight;
        var u = camUp;
        if (rotationDegrees != 0f)
        {
            float a = rotationDegrees * MathF.PI / 180f;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            (r, u) = (r * cos + u * sin, u * cos - r * sin);
        }
        r *= half * widthFactor;
        u *= half;
        Quad.Draw(tex.Id, centre - r + u, centre - r - u, centre + r - u, centre + r + u, c);
    }

    private void DrawPasses(int sw, int sh)
    {
        var source = target;
        for (int i = 0; i < passes.Count; i++)
        {
            bool last = i == passes.Count - 1;
            if (!last)
            {
                EnsureTarget(ref target2, source.Texture.Width, source.Texture.Height);
                RLib.BeginTextureMode(target2);
                RLib.ClearBackground(RL.Color.Blank);
            }
            var material = passes[i].material;
            bool saturate = material is { shader: Shaders.Saturation };
            if (saturate)
            {
                RLib.BeginShaderMode(shaders.Saturation);
                RLib.SetShaderValue(shaders.Saturation, shaders.SaturationLoc, material!.GetFloat(Material.SaturationAmount, 1f), RL.ShaderUniformDataType.Float);
            }
            int w = last ? sw : source.Texture.Width, h = last ? sh : source.Texture.Height;
            // Render textures are stored upside down: a negative source height flips them back.
            RLib.DrawTexturePro(source.Texture, new RL.Rectangle(0, 0, source.Texture.Width, -source.Texture.Height), new RL.Rectangle(0, 0, w, h), Vector2.Zero, 0f, RL.Color.White);
            if (saturate)
                RLib.EndShaderMode();
            if (!last)
            {
                RLib.EndTextureMode();
                Multisample?.Rebind();
                (target, target2) = (target2, target);
                source = target;
            }
        }
    }

    private static void EnsureTarget(ref RL.RenderTexture2D rt, int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h)
            return;
        if (rt.Id != 0)
            RLib.UnloadRenderTexture(rt);
        rt = RLib.LoadRenderTexture(w, h);
        RLib.SetTextureFilter(rt.Texture, RL.TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (target.Id != 0)
            RLib.UnloadRenderTexture(target);
        if (target2.Id != 0)
            RLib.UnloadRenderTexture(target2);
        Multisample?.Dispose();
        fonts.Dispose();
        shaders.Dispose();
        cache.Dispose();
    }
}
