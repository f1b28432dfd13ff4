/*
 * Builds a fixed showcase scene in code, with no asset files for its layout: Build places the
 * camera and light, then calls one helper each for board, balls, goal, props and canvas. Solid
 * objects go through Shape and canvas items through Element, which keep the set-up of each kind in
 * one place. After that the scene runs on three small behaviours: Bob moves the balls, PopOnBurst
 * times the confetti sound and DemoKeys reads the keyboard. The saturation pass made with the
 * camera is handed to the canvas, where a button and the S key switch the same flag. Nothing here
 * adds a collider or body, so the balls move by Bob alone.
 */
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Input;
using Corral.Engine.Rendering;
using Corral.Engine.UI;

namespace Corral;

/// <summary>
/// A small board that shows what the drawing layer can do (toon balls with blob shadows, a crate,
/// a goal area with its count and icon, a guide line, confetti, the canvas with a button and a
/// two-line caption). Played in the window until the game's own scenes exist.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Main, highlight and shadow colours of the balls.</summary>
    public static readonly (Color Main, Color High, Color Shadow)[] Palette =
    {
        (Color.FromHex("#FF5A5F"), Color.FromHex("#FF9A8B"), Color.FromHex("#C2304A")),
        (Color.FromHex("#FFB627"), Color.FromHex("#FFE08A"), Color.FromHex("#D9771E")),
        (Color.FromHex("#4CD964"), Color.FromHex("#A6F08C"), Color.FromHex("#1E9E5A")),
        (Color.FromHex("#2E9BFF"), Color.FromHex("#8FD3FF"), Color.FromHex("#2056C9")),
        (Color.FromHex("#A463F2"), Color.FromHex("#D7A8FF"), Color.FromHex("#6A35B8")),
        (Color.FromHex("#FF6FB5"), Color.FromHex("#FFB3DA"), Color.FromHex("#C93A86")),
    };

    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var target = new Vector3(0f, 0f, 0.9f);
        float pitch = 60f * MathF.PI / 180f;
        // Puts the camera 16.5 units from the target at 60 degrees above the horizontal. With sin
        // 0.866 and cos 0.5 the offset is (0, 14.29, 8.25), so the camera stands at about (0,
        // 14.29, 9.15) and looks down towards negative Z.
        camera.Transform.Position = target + new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch)) * 16.5f;
        camera.Transform.LookAt(target);
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 46f;
        cam.clearColor = Color.FromHex("#BDE6F7");
        cam.clearColorBottom = Color.FromHex("#FCE9D8");
        var saturation = camera.AddComponent<FullScreenPass>();
        saturation.material = Material.Saturation(0.2f);
        // Starts switched off; the Restart button and the S key turn it on and off.
        saturation.Enabled = false;

        var sun = world.CreateObject("Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.55f, -1f, 0.45f));
        sun.AddComponent<DirectionalLight>().ambient = 0.74f;

        BuildBoard(world);
        BuildBalls(world);
        BuildGoal(world);
        BuildProps(world);
        BuildCanvas(world, saturation);
    }

    private static void BuildBoard(World world)
    {
        var tile = new Texture(64, 64, "Floor tile") { repeat = true };
        tile.Fill(Color.FromHex("#F3E6D3"));
        // Drawn over the fill, it leaves a 2-pixel rim of the darker colour on each side, which
        // shows as a 4-pixel joint where two tiles meet.
        tile.FillRoundedRect(new Rect(2, 2, 60, 60), 6, Color.FromHex("#F7ECDD"));
        tile.Apply();
        const float width = 6.2f, depth = 10.6f, centreZ = -0.4f;
        // The texture scale equals the floor's size, so one tile covers one unit whatever the
        // board's measures. This counts on the texture being set to repeat.
        var floorMat = new Material(Shaders.Lit, Color.White, "Floor") { mainTexture = tile, mainTextureScale = new Vector2(width, depth) };
        Shape(world, "Floor", PrimitiveShape.Plane, new Vector3(0, 0, centreZ), new Vector3(width, 1f, depth), floorMat);

        var wallMat = new Material(Shaders.Lit, Color.FromHex("#FFF8EE"), "Wall");
        var capMat = new Material(Shaders.Lit, Color.FromHex("#E6D2B8"), "Wall top");
        // Adds a wall and a thin cap that rests on it. For a wall 0.8 high centred at 0.4, the top
        // is at 0.8 and the cap, 0.06 thick and centred at 0.83, fills 0.80 to 0.86. It sticks out
        // 0.01 on each side. All walls share one material, so a change to it shows on every wall.
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            Shape(world, name, PrimitiveShape.Box, centre, size, wallMat);
            Shape(world, name + " top", PrimitiveShape.Box, centre + new Vector3(0, size.Y * 0.5f + 0.03f, 0), new Vector3(size.X + 0.02f, 0.06f, size.Z + 0.02f), capMat);
        }
        const float t = 0.4f, h = 0.8f;
        // The inner face lies on the floor's edge: the centre is at x = -3.3, and half the
        // thickness, 0.2, brings the face to -3.1, half of the width 6.2. The side walls are
        // longer by two thicknesses to fill the corners.
        Wall("Wall left", new Vector3(-(width + t) * 0.5f, h * 0.5f, centreZ), new Vector3(t, h, depth + 2 * t));
        Wall("Wall right", new Vector3((width + t) * 0.5f, h * 0.5f, centreZ), new Vector3(t, h, depth + 2 * t));
        // Spans just the floor's width, because the side walls already cover the corners; a longer
        // wall would overlap them.
        Wall("Wall back", new Vector3(0f, h * 0.5f, centreZ - (depth + t) * 0.5f), new Vector3(width, h, t));
        Wall("Wall front", new Vector3(0f, h * 0.5f, centreZ + (depth + t) * 0.5f), new Vector3(width, h, t));
    }

    private static void BuildBalls(World world)
    {
        var spots = new[]
        {
            new Vector3(-1.6f, 0.5f, 2.6f), new Vector3(-0.3f, 0.5f, 3.3f), new Vector3(1.3f, 0.5f, 2.4f),
            new Vector3(-1.9f, 0.5f, 0.6f), new Vector3(0.6f, 0.5f, 0.9f), new Vector3(2.1f, 0.5f, 0.2f),
            new Vector3(-0.9f, 0.5f, -1.2f), new Vector3(1.6f, 0.5f, -1.9f),
        };
        for (int i = 0; i < spots.Length; i++)
        {
            // The index wraps round the palette: with eight spots and six colours, balls 6 and 7
            // take colours 0 and 1 again.
            var (main, high, shadow) = Palette[i % Palette.Length];
            var ball = Shape(world, "Ball " + i, PrimitiveShape.Sphere, spots[i], Vector3.One, Material.Toon(main, high, shadow));
            ball.AddComponent<BlobShadow>();
            // Each ball starts 0.7 radians further on in the hop than the one before, so they do
            // not rise together.
            ball.AddComponent<Bob>().phase = i * 0.7f;
        }
    }

    private static void BuildGoal(World world)
    {
        // The pad, the icon and its highlight take their colours from this one entry, so changing
        // the index recolours the whole goal.
        var colour = Palette[3];
        var pad = new Texture(128, 128, "Goal pad");
        pad.FillRoundedRect(new Rect(4, 4, 120, 120), 26, colour.Main);
        // Has to be painted after the larger rectangle, as it covers its middle and leaves a
        // 10-pixel border of the full colour.
        pad.FillRoundedRect(new Rect(14, 14, 100, 100), 18, Color.Lerp(colour.Main, Color.White, 0.72f).WithAlpha(0.92f));
        pad.Apply();
        var goal = world.CreateObject("Goal area");
        // Raised 0.02 above the floor plane at y = 0, because two surfaces at the same height
        // would flicker through each other.
        goal.Transform.Position = new Vector3(0.4f, 0.02f, -4.2f);
        goal.Transform.Rotation = Rotations.Euler(-90f, 0f, 0f);
        var padRenderer = goal.AddComponent<SpriteRenderer>();
        // Dividing the pixel width by the wanted width makes the pad 2.6 units wide, at about 49
        // pixels per unit. A texture of another size needs the 128 changed with it.
        padRenderer.sprite = new Sprite(pad, pixelsPerUnit: 128f / 2.6f);
        // Keeps the pad lying flat in the rotation set above instead of turning to face the
        // camera.
        padRenderer.billboard = false;

        var count = world.CreateObject("Goal count");
        count.Transform.Position = new Vector3(0.4f, 1.1f, -4.2f);
        var text = count.AddComponent<WorldText>();
        // A fixed text: nothing in the scene counts balls in the goal area.
        text.text = "2/3";
        text.fontSize = 0.8f;
        text.outlineColor = Color.FromHex("#2A2A48");
        text.outlineWidth = 0.07f;

        var icon = new Texture(96, 96, "Colour icon");
        icon.FillCircle(new Vector2(48, 48), 44, Color.White);
        // The smaller circle over the white one leaves a white ring 8 pixels wide.
        icon.FillCircle(new Vector2(48, 48), 36, colour.Main);
        icon.FillCircle(new Vector2(38, 36), 10, colour.High);
        icon.Apply();
        var iconObject = world.CreateObject("Goal icon");
        iconObject.Transform.Position = new Vector3(1.75f, 1.05f, -4.2f);
        iconObject.AddComponent<SpriteRenderer>().sprite = new Sprite(icon, pixelsPerUnit: 96f / 0.75f);

        var guide = world.CreateObject("Guide").AddComponent<LineRenderer>();
        guide.width = 0.09f;
        guide.color = new Color(1f, 1f, 1f, 0.85f);
        // Both ends are included, which gives 17 points for 16 segments. The sine term bends the
        // straight line sideways and is zero at the ends: halfway, at i = 8, the straight line is
        // at x = 0.5 and the bend adds 1.1, giving (1.6, 0.08, -1.1).
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            var a = new Vector3(0.6f, 0.08f, 0.9f);
            var b = new Vector3(0.4f, 0.08f, -3.1f);
            guide.positions.Add(Vector3.Lerp(a, b, t) + new Vector3(MathF.Sin(t * MathF.PI) * 1.1f, 0f, 0f));
        }
    }

    private static void BuildProps(World world)
    {
        var crate = Shape(world, "Crate", PrimitiveShape.Box, new Vector3(-1.7f, 0.55f, -3.3f), new Vector3(1.1f, 1.1f, 1.1f),
            Material.Toon(Color.FromHex("#3FC1C9"), Color.FromHex("#9BEAEE"), Color.FromHex("#23848F")));
        crate.Transform.Rotation = Rotations.Euler(0f, 20f, 0f);
        var s = crate.AddComponent<BlobShadow>();
        s.radius = 0.95f;
        // Equals half the crate's height of 1.1, the distance from its centre down to the floor;
        // the post below does the same with 0.6 for a height of 1.2. Change the height and this
        // value together.
        s.bottomOffset = 0.55f;

        var pillar = Shape(world, "Post", PrimitiveShape.Cylinder, new Vector3(2.1f, 0.6f, -2.9f), new Vector3(0.6f, 1.2f, 0.6f),
            Material.Toon(Color.FromHex("#FFD166"), Color.FromHex("#FFF0B8"), Color.FromHex("#E09F3E")));
        var ps = pillar.AddComponent<BlobShadow>();
        ps.radius = 0.5f;
        ps.bottomOffset = 0.6f;

        // The two emitters mirror each other: x and tilt change sign and everything else is
        // shared.
        foreach (var (name, x, tilt) in new[] { ("Confetti left", -2.8f, -28f), ("Confetti right", 2.8f, 28f) })
        {
            var fx = world.CreateObject(name);
            fx.Transform.Position = new Vector3(x, 0.6f, 4.6f);
            fx.Transform.Rotation = Rotations.Euler(-32f, 0f, tilt);
            var p = fx.AddComponent<ParticleEffect>();
            p.duration = 2.5f;
            p.loop = true;
            // PopOnBurst follows the restart of the cycle and not this list, so a burst added
            // later in the cycle would get no sound of its own.
            p.bursts.Add(new ParticleBurst(0f, 45));
            p.startLifetime = new FloatRange(1.6f, 2.4f);
            p.startSpeed = new FloatRange(7f, 11f);
            p.startSize = new FloatRange(0.14f, 0.24f);
            p.spin = new FloatRange(180f, 540f);
            p.gravity = 0.55f;
            p.drag = 0.9f;
            p.coneAngle = 16f;
            p.look = ParticleLook.Square;
            p.sizeOverLifeEnd = 0.6f;
            p.colorOverLifeEnd = Color.White.WithAlpha(0f);
            p.startColors = Palette.Select(c => c.Main).Append(Color.White).ToList();
            var pop = fx.AddComponent<AudioSource>();
            // PopOnBurst starts the sound, including the first time, so playing on awake as well
            // would double it.
            pop.playOnAwake = false;
            pop.clip = Synth.Pop();
            pop.Volume = 0.5f;
            fx.AddComponent<PopOnBurst>();
        }
    }

    private static void BuildCanvas(World world, FullScreenPass saturation)
    {
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        // Items anchored at 0 get a positive offset and those anchored at 1 a negative one, which
        // moves both inwards from their edge of the canvas.
        var level = Element(root, "Level", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(700f, 120f));
        var levelText = level.GameObject.AddComponent<Text>();
        levelText.text = "LEVEL 3";
        levelText.fontSize = 84f;
        levelText.color = Color.White;
        levelText.outlineColor = Color.FromHex("#35406B");
        levelText.outlineWidth = 6f;
        levelText.shadowColor = new Color(0.1f, 0.1f, 0.25f, 0.35f);
        levelText.shadowOffset = new Vector2(0f, 8f);

        var restart = RoundButton(root, "Restart", new Vector2(0f, 0f), new Vector2(130f, 150f), new Vector2(140f, 140f), Color.FromHex("#FFFFFF"));
        var arrow = Element(restart.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(86f, 86f));
        var arrowImage = arrow.GameObject.AddComponent<Image>();
        arrowImage.sprite = new Sprite(Corral.Game.UI.UIIcon.Paint(Corral.Game.UI.IconShape.Restart, Color.FromHex("#35406B")));
        // The icon lies over the button, so it is left out of pointer hits to let them reach the
        // button's own image.
        arrowImage.raycastTarget = false;

        var caption = Element(root, "Caption", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -440f), new Vector2(940f, 210f));
        var panel = caption.GameObject.AddComponent<Image>();
        panel.color = new Color(1f, 1f, 1f, 0.9f);
        panel.cornerRadius = 56f;
        panel.shadowColor = new Color(0.15f, 0.12f, 0.3f, 0.22f);
        panel.raycastTarget = false;
        caption.GameObject.AddComponent<CanvasGroup>().Alpha = 0.96f;
        // Stretched over the whole caption, so the size is a difference from the parent's: 940 by
        // 210 less 60 by 40 leaves 880 by 170 for the text.
        var line = Element(caption.Transform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60f, -40f));
        var captionText = line.GameObject.AddComponent<Text>();
        captionText.text = "DRAG TO MOVE\nEvery ball rolls to your finger";
        captionText.fontSize = 54f;
        captionText.lineSpacing = 1.3f;
        captionText.color = Color.FromHex("#35406B");

        var next = Element(root, "Next", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(560f, 170f));
        var nextImage = next.GameObject.AddComponent<Image>();
        nextImage.color = Color.FromHex("#4CD964");
        // Half the button's height of 170, which rounds the short ends into half circles.
        nextImage.cornerRadius = 85f;
        nextImage.shadowColor = new Color(0.1f, 0.35f, 0.15f, 0.45f);
        nextImage.outlineColor = Color.White;
        nextImage.outlineWidth = 8f;
        var nextButton = next.GameObject.AddComponent<Button>();
        var nextLabel = Element(next.Transform, "Label", Vector2.Zero, Vector2.One, new Vector2(0f, -4f), Vector2.Zero);
        var label = nextLabel.GameObject.AddComponent<Text>();
        label.text = "NEXT";
        label.fontSize = 80f;
        label.color = Color.White;
        label.shadowColor = new Color(0.1f, 0.35f, 0.15f, 0.5f);
        label.shadowOffset = new Vector2(0f, 5f);

        var click = next.GameObject.AddComponent<AudioSource>();
        click.playOnAwake = false;
        click.clip = Synth.Click();
        // Captured by the listener below, so the count lasts as long as the button and begins at
        // zero with each Build. The first press shows LEVEL 4; the 3 in the listener has to match
        // the text the label starts with.
        int presses = 0;
        nextButton.onClick.AddListener(() =>
        {
            click.Play();
            presses++;
            levelText.text = $"LEVEL {3 + presses}";
        });
        // Flips the same flag as the S key, so either one can undo the other; it reloads nothing.
        restart.onClick.AddListener(() => saturation.Enabled = !saturation.Enabled);
        canvasObject.AddComponent<DemoKeys>().saturation = saturation;
    }

    private static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = Element(parent, name, anchor, anchor, position, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.color = color;
        // Half the width as radius gives a circle when the size is square: 140 by 140 gets a
        // radius of 70.
        image.cornerRadius = size.X * 0.5f;
        image.shadowColor = new Color(0.15f, 0.12f, 0.3f, 0.3f);
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// With equal anchors the size is the element's own size; with anchors from zero to one it is
    /// added to the parent's, so a zero size fills the parent.
    /// </summary>
    private static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = UIElements.Create(name, parent);
        rt.SetAnchors(anchorMin, anchorMax);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static GameObject Shape(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>Makes a ball hop gently, so shadows can be seen to follow.</summary>
    private sealed class Bob : Behaviour
    {
        public float phase;
        private float baseY;

        /// <summary>
        /// The height set when the ball was built becomes the floor of its hop. A later change to Y
        /// from elsewhere is overwritten by the next Update.
        /// </summary>
        protected override void Start() => baseY = Transform.Position.Y;

        protected override void Update()
        {
            // The negative half of the sine is cut to zero, so a ball rests for half of each
            // period of 2π / 2.2, about 2.86 seconds, and is in the air for the other half. At the
            // peak it is 0.45 above its base, so y goes from 0.5 to 0.95.
            float h = MathF.Max(0f, MathF.Sin(Time.GameTime * 2.2f + phase)) * 0.45f;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, baseY + h, p.Z);
        }
    }

    /// <summary>Plays the object's sound each time its confetti bursts.</summary>
    private sealed class PopOnBurst : Behaviour
    {
        /// <summary>
        /// Larger than any cycle time, so the first LateUpdate counts as a new cycle and plays the
        /// sound for the first burst.
        /// </summary>
        private float last = float.MaxValue;

        protected override void LateUpdate()
        {
            // Needs a ParticleEffect and an AudioSource on the same object; without them the
            // accesses here fail with a null reference.
            var fx = GetComponent<ParticleEffect>()!;
            // Within a cycle the time grows, so a drop means that the effect has looped: with a
            // duration of 2.5, going from 2.49 to 0.01 plays the sound once.
            if (fx.CycleTime < last)
                GetComponent<AudioSource>()!.Play();
            last = fx.CycleTime;
        }
    }

    /// <summary>S switches the saturation pass.</summary>
    private sealed class DemoKeys : Behaviour
    {
        /// <summary>
        /// Set by BuildCanvas after the component is added; while it is null the key does nothing.
        /// </summary>
        public FullScreenPass? saturation;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.S) && saturation is not null)
                saturation.Enabled = !saturation.Enabled;
        }
    }
}
