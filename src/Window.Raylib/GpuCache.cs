/*
 * Keeps GPU copies of the engine's meshes and textures, made on first request and looked up by
 * object identity. BeginFrame advances a frame counter, both Get methods stamp an entry with it
 * and upload again if the version differs, and EndFrame now and then frees entries whose stamp is
 * too old. A few small built-in textures are made in the constructor, outside the cache, and live
 * until Dispose. Construction, Get, EndFrame and Dispose make graphics calls, so they need the
 * window's graphics context and its thread.
 */
using System.Numerics;
using Corral.Engine.Logging;
using Corral.Engine.Rendering;

namespace Corral.Window.Raylib;

/// <summary>
/// Meshes and textures uploaded to the GPU, re-uploaded when their version changes and freed when
/// they have not been drawn for a while (levels make and drop meshes as they go).
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public int Version;
        public long LastUsed;
        /// <summary>
        /// Set when the current version cannot be drawn. Get then returns nothing, without checking
        /// and logging again each frame, until the version changes.
        /// </summary>
        public bool Broken;
        // Per sub-mesh: one copy for single draws and one for instanced draws (sharing one made the
        // single draws vanish after the first instanced frame).
        public RL.Mesh[] Plain = Array.Empty<RL.Mesh>();
        public RL.Mesh[] Instanced = Array.Empty<RL.Mesh>();
    }

    private sealed class GpuTexture
    {
        public int Version;
        public long LastUsed;
        public RL.Texture2D Texture;
    }

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents have separate entries. The key also
    /// keeps a mesh the game has dropped alive until it is evicted.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Logger log;
    private readonly List<Mesh> dropMeshes = new();
    private readonly List<Texture> dropTextures = new();
    private long frame;

    // The texture asked for last: a crowd's stickers ask for one texture in turn, each a lookup otherwise.
    private Texture? lastTexture;
    /// <summary>
    /// Set and cleared together with lastTexture, so it is not null whenever that is not null.
    /// </summary>
    private GpuTexture? lastGpu;

    public GpuCache(Logger log)
    {
        this.log = log;
        var img = RLib.GenImageColor(1, 1, RL.Color.White);
        White = RLib.LoadTextureFromImage(img);
        RLib.UnloadImage(img);
        // Opaque out to 0.35 of the radius, then easing to nothing at the rim: 0.5 at r = 0.675.
        ShadowTexture = MakeRadial(64, static r => 1f - SmoothStep(0.35f, 1f, r));
        // Opaque out to r = 0.375, then a straight fall to 0 at the rim: 0.4 at r = 0.75.
        SoftDot = MakeRadial(64, static r => Math.Clamp((1f - r) * 1.6f, 0f, 1f));
        // Opaque almost to the rim; the fall from 1 to 0 takes only 1/32 of the radius, ending at
        // 0.97, which softens the edge.
        HardDot = MakeRadial(64, static r => Math.Clamp((0.97f - r) * 32f, 0f, 1f));
    }

    /// <summary>
    /// Stands in where a draw has no texture: multiplying by white leaves the colour as it is.
    /// </summary>
    public RL.Texture2D White { get; }

    /// <summary>Alpha falling off from the centre: blob shadows.</summary>
    public RL.Texture2D ShadowTexture { get; }

    public RL.Texture2D SoftDot { get; }

    public RL.Texture2D HardDot { get; }

    /// <summary>
    /// Counts entries, including broken meshes and those not drawn lately but not yet evicted.
    /// </summary>
    public int MeshCount => meshes.Count;

    public void BeginFrame() => frame++;

    /// <summary>The uploaded sub-meshes of a mesh (plain or instanced), or none when it cannot be drawn.</summary>
    public ReadOnlySpan<RL.Mesh> Get(Mesh mesh, bool instanced)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            // Marks the entry as not uploaded yet, so the version test below sends it to Upload.
            gpu = new GpuMesh { Version = -1 };
            meshes[mesh] = gpu;
        }
        gpu.LastUsed = frame;
        if (gpu.Version != mesh.Version)
            Upload(mesh, gpu);
        if (gpu.Broken)
            return ReadOnlySpan<RL.Mesh>.Empty;
        // The span looks into the cached array, which a later upload of the same mesh may clear
        // and refill, so use it for the draw at hand and don't keep it.
        return instanced ? gpu.Instanced : gpu.Plain;
    }

    public RL.Texture2D Get(Texture? texture)
    {
        if (texture is null)
            return White;
        if (ReferenceEquals(texture, lastTexture) && lastGpu!.Version == texture.Version)
        {
            // The shortcut must stamp the entry too, or a texture drawn every frame through it
            // would look unused and be evicted.
            lastGpu.LastUsed = frame;
            return lastGpu.Texture;
        }
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Version = -1 };
            textures[texture] = gpu;
        }
        gpu.LastUsed = frame;
        if (gpu.Version != texture.Version)
        {
            // Id 0 means nothing has been uploaded for this entry; otherwise the old version's
            // texture is freed before its handle is overwritten.
            if (gpu.Texture.Id != 0)
                RLib.UnloadTexture(gpu.Texture);
            gpu.Texture = Upload(texture);
            gpu.Version = texture.Version;
        }
        (lastTexture, lastGpu) = (texture, gpu);
        return gpu.Texture;
    }

    /// <summary>Frees what has not been drawn for <see cref="EvictAfterFrames"/> frames.</summary>
    public void EndFrame()
    {
        // The sweep runs every 120th frame, so an entry goes 601 to 720 frames after its last use:
        // one last used at frame 130 is kept at 720 (age 590) and freed at 840 (age 710).
        if (frame % 120 != 0)
            return;
        foreach (var (m, g) in meshes)
        {
            if (frame - g.LastUsed > EvictAfterFrames)
                dropMeshes.Add(m);
        }
        foreach (var m in dropMeshes)
        {
            Free(meshes[m]);
            meshes.Remove(m);
        }
        dropMeshes.Clear();
        foreach (var (t, g) in textures)
        {
            if (frame - g.LastUsed > EvictAfterFrames)
                dropTextures.Add(t);
        }
        // The remembered entry may be among those freed below, and Get would then hand out a
        // deleted texture.
        if (dropTextures.Count > 0)
            (lastTexture, lastGpu) = (null, null);
        foreach (var t in dropTextures)
        {
            RLib.UnloadTexture(textures[t].Texture);
            textures.Remove(t);
        }
        dropTextures.Clear();
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        // Taken before Free, which puts empty arrays in their place.
        var (keptPlain, keptInstanced) = (gpu.Plain, gpu.Instanced);
        Free(gpu);
        // Recorded before the checks, so a mesh that fails them is not tried again until it
        // changes.
        gpu.Version = mesh.Version;
        gpu.Broken = false;
        if (mesh.Validate() is { } problem)
        {
            log.Error($"Cannot draw: {problem}.");
            gpu.Broken = true;
            return;
        }
        var normals = mesh.Normals;
        if (normals.Length == 0 && mesh.Vertices.Length > 0)
        {
            // Missing normals are worked out on a scratch mesh, leaving the caller's mesh without
            // any. It gets every sub-mesh, as triangles in different ones may share vertices.
            var copy = new Mesh(mesh.Name) { Vertices = mesh.Vertices };
            for (int s = 0; s < mesh.SubMeshCount; s++)
                copy.SetTriangles(mesh.GetTriangles(s), s);
            copy.RecalculateNormals();
            normals = copy.Normals;
        }
        int subs = mesh.SubMeshCount;
        // The arrays of the meshes just freed serve again (emptied) when the sub-mesh count holds.
        gpu.Plain = keptPlain.Length == subs ? keptPlain : new RL.Mesh[subs];
        gpu.Instanced = keptInstanced.Length == subs ? keptInstanced : new RL.Mesh[subs];
        // The old handles are already freed. If a Build below fails, those left in later slots
        // would be freed a second time by the next Free.
        Array.Clear(gpu.Plain);
        Array.Clear(gpu.Instanced);
        for (int s = 0; s < subs; s++)
        {
            if (!Build(mesh, s, normals, out gpu.Plain[s]) || !Build(mesh, s, normals, out gpu.Instanced[s]))
            {
                log.Error($"Cannot draw sub-mesh {s} of mesh '{mesh.Name}': more than 65,535 vertices in one sub-mesh.");
                // Sub-meshes built before the failure stay in the arrays, where Free finds them
                // later; Broken keeps Get from returning them meanwhile.
                gpu.Broken = true;
                return;
            }
        }
    }

    // Only the drawing thread uploads meshes.
    private static readonly Dictionary<int, int> Remap = new();
    /// <summary>
    /// The inverse of Remap: Order[k] is the source vertex that goes to slot k, and Remap gives k
    /// back for it.
    /// </summary>
    private static readonly List<int> Order = new();

    /// <summary>One sub-mesh with only the vertices it uses (indices are 16-bit).</summary>
    private static bool Build(Mesh mesh, int sub, Vector3[] normals, out RL.Mesh result)
    {
        result = default;
        var tris = mesh.GetTriangles(sub);
        // Meshes rebuilt every frame (a rope's tube) come through here each frame: reuse the tables.
        var remap = Remap;
        var order = Order;
        remap.Clear();
        order.Clear();
        // Vertices are numbered in order of first use: triangles 7,2,9 and 9,2,4 give the order
        // 7,2,9,4 and the indices 0,1,2 and 2,1,3.
        foreach (int i in tris)
        {
            if (!remap.ContainsKey(i))
            {
                remap[i] = order.Count;
                order.Add(i);
            }
        }
        // Checked before anything is allocated, so a refusal leaves nothing to free.
        if (order.Count > ushort.MaxValue)
            return false;
        var rm = new RL.Mesh(order.Count, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>();
        var n = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var src = mesh.Vertices;
        var srcUv = mesh.UV;
        for (int k = 0; k < order.Count; k++)
        {
            int i = order[k];
            v[k] = src[i];
            n[k] = normals[i];
            // A mesh without texture coordinates gets zeros.
            uv[k] = srcUv.Length > 0 ? srcUv[i] : Vector2.Zero;
        }
        var idx = rm.IndicesAs<ushort>();
        for (int k = 0; k < tris.Length; k++)
            idx[k] = (ushort)remap[tris[k]];
        RLib.UploadMesh(ref rm, false);
        // Copied only after the upload, which writes the GPU handles into rm; an earlier copy of
        // the struct would lack them.
        result = rm;
        return true;
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var m in gpu.Plain)
        {
            // A zero VaoId is a slot that was never built.
            if (m.VaoId != 0)
                RLib.UnloadMesh(m);
        }
        foreach (var m in gpu.Instanced)
        {
            if (m.VaoId != 0)
                RLib.UnloadMesh(m);
        }
        gpu.Plain = Array.Empty<RL.Mesh>();
        gpu.Instanced = Array.Empty<RL.Mesh>();
    }

    private static unsafe RL.Texture2D Upload(Texture texture)
    {
        RL.Texture2D result;
        fixed (byte* data = texture.Pixels)
        {
            // The image only borrows the pinned pixels, so it must not be unloaded or used outside
            // the fixed block.
            var img = new RL.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            // Trilinear filtering below reads the mipmaps; point filtering needs only the
            // full-size level.
            result = texture.smooth ? LoadWithMipmaps(img) : RLib.LoadTextureFromImage(img);
        }
        if (texture.smooth)
        {
            RLib.SetTextureFilter(result, RL.TextureFilter.Trilinear);
        }
        else
        {
            RLib.SetTextureFilter(result, RL.TextureFilter.Point);
        }
        RLib.SetTextureWrap(result, texture.repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        return result;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static unsafe RL.Texture2D MakeRadial(int size, Func<float, float> alpha)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixel centres mapped to -1..1: at size 64, x = 0 gives -0.984 and x = 63 gives
                // 0.984. Corners lie beyond r = 1, where the alpha functions passed in give 0.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = alpha(MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * size + x) * 4;
                // White even where transparent, so filtering brings no dark fringe into the edge.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
            }
        }
        RL.Texture2D tex;
        fixed (byte* data = pixels)
        {
            var img = new RL.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadWithMipmaps(img);
        }
        RLib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Uploads an image with its mipmaps made on the CPU. The driver's own mipmap generation costs a
    /// shader build per pixel format on first use, about 80 ms each under software drawing.
    /// </summary>
    internal static RL.Texture2D LoadWithMipmaps(RL.Image image)
    {
        // ImageMipmaps reallocates the pixel data, which callers here point at pinned managed
        // memory, so it works on the library's own copy.
        var copy = RLib.ImageCopy(image);
        RLib.ImageMipmaps(ref copy);
        var tex = RLib.LoadTextureFromImage(copy);
        RLib.UnloadImage(copy);
        return tex;
    }

    public void Dispose()
    {
        // Broken entries are included, since they may hold sub-meshes built before one failed.
        foreach (var g in meshes.Values)
            Free(g);
        meshes.Clear();
        foreach (var t in textures.Values)
            RLib.UnloadTexture(t.Texture);
        textures.Clear();
        (lastTexture, lastGpu) = (null, null);
        RLib.UnloadTexture(White);
        RLib.UnloadTexture(ShadowTexture);
        RLib.UnloadTexture(SoftDot);
        RLib.UnloadTexture(HardDot);
    }
}
