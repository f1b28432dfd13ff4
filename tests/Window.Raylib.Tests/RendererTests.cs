/*
 * Draws small worlds in the hidden window and checks the renderer's promises on the pixels that
 * come back: toon shading, batching, sprites, canvas, shadows, sphere outlines and depth. A test
 * builds a world with Scene, adds objects through Ball, Flat or its own local helper, and calls
 * the fixture's Render, which returns the last frame as a Picture. Expected places are found by
 * projecting world points through the same camera, then reading that pixel and comparing it within
 * a tolerance. The last test measures allocated bytes instead of pixels. Every test shares the
 * collection's one window, but builds worlds of its own.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Engine.UI;

namespace Corral.Window.Raylib.Tests;

/// <summary>Drawing contracts, checked on the pixels of a real frame within a tolerance.</summary>
[Collection(RenderFixtureGroup.Name)]
public class RendererTests(RenderFixture window)
{
    /// <summary>
    /// The four colours lie far apart: the main colour is 0.50 from both the highlight and the
    /// shade, measured by the largest channel difference, so the tolerances used below cannot
    /// confuse two bands.
    /// </summary>
    private static readonly Color Background = Color.FromHex("#203040");
    private static readonly Color Main = Color.FromHex("#E04030");
    private static readonly Color High = Color.FromHex("#FFC0A0");
    private static readonly Color Shade = Color.FromHex("#601020");

    /// <summary>
    /// The camera looks at the origin from cameraAt, or from 4 units out on +z when that is null.
    /// The light only matters to toon and lit materials and to telling the shadowed side; unlit
    /// objects ignore it.
    /// </summary>
    private static World Scene(Vector3? cameraAt = null)
    {
        var world = RenderFixture.CameraScene(Background, cameraAt);
        // Light from the upper left, towards the lower right and away from the viewer.
        world.CreateObject("sun").AddComponent<DirectionalLight>().Transform.Forward = Vector3.Normalize(new Vector3(1f, -1f, -1f));
        return world;
    }

    /// <summary>
    /// The size is a diameter: 2 gives a ball of radius 1. Each ball gets a material object of its
    /// own, with the same values as the others.
    /// </summary>
    private static MeshRenderer Ball(World world, Vector3 at, float size = 1f)
    {
        var go = world.CreateObject("ball");
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material.Toon(Main, High, Shade);
        return r;
    }

    [RenderFact]
    public void A_toon_ball_shows_highlight_main_and_shadow_bands_from_the_light_side()
    {
        var world = Scene();
        Ball(world, Vector3.Zero, 2f);
        var cam = RenderList.Of(world).MainCamera!;
        var pic = window.Render(world);
        // Surface points of the unit-radius ball by their normal: facing the light, half lit, facing away.
        Color On(Vector3 normal)
        {
            // On a ball of radius 1 at the origin a unit normal is also the surface point, so it
            // can be projected directly. The point must fall inside the window: Picture checks no
            // column, and x = 320 would read the first pixel of the next row.
            var p = cam.WorldToScreenPoint(Vector3.Normalize(normal));
            return pic[(int)p.X, (int)p.Y];
        }
        // The cosines between these normals and the direction to the light are 1, about 0.27 and
        // about -0.41, one for each band. All three points also face the camera, which sees only
        // normals with z above 0.25 from 4 units away.
        var lit = On(new Vector3(-1, 1, 1));
        var half = On(new Vector3(0.3f, -0.2f, 1));
        var away = On(new Vector3(0.6f, -0.6f, 0.5f));
        Assert.True(Picture.Distance(lit, High) < 0.08f, $"the side facing the light is {lit}, not the highlight ({pic})");
        Assert.True(Picture.Distance(half, Main) < 0.08f, $"the half-lit side is {half}, not the main colour ({pic})");
        Assert.True(Picture.Distance(away, Shade) < 0.08f, $"the side away from the light is {away}, not the shadow colour ({pic})");
        Assert.True(Picture.Distance(pic[5, 5], Background) < 0.02f);
    }

    [RenderFact]
    public void Instanced_and_single_meshes_both_stay_on_screen_frame_after_frame()
    {
        var world = Scene(new Vector3(0, 0, 12));
        // Eight balls of equal material values stand one unit apart, in the upper half of the
        // picture; the outermost two fall outside the narrow view. The box below has a material
        // unlike theirs and is drawn alone.
        for (int i = 0; i < 8; i++)
            Ball(world, new Vector3(-3.5f + i, 1.5f, 0), 0.8f);
        var box = world.CreateObject("box");
        box.Transform.Position = new Vector3(0, -1.5f, 0);
        var r = box.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Box;
        r.SharedMaterial = new Material(Shaders.Unlit, Color.FromHex("#20D0FF"));

        // Only the third frame is read, so a mesh that is drawn at first and then lost in later
        // frames fails the test.
        var pic = window.Render(world, frames: 3);
        var at = RenderList.Of(world).MainCamera!.WorldToScreenPoint(box.Transform.Position);
        var boxCentre = pic[(int)at.X, (int)at.Y];
        Assert.True(Picture.Distance(boxCentre, Color.FromHex("#20D0FF")) < 0.05f, $"the single box is gone: {boxCentre} ({pic})");
        // At 0.35 only the main band counts, as highlight and shade are 0.50 away. The upper half
        // leaves out the box.
        int red = CountNear(pic, Main, 0.35f, 0, RenderFixture.Height / 2);
        Assert.True(red > 800, $"the instanced balls cover only {red} pixels");
    }

    [RenderFact]
    public void A_saturation_pass_at_zero_turns_the_world_grey_and_leaves_the_canvas_alone()
    {
        var world = Scene();
        Ball(world, Vector3.Zero, 2.4f);
        var cam = RenderList.Of(world).MainCamera!;
        // The pass sits on the camera's object and the badge on a canvas, so the green badge
        // staying green shows that the canvas is drawn after the pass.
        cam.GameObject.AddComponent<FullScreenPass>().material = Material.Saturation(0f);
        var canvas = world.CreateObject("canvas").AddComponent<Canvas>();
        var badge = UIElements.Create("badge", canvas.Transform);
        badge.SetAnchors(Vector2.Zero, Vector2.Zero);
        badge.Pivot = Vector2.Zero;
        badge.AnchoredPosition = new Vector2(20, 20);
        badge.SizeDelta = new Vector2(200, 200);
        badge.GameObject.AddComponent<Image>().color = Color.FromHex("#00FF00");

        var pic = window.Render(world);
        // A few pixels off the centre, still far inside a ball whose outline is wider than the
        // window.
        var ball = pic[RenderFixture.Width / 2 + 10, RenderFixture.Height / 2 + 5];
        Assert.True(MathF.Abs(ball.R - ball.G) < 0.03f && MathF.Abs(ball.G - ball.B) < 0.03f, $"the ball is not grey: {ball}");
        // Scale 320/1080 on a 320 x 480 window: the badge covers about 6..65 pixels.
        Assert.True(Picture.Distance(pic[35, 35], Color.FromHex("#00FF00")) < 0.02f, $"the canvas was desaturated: {pic[35, 35]}");
    }

    [RenderFact]
    public void Canvas_images_fill_their_rect_rounded_and_faded_by_their_group()
    {
        var world = Scene();
        var canvas = world.CreateObject("canvas").AddComponent<Canvas>();
        // Positions and sizes are in canvas units, measured from the upper left corner to the
        // box's own upper left corner, since anchors and pivot are all zero.
        RectTransform Box(float x, float y, float w, float h, Color c, float radius = 0f)
        {
            var rt = UIElements.Create("box", canvas.Transform);
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(w, h);
            var image = rt.GameObject.AddComponent<Image>();
            image.color = c;
            image.cornerRadius = radius;
            return rt;
        }
        // A corner radius of half the side turns the square into a disc with its centre at 108 +
        // 270 = 378.
        Box(108, 108, 540, 540, Color.White, radius: 270f);
        var faded = Box(108, 900, 540, 300, Color.White);
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var pic = window.Render(world);
        // Canvas units become pixels through this factor, 320/1080 here: 378 units land on pixel
        // 112.
        float k = canvas.ScaleFactor;
        Assert.True(Picture.Distance(pic[(int)(378 * k), (int)(378 * k)], Color.White) < 0.02f, "the disc's centre is not white");
        // The point (118, 118) is inside the square but about 368 units from the disc's centre,
        // beyond its radius of 270, so the background must show there.
        Assert.True(Picture.Distance(pic[(int)(118 * k), (int)(118 * k)], Background) < 0.02f, "the disc's corner is not cut round");
        var half = pic[(int)(378 * k), (int)(1050 * k)];
        // Alpha is set on the group and not on the image, so this blend appears only if the
        // group's fade reaches the image's colour.
        var expected = Color.Lerp(Background, Color.White, 0.5f);
        Assert.True(Picture.Distance(half, expected) < 0.03f, $"the faded box is {half}, not half white");
    }

    [RenderFact]
    public void Blob_shadows_darken_the_ground_and_texts_draw_glyphs()
    {
        Camera? cam = null;
        // Builds the same scene afresh with or without the shadow, so the two pictures differ in
        // nothing else. Each call also replaces cam; both cameras stand alike, so the last one
        // serves to find the point in either picture.
        Picture Board(bool shadow)
        {
            // The camera looks down on the floor; the small z keeps its view just off the
            // vertical.
            var world = Scene(new Vector3(0, 8, 0.01f));
            cam = RenderList.Of(world).MainCamera;
            var floor = world.CreateObject("floor");
            floor.Transform.LocalScale = new Vector3(20, 1, 20);
            var fr = floor.AddComponent<MeshRenderer>();
            fr.shape = PrimitiveShape.Plane;
            fr.SharedMaterial = new Material(Shaders.Unlit, Color.White);
            // With a diameter of 1 and its centre at 0.5, the ball rests on the floor at height 0.
            var ball = Ball(world, new Vector3(0, 0.5f, 0));
            if (shadow)
                ball.GameObject.AddComponent<BlobShadow>();
            var canvas = world.CreateObject("canvas").AddComponent<Canvas>();
            var label = UIElements.Create("label", canvas.Transform);
            label.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            label.AnchoredPosition = new Vector2(0, 150);
            label.SizeDelta = new Vector2(1000, 200);
            var text = label.GameObject.AddComponent<Text>();
            text.text = "LEVEL 12";
            text.fontSize = 120f;
            text.color = Color.FromHex("#FF00FF");
            return window.Render(world, name: shadow ? "shadow" : "no-shadow");
        }
        var with = Board(true);
        // This point is 0.62 from the ball's axis, while the ball, seen from 8 units up, hides the
        // floor only out to about 0.53. So the pixel shows floor, not ball.
        var without = Board(false);
        // On the floor just beside the ball, on the side away from the light.
        var beside = cam!.WorldToScreenPoint(new Vector3(0.44f, 0f, -0.44f));
        int x = (int)beside.X, y = (int)beside.Y;
        Assert.True(without[x, y].R > 0.95f, $"the floor beside the ball is not white without a shadow: {without[x, y]}");
        Assert.True(with[x, y].R < without[x, y].R - 0.08f, $"no shadow beside the ball: {with[x, y]}");
        // Magenta occurs only in the label, centred 150 units or so from the top, which is about
        // row 44; the first 90 rows are enough to find it.
        Assert.True(CountNear(with, Color.FromHex("#FF00FF"), 0.1f, 0, 90) > 150, "the text drew no glyphs");
    }

    /// <summary>
    /// An unlit sphere shows one exact colour wherever it is seen, so pixels can be counted or
    /// compared without regard to shading. The scale gives its diameters along the three axes.
    /// </summary>
    private static MeshRenderer Flat(World world, Vector3 at, Vector3 scale, string hex)
    {
        var go = world.CreateObject("sphere " + hex);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shaders.Unlit, Color.FromHex(hex));
        return r;
    }

    [RenderFact]
    public void A_round_sphere_covers_its_true_outline_and_a_stretched_one_keeps_its_shape()
    {
        // Three units from the eye the outline's radius is tan(asin(r / d)) of the screen's half
        // height (at 60 degrees), an eighth more area than r / d gives; a square as wide as the
        // sphere would cut 3 % off it.
        var world = Scene(new Vector3(0, 0, 3));
        RenderList.Of(world).MainCamera!.fieldOfView = 60f;
        Flat(world, Vector3.Zero, new Vector3(2f), "#20D0FF");
        var round = window.Render(world, name: "round-sphere");
        // Distance to the picture plane in pixels: 240 / tan(30°) is about 416, which makes the
        // outline's radius about 147 and its area about 67,900 pixels.
        float half = RenderFixture.Height * 0.5f / MathF.Tan(30f * MathF.PI / 180f);
        float radius = half * MathF.Tan(MathF.Asin(1f / 3f));
        int covered = CountNear(round, Color.FromHex("#20D0FF"), 0.05f, 0, RenderFixture.Height);
        float expected = MathF.PI * radius * radius;
        // The 1.5 % allowance is about 1,000 pixels, tight enough to reject both the r / d area,
        // about 60,300, and a loss of 3 %.
        Assert.True(MathF.Abs(covered - expected) < 0.015f * expected, $"the sphere covers {covered} pixels, its outline {expected:F0} ({round})");

        var stretched = Scene(new Vector3(0, 0, 12));
        Flat(stretched, Vector3.Zero, new Vector3(4f, 2f, 2f), "#20D0FF");
        var pic = window.Render(stretched, name: "stretched-sphere");
        // Counts the sphere's pixels along a line; the function maps each step to a pixel, so one
        // loop serves the middle row and the middle column.
        int Run(Func<int, (int X, int Y)> at, int length)
        {
            int n = 0;
            for (int i = 0; i < length; i++)
            {
                var (x, y) = at(i);
                if (Picture.Distance(pic[x, y], Color.FromHex("#20D0FF")) < 0.05f)
                    n++;
            }
            return n;
        }
        int wide = Run(i => (i, RenderFixture.Height / 2), RenderFixture.Width);
        int tall = Run(i => (RenderFixture.Width / 2, i), RenderFixture.Height);
        // About 220 by 110 pixels are expected. The difference may reach a tenth of the height, so
        // ratios between 1.9 and 2.1 pass.
        Assert.True(MathF.Abs(wide - 2f * tall) < 0.1f * tall, $"a sphere scaled 4 x 2 x 2 is {wide} pixels wide and {tall} tall ({pic})");
    }

    [RenderFact]
    public void A_ray_traced_sphere_hides_what_lies_inside_it_and_not_what_pokes_out()
    {
        var world = Scene(new Vector3(0, 0, 6));
        var cam = RenderList.Of(world).MainCamera!;
        Flat(world, Vector3.Zero, new Vector3(2f), "#2040FF");
        // Off the centre of the view, where the surface lies well behind the sphere's nearest point.
        var outward = Vector3.Normalize(new Vector3(0.55f, 0.45f, 0.7f));
        var inward = Vector3.Normalize(new Vector3(-0.55f, -0.45f, 0.7f));
        // This ball is centred on the big sphere's surface with radius 0.25, so its outer half
        // pokes out, and the point sampled at 1.1 lies in that half.
        Flat(world, outward, new Vector3(0.5f), "#FF3020");
        // Centred at 0.7 with radius 0.2, this one ends at 0.9, wholly inside the sphere of radius
        // 1. It shows only if the depth written for the sphere is wrong.
        Flat(world, inward * 0.7f, new Vector3(0.4f), "#30FF20");
        var pic = window.Render(world);
        var poking = cam.WorldToScreenPoint(outward * 1.1f);
        var buried = cam.WorldToScreenPoint(inward * 0.7f);
        Assert.True(Picture.Distance(pic[(int)poking.X, (int)poking.Y], Color.FromHex("#FF3020")) < 0.05f, $"the ball poking out is hidden: {pic[(int)poking.X, (int)poking.Y]} ({pic})");
        Assert.True(Picture.Distance(pic[(int)buried.X, (int)buried.Y], Color.FromHex("#2040FF")) < 0.05f, $"the ball inside shows through: {pic[(int)buried.X, (int)buried.Y]} ({pic})");
    }

    [RenderTheory]
    [InlineData(1f, 0, 0, "#FF3020")] // nearer the eye: on top, though made first
    [InlineData(-1f, 0, 0, "#30FF20")]
    [InlineData(0f, 1, 0, "#FF3020")]  // as near: the higher sorting order on top
    [InlineData(0f, 0, 1, "#30FF20")]
    [InlineData(0f, 0, 0, "#30FF20")]  // a tie: the one made later
    public void Sprites_draw_back_to_front_then_by_sorting_order(float firstNearer, int firstOrder, int secondOrder, string top)
    {
        // The eye is on +z, so a larger z is nearer: firstNearer = 1 puts the red sprite in front
        // of the green one, which stays at 0.
        var world = Scene(new Vector3(0, 0, 6));
        var white = new Texture(4, 4) { smooth = false };
        // Opaque white lets each sprite's own colour come through unchanged. Four texels at 2 per
        // unit make both sprites 2 units wide, so they overlap at the centre.
        Array.Fill(white.Pixels, (byte)255);
        white.Apply();
        void Sprite(string hex, float z, int order)
        {
            var go = world.CreateObject("sprite " + hex);
            go.Transform.Position = new Vector3(0, 0, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(white, pixelsPerUnit: 2f);
            sr.color = Color.FromHex(hex);
            sr.sortingOrder = order;
        }
        Sprite("#FF3020", firstNearer, firstOrder);
        Sprite("#30FF20", 0f, secondOrder);
        var pic = window.Render(world, name: $"sprites-{firstNearer}-{firstOrder}-{secondOrder}");
        var centre = pic[RenderFixture.Width / 2, RenderFixture.Height / 2];
        Assert.True(Picture.Distance(centre, Color.FromHex(top)) < 0.05f, $"{centre} is on top, not {top} ({pic})");
    }

    private static Texture Solid(string hex)
    {
        var c = Color.FromHex(hex).ToRl();
        var t = new Texture(4, 4) { smooth = false };
        // A texel takes four bytes, red, green, blue and alpha, so the loop steps by 4 and makes
        // each one opaque.
        for (int i = 0; i < t.Pixels.Length; i += 4)
            (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (c.R, c.G, c.B, 255);
        t.Apply();
        return t;
    }

    [RenderTheory]
    [InlineData("set colour", "#30FF20")]
    [InlineData("main colour", "#30FF20")]
    [InlineData("lit to unlit", "#2040FF")]
    [InlineData("texture", "#FF3020")]
    [InlineData("faded", "#203CCF")] // half the blue over the background, back and front faces
    public void A_material_changed_between_frames_draws_as_it_is_now_and_its_twin_as_it_was(string change, string expected)
    {
        const string blue = "#2040FF";
        var world = Scene(new Vector3(0, 0, 8));
        var cam = RenderList.Of(world).MainCamera!;
        var changed = Flat(world, new Vector3(-1.2f, 0, 0), new Vector3(1.5f), blue);
        // Of the same values, so both start in one batch.
        var twin = Flat(world, new Vector3(1.2f, 0, 0), new Vector3(1.5f), blue);
        var m = changed.SharedMaterial!;
        // Only this case starts with different shaders; after the switch the ball must match the
        // twin's plain blue.
        if (change == "lit to unlit")
            m.shader = Shaders.Lit;
        // Draws with the old values first, so anything the renderer keeps from these frames would
        // show up as a stale colour in the next picture.
        window.Render(world, frames: 2, name: "material-before");
        switch (change)
        {
            case "set colour":
                m.SetColor(Material.MainColor, Color.FromHex("#30FF20"));
                break;
            case "main colour":
                m.Color = Color.FromHex("#30FF20");
                break;
            case "lit to unlit":
                m.shader = Shaders.Unlit;
                break;
            case "texture":
                (m.Color, m.mainTexture) = (Color.White, Solid("#FF3020"));
                break;
            case "faded":
                // Half blue over the background twice: green goes 48, 56, 60 and blue 64, 160, 207
                // (of 255), which is the expected #203CCF.
                m.Color = new Color(m.Color.R, m.Color.G, m.Color.B, 0.5f);
                break;
        }
        var pic = window.Render(world, name: "material-" + change.Replace(' ', '-'));
        Color At(MeshRenderer r)
        {
            var p = cam.WorldToScreenPoint(r.Transform.Position);
            return pic[(int)p.X, (int)p.Y];
        }
        // The changed ball proves that the new value arrived, and the twin that it did not spill
        // over to a material that merely had equal values.
        Assert.True(Picture.Distance(At(changed), Color.FromHex(expected)) < 0.04f, $"after '{change}' the ball is {At(changed)}, not {expected} ({pic})");
        Assert.True(Picture.Distance(At(twin), Color.FromHex(blue)) < 0.04f, $"after '{change}' its twin is {At(twin)}, not {blue} ({pic})");
    }

    [RenderFact]
    public void Stickers_on_two_textures_with_a_faded_mesh_between_them_each_show_their_own_picture()
    {
        var world = Scene(new Vector3(0, 0, 6));
        var cam = RenderList.Of(world).MainCamera!;
        Texture red = Solid("#FF3020"), green = Solid("#30FF20");
        // The sticker is one unit wide: four texels at 4 per unit.
        SpriteRenderer Sticker(Texture t, Vector3 at)
        {
            var sr = world.CreateObject("sticker").AddComponent<SpriteRenderer>();
            sr.Transform.Position = at;
            sr.sprite = new Sprite(t, pixelsPerUnit: 4f);
            return sr;
        }
        // Back to front: green, red, the faded ball, red again; each centre clear of the others.
        var far = Sticker(green, new Vector3(-0.6f, 0, -1f));
        var mid = Sticker(red, new Vector3(0, 0.6f, -0.5f));
        // The ball's depth lies between the two red stickers, so drawing both in one batch because
        // they share a texture would break the back to front order.
        var ball = Flat(world, new Vector3(0, -0.6f, 0), Vector3.One, "#2040FF");
        ball.SharedMaterial!.Color = new Color(ball.SharedMaterial.Color.R, ball.SharedMaterial.Color.G, ball.SharedMaterial.Color.B, 0.5f);
        var near = Sticker(red, new Vector3(0.6f, 0, 0.5f));
        var pic = window.Render(world, frames: 2);
        void Shows(Component c, string hex)
        {
            var p = cam.WorldToScreenPoint(c.Transform.Position);
            var got = pic[(int)p.X, (int)p.Y];
            Assert.True(Picture.Distance(got, Color.FromHex(hex)) < 0.04f, $"{c.ObjectName} at {c.Transform.Position} shows {got}, not {hex} ({pic})");
        }
        Shows(far, "#30FF20");
        Shows(mid, "#FF3020");
        Shows(ball, "#203CCF");
        Shows(near, "#FF3020");
    }

    [RenderFact]
    public void Steady_frames_of_traced_balls_with_stickers_and_shadows_allocate_nothing()
    {
        var world = Scene(new Vector3(0, 6, 6));
        var sticker = new Texture(4, 4);
        for (int i = 0; i < 40; i++)
        {
            // A grid of 8 columns and 5 rows, one unit apart: i % 8 picks the column and i / 8 the
            // row.
            var ball = Ball(world, new Vector3(i % 8 - 3.5f, 0.5f, i / 8 - 2f), 0.8f);
            ball.GameObject.AddComponent<BlobShadow>();
            var face = world.CreateObject("face");
            face.Transform.SetParent(ball.Transform, false);
            // Set after the parent, so it is in the ball's own space: the surface is at 0.5 there,
            // and 0.55 holds the sticker just in front of it.
            face.Transform.LocalPosition = new Vector3(0, 0, 0.55f);
            face.AddComponent<SpriteRenderer>().sprite = new Sprite(sticker, pixelsPerUnit: 10f);
        }
        // These frames, and one more unmeasured one inside AllocatedOver, take the allocations of
        // a first drawing, which are allowed. The ten frames after them must allocate no managed
        // byte on this thread.
        window.Render(world, frames: 2);
        Assert.Equal(0, window.AllocatedOver(world, 10));
    }

    /// <summary>
    /// Rows run from the top, fromY included and toY not; toY may be at most the picture's height,
    /// or the read runs past the pixel array.
    /// </summary>
    private static int CountNear(Picture pic, Color c, float tolerance, int fromY, int toY)
    {
        int n = 0;
        for (int y = fromY; y < toY; y++)
        {
            for (int x = 0; x < pic.Width; x++)
            {
                if (Picture.Distance(pic[x, y], c) < tolerance)
                    n++;
            }
        }
        return n;
    }
}
