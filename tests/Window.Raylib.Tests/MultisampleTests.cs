/*
 * Checks when the window's 3D frames are multisampled and what such a frame looks like once
 * resolved. The table of choices is a plain theory that runs even without a display; the other
 * tests are skipped there. The drawing tests build a world with one unlit ball, pass it to the
 * fixture's Render and compare pixels of the returned Picture with known colours. The hidden
 * window comes from the collection's fixture, so the class must stay in that collection.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Engine.UI;

namespace Corral.Window.Raylib.Tests;

/// <summary>The window's 3D frames are drawn into a multisampled target and resolved into the window.</summary>
[Collection(RenderFixtureGroup.Name)]
public class MultisampleTests(RenderFixture window)
{
    private static readonly Color Background = Color.FromHex("#203040");
    private static readonly Color Flat = Color.FromHex("#E04030");

    /// <summary>
    /// Unlit paint gives the ball one exact colour, so a third colour in the picture can only come
    /// from mixing at its edge.
    /// </summary>
    private static World Scene(float ballSize)
    {
        var world = RenderFixture.CameraScene(Background);
        var ball = world.CreateObject("ball");
        ball.Transform.LocalScale = new Vector3(ballSize);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit, Flat);
        return world;
    }

    /// <summary>Pixels that are neither the background nor the flat ball: the blend along a smoothed edge.</summary>
    private static int Blended(Picture pic)
    {
        int n = 0;
        for (int y = 0; y < pic.Height; y++)
        {
            for (int x = 0; x < pic.Width; x++)
            {
                var c = pic[x, y];
                // A pixel must be far from both colours to count. Half covered, its red is about
                // 0.50, some 0.38 from either, and it counts; 5 % covered, it is only 0.04 from
                // the background and does not.
                if (Picture.Distance(c, Background) > 0.06f && Picture.Distance(c, Flat) > 0.06f)
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Auto refuses the software renderers by name, and a name that could not be read (null) counts
    /// as hardware. On and Off win over the name, hence the last two rows.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(Multisampling.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(Multisampling.Auto, "llvmpipe (LLVM 15.0.7, 256 bits)", false)]
    [InlineData(Multisampling.Auto, "softpipe", false)]
    [InlineData(Multisampling.Auto, "Software Rasterizer (SWRAST)", false)]
    [InlineData(Multisampling.Auto, null, true)]
    [InlineData(Multisampling.On, "llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData(Multisampling.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void By_default_only_hardware_graphics_multisample_and_a_choice_overrides_it(Multisampling choice, string? renderer, bool wanted) =>
        Assert.Equal(wanted, MultisampleTarget.Wanted(choice, renderer));

    [RenderFact]
    public void The_window_names_its_graphics_driver() =>
        Assert.False(string.IsNullOrWhiteSpace(MultisampleTarget.RendererName()), "the driver's name could not be read");

    [RenderFact]
    public void A_3d_frame_reaches_the_window_resolved_with_its_edges_smoothed()
    {
        // Two explicit names keep both saved pictures; the default, the calling method's name,
        // would make the second overwrite the first.
        var plain = window.Render(Scene(1.5f), name: "edges-plain");
        var smooth = window.Render(Scene(1.5f), multisampled: true, name: "edges-multisampled");

        Assert.True(Picture.Distance(smooth[RenderFixture.Width / 2, RenderFixture.Height / 2], Flat) < 0.02f, $"the ball is not in the window: {smooth}");
        Assert.True(Picture.Distance(smooth[5, 5], Background) < 0.02f, $"the background is not in the window: {smooth}");
        Assert.True(Blended(plain) < 20, $"a plain frame has blended edges ({plain})");
        // The ball's outline is some 400 pixels long; most of its pixels are partly covered.
        Assert.True(Blended(smooth) > 200, $"only {Blended(smooth)} edge pixels are blended ({smooth})");
    }

    [RenderFact]
    public void A_full_screen_pass_and_the_canvas_over_it_land_in_the_multisampled_frame()
    {
        // At 4 units this ball's outline is about 207 pixels in radius, wider than the window, so
        // the point sampled near the centre lies well inside it.
        var world = Scene(2.4f);
        RenderList.Of(world).MainCamera!.GameObject.AddComponent<FullScreenPass>().material = Material.Saturation(0f);
        var canvas = world.CreateObject("canvas").AddComponent<Canvas>();
        var badge = UIElements.Create("badge", canvas.Transform);
        badge.SetAnchors(Vector2.Zero, Vector2.Zero);
        badge.Pivot = Vector2.Zero;
        badge.AnchoredPosition = new Vector2(20, 20);
        badge.SizeDelta = new Vector2(200, 200);
        badge.GameObject.AddComponent<Image>().color = Color.FromHex("#00FF00");

        var pic = window.Render(world, frames: 2, multisampled: true);
        var ball = pic[RenderFixture.Width / 2 + 10, RenderFixture.Height / 2 + 5];
        // Equal channels alone would also pass for a black frame, so red must exceed 0.1 too.
        Assert.True(MathF.Abs(ball.R - ball.G) < 0.03f && MathF.Abs(ball.G - ball.B) < 0.03f && ball.R > 0.1f, $"the ball is not grey: {ball} ({pic})");
        Assert.True(Picture.Distance(pic[35, 35], Color.FromHex("#00FF00")) < 0.02f, $"the canvas is not over the pass: {pic[35, 35]} ({pic})");
    }
}
