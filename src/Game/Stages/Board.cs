using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;

namespace Corral.Game.Stages;

public enum BoardShape
{
    Rectangle,

    /// <summary>A rectangle with one corner cut away (<see cref="Board.cut"/> at <see cref="Board.cutCorner"/>).</summary>
    L,
}

/// <summary>A corner of a board: back is the far side (-z), left is -x.</summary>
public enum BoardCorner
{
    BackLeft,
    BackRight,
    FrontLeft,
    FrontRight,
}

/// <summary>A side of a board or of a ramp: back is -z, front +z, left -x, right +x.</summary>
public enum BoardSide
{
    Back,
    Front,
    Left,
    Right,
}

/// <summary>A rectangle on the board, in the board's own x, z.</summary>
[Serializable]
public class BoardRect
{
    public Vector2 center;
    public Vector2 size = Vector2.One;
}

/// <summary>A raised block standing on the floor; balls can roll on its top.</summary>
[Serializable]
public class BoardBlock : BoardRect
{
    public float height = 1f;
}

/// <summary>A slope from the floor up to <see cref="rise"/> at its <see cref="high"/> side.</summary>
[Serializable]
public class BoardRamp : BoardRect
{
    public float rise = 1f;
    public BoardSide high = BoardSide.Back;
}

/// <summary>
/// Builds a stage's floor and walls from a few numbers, so a level names a size and a shape instead
/// of listing boxes. The floor's top is at this object's height; the walls stand around the outline
/// (an L's inner corner included); holes are gaps in the floor with no wall around them. Below the
/// board a kill volume catches whatever falls. Colours come from the board's palette, else the
/// level's (<see cref="LevelLook"/>), else the default one.
/// </summary>
public class Board : Behaviour
{
    /// <summary>Width (x) and depth (z) of the floor inside the walls.</summary>
    public Vector2 size = new(8f, 10f);

    /// <summary>Where the floor's centre is (x, z). Holes, blocks and ramps are placed in the same x, z.</summary>
    public Vector2 center;

    public BoardShape shape = BoardShape.Rectangle;

    /// <summary>Width and depth of the corner an L leaves out.</summary>
    public Vector2 cut = new(4f, 4f);

    public BoardCorner cutCorner = BoardCorner.BackRight;

    public List<BoardRect> holes = new();

    public List<BoardBlock> blocks = new();

    public List<BoardRamp> ramps = new();

    public float wallHeight = 1.2f;

    public float wallThickness = 0.4f;

    /// <summary>How far below the floor the kill volume lies; 0 leaves it out.</summary>
    public float killDepth = 8f;

    public BoardPalette? palette;

    private const float FloorThickness = 1f;
    private const float TopThickness = 0.08f;
    private const float KillMargin = 15f;

    /// <summary>The palette this board is painted with.</summary>
    public BoardPalette Palette => palette ?? GetComponentInParent<LevelLook>()?.palette ?? BoardPalette.Default;

