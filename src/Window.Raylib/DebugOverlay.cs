/*
 * Draws developer views on top of a finished frame: figures, collider wireframes with contact
 * points, and a notice banner. BeforeFrame opens the allocation count, the world is then stepped
 * and drawn, and AfterFrame closes the count and draws whichever views are on, so the two calls
 * must come in that order around a frame. CheckKeys only flips the two switches. The lists are
 * fields so that their storage serves again from frame to frame, and the wrapped notice is kept
 * until its text object or the window's width changes.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Physics;

namespace Corral.Window.Raylib;

/// <summary>
/// Developer views over the game: F3 shows the frame's figures, F4 draws colliders (solid orange,
/// triggers green), contact points (red) over the scene; and a notice (a data error) is drawn in a
/// banner at the bottom whenever one is set. Off, it checks two keys a frame and nothing else.
/// </summary>
internal sealed class DebugOverlay
{
    private static readonly RL.Color Solid = new(255, 150, 40, 255);
    private static readonly RL.Color Trigger = new(60, 210, 90, 255);
    private static readonly RL.Color ContactColor = new(235, 40, 40, 255);

    private readonly FrameStats stats = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Vector3> points = new();
    private readonly List<string> wrapped = new();
    private string? wrappedNotice;
    private int wrappedWidth;

    public bool ShowStats { get; set; }

    public bool ShowColliders { get; set; }

    public void CheckKeys()
    {
        if (RLib.IsKeyPressed(RL.KeyboardKey.F3))
            ShowStats = !ShowStats;
        if (RLib.IsKeyPressed(RL.KeyboardKey.F4))
            ShowColliders = !ShowColliders;
    }

    /// <summary>
    /// ShowStats as it stood when the frame began; EndFrame runs only for a frame that BeginFrame
    /// opened, even if F3 is pressed in between.
    /// </summary>
    private bool counting;

    /// <summary>At the start of a frame (before its physics): the frame's allocation count starts here.</summary>
    public void BeforeFrame()
    {
        counting = ShowStats;
        if (counting)
            stats.BeginFrame();
    }

    /// <summary>Draws over the frame the world has just drawn.</summary>
    public void AfterFrame(World world, RaylibRenderer renderer, double realFrameTime, string? notice)
    {
        // A frame begun before F3 turned the figures on has no count of its own yet.
        if (ShowStats && counting)
            stats.EndFrame(world, realFrameTime, renderer.MeshDrawCalls);
        // Before a camera has been recorded there is no view to draw in, so the colliders are left
        // out.
        if (ShowColliders && renderer.LastCamera is { } camera)
            DrawColliders(world, camera, renderer.LastClip);
        if (ShowStats)
            DrawLines(renderer.Fonts.Regular, stats.Lines().ToList(), top: true, new RL.Color(20, 20, 30, 190), RL.Color.White);
        if (notice is not null)
            DrawLines(renderer.Fonts.Bold, NoticeLines(renderer.Fonts.Bold, notice), top: false, new RL.Color(150, 20, 30, 230), RL.Color.White);
    }

    private void DrawColliders(World world, RL.Camera3D camera, (float Near, float Far) clip)
    {
        // What is already batched goes out first, under the matrices and depth state it was meant
        // for.
        Rlgl.DrawRenderBatchActive();
        // Set before BeginMode3D, which builds its projection from the current clip planes;
        // otherwise the wires would not line up with the scene's depth range.
        Rlgl.SetClipPlanes(clip.Near, clip.Far);
        RLib.BeginMode3D(camera);
        // Comes after BeginMode3D, which turns the depth test on. With it off, colliders show
        // through the scene's walls.
        Rlgl.DisableDepthTest();
        colliders.Clear();
        colliders.AddRange(world.FindObjectsOfType<Collider>());
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            var color = c.IsTrigger ? Trigger : Solid;
            var m = c.Transform.LocalToWorldMatrix;
            switch (c)
            {
                case BoxCollider box:
                    Rlgl.PushMatrix();
                    // System.Numerics keeps the translation in the fourth row and the window
                    // library in the fourth column, hence the transpose.
                    Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
                    RLib.DrawCubeWiresV(box.Center, box.Size, color);
                    Rlgl.PopMatrix();
                    break;
                case SphereCollider sphere:
                {
                    var scale = c.Transform.LossyScale;
                    // A sphere stays round under uneven scale by taking the largest axis: radius
                    // 0.5 at scale (1, -3, 2) gives 1.5.
                    float r = sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                    RLib.DrawSphereWires(Vector3.Transform(sphere.Center, m), r, 3, 8, color);
                    break;
                }
                case CapsuleCollider capsule:
                {
                    var axis = capsule.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    // Distance from the centre to the middle of either cap: height 2 and radius
                    // 0.5 give 0.5. A height below the diameter gives 0, which draws a sphere.
                    float half = MathF.Max(0, capsule.Height / 2 - capsule.Radius);
                    var a = Vector3.Transform(capsule.Center - axis * half, m);
                    var b = Vector3.Transform(capsule.Center + axis * half, m);
                    float r = capsule.Radius * MathF.Abs(c.Transform.LossyScale.X);
                    RLib.DrawCapsuleWires(a, b, r, 8, 4, color);
                    break;
                }
                case MeshCollider mesh:
                    DrawMeshWires(mesh, m, color);
                    break;
            }
        }
        if (world.Physics is IPhysicsStatsSource source)
        {
            source.GetContactPoints(points);
            foreach (var p in points)
                RLib.DrawSphere(p, 0.06f, ContactColor);
        }
        // Lines are only queued until the batch is drawn, so it is flushed while the depth test is
        // still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        RLib.EndMode3D();
    }

    private static void DrawMeshWires(MeshCollider mesh, Matrix4x4 m, RL.Color color)
    {
        var v = mesh.Vertices;
        var t = mesh.Indices;
        // Three indices make a triangle; an incomplete group at the end is skipped, so 7 indices
        // draw 2 triangles.
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], m);
            var b = Vector3.Transform(v[t[i + 1]], m);
            var c = Vector3.Transform(v[t[i + 2]], m);
            RLib.DrawLine3D(a, b, color);
            RLib.DrawLine3D(b, c, color);
            RLib.DrawLine3D(c, a, color);
        }
    }

    /// <summary>The notice broken into lines, measured again only when the notice or the window's width changes.</summary>
    private List<string> NoticeLines(RL.Font font, string notice)
    {
        int width = RLib.GetScreenWidth();
        if (!ReferenceEquals(notice, wrappedNotice) || width != wrappedWidth)
        {
            wrapped.Clear();
            // Wrap is lazy, so stopping at twelve lines also stops the measuring of the rest of a
            // long notice.
            wrapped.AddRange(Wrap(font, notice).Take(12));
            wrappedNotice = notice;
            wrappedWidth = width;
        }
        return wrapped;
    }

    /// <summary>The notice's lines broken to fit the window's width.</summary>
    private static IEnumerable<string> Wrap(RL.Font font, string text)
    {
        float size = TextSize();
        // Leaves half a text size free at either side, matching the padding in DrawLines.
        float room = RLib.GetScreenWidth() - size;
        foreach (var raw in text.Split('\n'))
        {
            string rest = raw.TrimEnd();
            while (rest.Length > 0)
            {
                // Cuts the guess by a quarter until it fits, then grows it one character at a
                // time: 100 characters go to 75, then 56, then up to the last length that fits.
                int fit = rest.Length;
                while (fit > 1 && RLib.MeasureTextEx(font, rest[..fit], size, 0).X > room)
                    fit = Math.Max(1, fit * 3 / 4);
                while (fit < rest.Length && RLib.MeasureTextEx(font, rest[..(fit + 1)], size, 0).X <= room)
                    fit++;
                // Break after a space or a path separator where one is near, so file names stay whole.
                int soft = fit < rest.Length ? rest.LastIndexOfAny([' ', '/', ','], fit - 1) : -1;
                // A break is taken only in the second half of the line, to avoid very short lines:
                // with 60 fitting, a space at 45 breaks after it, one at 20 is ignored.
                if (soft > fit / 2)
                    fit = soft + 1;
                yield return rest[..fit];
                rest = "  " + rest[fit..].TrimStart();
                // The indent keeps rest from ever being empty, so without this test the loop would
                // go on after the text is used up.
                if (rest.Trim().Length == 0)
                    break;
            }
        }
    }

    /// <summary>
    /// A 48th of the window's height within limits: 720 gives 15, 1440 would give 30 and is held at
    /// 28.
    /// </summary>
    private static float TextSize() => Math.Clamp(RLib.GetScreenHeight() / 48f, 12f, 28f);

    private static void DrawLines(RL.Font font, List<string> list, bool top, RL.Color back, RL.Color fore)
    {
        // Max below throws on an empty list.
        if (list.Count == 0)
            return;
        int sw = RLib.GetScreenWidth(), sh = RLib.GetScreenHeight();
        float size = TextSize();
        float line = size * 1.25f;
        float pad = size * 0.5f;
        // The figures get a box as wide as their longest line; the notice gets the full width.
        float width = top ? list.Max(l => RLib.MeasureTextEx(font, l, size, 0).X) + 2 * pad : sw;
        float height = list.Count * line + 2 * pad;
        // The banner's lower edge sits on the window's: four lines at size 15 are 4 * 18.75 + 15 =
        // 90 high, so y is 630 in a 720 window.
        float y = top ? 0 : sh - height;
        RLib.DrawRectangleRec(new RL.Rectangle(0, y, MathF.Min(width, sw), height), back);
        for (int i = 0; i < list.Count; i++)
            RLib.DrawTextEx(font, list[i], new Vector2(pad, y + pad + i * line), size, 0, fore);
    }
}