    protected override void Awake()
    {
        if (size.X <= 0f || size.Y <= 0f)
        {
            Log.Error($"Board '{ObjectName}' has size {size.X} x {size.Y}; both must be above 0. Nothing is built.");
            return;
        }
        var built = new GameObject("Built");
        var colours = Palette;
        var floorMaterial = FloorMaterial(colours);
        var wallMaterial = new Material(Shaders.Lit, colours.wall, "Wall");
        var topMaterial = new Material(Shaders.Lit, colours.wallTop, "Wall top");
        var blockMaterial = new Material(Shaders.Lit, colours.block, "Block");
        var blockSideMaterial = new Material(Shaders.Lit, colours.wallTop, "Block side");
        var layout = Layout();

        int n = 0;
        foreach (var r in layout.Floor)
        {
            var tile = floorMaterial.Clone(r.Size);
            Box(built, $"Floor {++n}", new Vector3(r.Center.X, -FloorThickness / 2, r.Center.Y), new Vector3(r.Size.X, FloorThickness, r.Size.Y), tile, ground: true);
        }
        n = 0;
        foreach (var w in layout.Walls)
        {
            var wall = Box(built, $"Wall {++n}", new Vector3(w.Center.X, wallHeight / 2, w.Center.Y), new Vector3(w.Size.X, wallHeight, w.Size.Y), wallMaterial, ground: false);
            Top(wall, topMaterial);
        }
        n = 0;
        foreach (var b in blocks)
        {
            // Darker sides and a lighter top than the floor, so a raised block reads as higher ground.
            var block = Box(built, $"Block {++n}", new Vector3(b.center.X, b.height / 2, b.center.Y), new Vector3(b.size.X, b.height, b.size.Y), blockSideMaterial, ground: true);
            Top(block, blockMaterial);
        }
        n = 0;
        foreach (var ramp in ramps)
            Ramp(built, $"Ramp {++n}", ramp, blockMaterial);
        n = 0;
        var pitMaterial = new Material(Shaders.Lit, colours.wallTop * new Color(0.45f, 0.45f, 0.5f), "Pit");
        foreach (var h in holes)
        {
            // A dark floor far below a hole, so it reads as a drop and not as sky.
            var pit = new GameObject($"Pit {++n}");
            pit.Transform.LocalPosition = new Vector3(h.center.X, -2.5f, h.center.Y);
            pit.Transform.LocalScale = new Vector3(h.size.X, 0.1f, h.size.Y);
            pit.AddComponent(Renderer(pitMaterial));
            pit.Transform.SetParent(built.Transform, worldPositionStays: false);
        }
        if (killDepth > 0f)
        {
            var hazardTag = Corral.Game.Levels.GlobalVariableSingleton.Instance?.HazardTag is { Length: > 0 } t ? t : "Hazard";
            var kill = new GameObject("Kill volume") { Tag = hazardTag, Layer = LayerOf("Hazard") };
            kill.Transform.LocalPosition = new Vector3(center.X, -killDepth, center.Y);
            kill.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(size.X + 2 * KillMargin, 2f, size.Y + 2 * KillMargin) });
            kill.Transform.SetParent(built.Transform, worldPositionStays: false);
        }
        World!.Add(built, Transform);
    }

    /// <summary>The floor rectangles and wall boxes (centre and size in x, z) this board's fields describe.</summary>
    public BoardLayout Layout() => BoardLayout.Build(this);

    /// <summary>The board's extent in its own x, z, walls included.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var half = size / 2 + new Vector2(wallThickness);
        return (center - half, center + half);
    }

    private static GameObject Box(GameObject parent, string name, Vector3 centre, Vector3 scale, Material material, bool ground)
    {
        var go = new GameObject(name);
        if (ground)
        {
            go.Layer = LayerOf("Ground");
            go.Tag = "Ground";
        }
        go.Transform.LocalPosition = centre;
        go.Transform.LocalScale = scale;
        go.AddComponent(new BoxCollider());
        go.AddComponent(Renderer(material));
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>A thin darker slab on top of a wall or block, so its height reads from above.</summary>
    private static void Top(GameObject under, Material material)
    {
        var top = new GameObject("Top");
        var scale = under.Transform.LocalScale;
        top.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        top.Transform.LocalScale = new Vector3(1.02f, TopThickness / MathF.Max(scale.Y, 0.01f), 1.02f);
        top.AddComponent(Renderer(material));
        top.Transform.SetParent(under.Transform, worldPositionStays: false);
    }

    private static void Ramp(GameObject parent, string name, BoardRamp ramp, Material material)
    {
        // A slab tilted about the axis across the slope, its top running from the floor to the rise.
        bool alongZ = ramp.high is BoardSide.Back or BoardSide.Front;
        float run = alongZ ? ramp.size.Y : ramp.size.X;
        float across = alongZ ? ramp.size.X : ramp.size.Y;
        float angle = MathF.Atan2(ramp.rise, run);
        float length = MathF.Sqrt(run * run + ramp.rise * ramp.rise);
        const float thick = 0.3f;
        // Tilting raises the high end: about +x a positive angle lifts -z; about +z it lifts +x.
        float sign = ramp.high switch { BoardSide.Back => 1f, BoardSide.Front => -1f, BoardSide.Right => 1f, _ => -1f };
        var rotation = alongZ
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, sign * angle)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sign * angle);
        var down = Vector3.Transform(new Vector3(0f, -thick / 2, 0f), rotation);
        var go = Box(parent, name, new Vector3(ramp.center.X, ramp.rise / 2, ramp.center.Y) + down,
            alongZ ? new Vector3(across, thick, length) : new Vector3(length, thick, across), material, ground: true);
        go.Transform.LocalRotation = rotation;
    }

    private static MeshRenderer Renderer(Material material)
    {
        var renderer = new MeshRenderer { shape = PrimitiveShape.Box };
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static int LayerOf(string name) => Math.Max(0, ProjectSettings.Current.NameToLayer(name));

    private static TiledMaterial FloorMaterial(BoardPalette colours) => new(colours.floor, colours.floorLine);

    /// <summary>The floor's lit material with a faint tile pattern, one tile per world unit.</summary>
    private sealed class TiledMaterial(Color floor, Color line)
    {
        private static readonly Dictionary<(Color, Color), Texture> Tiles = new();

        public Material Clone(Vector2 area)
        {
            Texture tile;
            lock (Tiles)
            {
                if (!Tiles.TryGetValue((floor, line), out tile!))
                {
                    tile = new Texture(64, 64, "Floor tile") { repeat = true };
                    tile.Fill(line);
                    tile.FillRoundedRect(new Rect(2, 2, 60, 60), 6, floor);
                    tile.Apply();
                    Tiles[(floor, line)] = tile;
                }
            }
            return new Material(Shaders.Lit, Color.White, "Floor") { mainTexture = tile, mainTextureScale = area };
        }
    }
}
