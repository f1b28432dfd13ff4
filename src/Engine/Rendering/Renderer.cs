using System.Numerics;

namespace Corral.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. Registered for drawing while enabled and active; a subclass
/// that overrides <see cref="OnEnable"/> or <see cref="OnDisable"/> must call the base.
/// </summary>
public abstract class Renderer : Behaviour, IRegistered
{
    [SerializeField]
    private Material?[] materials = Array.Empty<Material?>();

    [NonSerialized]
    private bool[] instanced = Array.Empty<bool>();

    /// <summary>Draw order among transparent things at the same distance; higher draws later (on top).</summary>
    public int sortingOrder;

    int IRegistered.RegistrySlot { get; set; } = -1;

    /// <summary>The material shared with every renderer that uses it. Setting it drops a private copy.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            EnsureSlots(1);
            materials[0] = value;
            instanced[0] = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of its material, made from the shared one on first use (or a new
    /// lit material when there is none). Setting it uses the given material as this renderer's own.
    /// </summary>
    public Material Material
    {
        get => GetInstance(0);
        set
        {
            EnsureSlots(1);
            materials[0] = value;
            instanced[0] = true;
        }
    }

    /// <summary>A copy of the material list (one per sub-mesh).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            instanced = new bool[materials.Length];
        }
    }

    /// <summary>This renderer's own copies of every material.</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[materials.Length];
            for (int i = 0; i < result.Length; i++)
                result[i] = GetInstance(i);
            return result;
        }
    }

    /// <summary>The material drawn for slot <paramref name="index"/> (the last one for higher slots), or none.</summary>
    public Material? MaterialAt(int index) =>
        materials.Length == 0 ? null : materials[Math.Min(index, materials.Length - 1)];

    private Material GetInstance(int index)
    {
        EnsureSlots(index + 1);
        if (!instanced[index] || materials[index] is null)
        {
            var source = materials[index];
            materials[index] = source is null ? new Material(Shaders.Lit, Color.White) : new Material(source) { Name = source.Name + " (instance)" };
            instanced[index] = true;
        }
        return materials[index]!;
    }

    private void EnsureSlots(int count)
    {
        if (materials.Length < count)
            Array.Resize(ref materials, count);
        if (instanced.Length != materials.Length)
            Array.Resize(ref instanced, materials.Length);
    }

    protected internal override void OnEnable() => RenderList.Of(World!).Renderers.Add(this);

    protected internal override void OnDisable() => RenderList.Of(World!).Renderers.Remove(this);

    /// <summary>The point used to sort transparent things back to front.</summary>
    public virtual Vector3 SortPosition => Transform.Position;
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

/// <summary>Draws a mesh with its materials: its own mesh, else a mesh filter's, else a built-in shape.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape shape = PrimitiveShape.Sphere;

    public Mesh? mesh;

    // The object's mesh filter as last looked up, until its components change: the window asks
    // every renderer for its mesh every frame.
    private MeshFilter? filter;
    private int filterVersion = -1;

    /// <summary>The mesh drawn now, or none.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (mesh is not null)
                return mesh;
            var go = GameObject;
            // A filter found stays the first live one while it lives, as the object's own lookup keeps it.
            if (filterVersion != go.ComponentsVersion || (filter is not null && !filter.IsAlive))
            {
                filter = go.GetComponent<MeshFilter>();
                filterVersion = go.ComponentsVersion;
            }
            return filter?.mesh ?? Primitives.Get(shape);
        }
    }
}

/// <summary>Text alignment inside a box (or around a point): vertical then horizontal.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>Draws a sprite as a quad: facing the camera, or along the object's forward (-Z faces the viewer).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    public Color color = Color.White;

    /// <summary>Turn to face the camera every frame (otherwise the quad lies in the object's XY plane).</summary>
    public bool billboard = true;

    public bool flipX;

    public bool flipY;

    /// <summary>World size of the quad: the sprite's size times the object's scale.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            var size = sprite?.WorldSize ?? Vector2.One;
            return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
        }
    }
}

/// <summary>Text placed in the world, a line <see cref="fontSize"/> world units tall.</summary>
public sealed class WorldText : Renderer
{
    public string text = "";

    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float fontSize = 0.5f;

    public Color color = Color.White;

    /// <summary>Outline drawn around the glyphs; transparent for none.</summary>
    public Color outlineColor = Color.Clear;

    /// <summary>Outline thickness as a fraction of the font size.</summary>
    public float outlineWidth = 0.06f;

    public FontStyle fontStyle = FontStyle.Bold;

    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>Turn to face the camera (otherwise the text lies in the object's XY plane, readable from +Z).</summary>
    public bool billboard = true;
}

/// <summary>A polyline of constant width, always turned to face the camera.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = new();

    public float width = 0.1f;

    public Color color = Color.White;

    /// <summary>Positions are world points (otherwise local to the object).</summary>
    public bool useWorldSpace = true;

    /// <summary>Join the last point back to the first.</summary>
    public bool loop;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have fewer than 0 points.");
            while (positions.Count < value)
                positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
            if (positions.Count > value)
                positions.RemoveRange(value, positions.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    /// <summary>The i-th point in world space.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    public override Vector3 SortPosition
    {
        get
        {
            if (positions.Count == 0)
                return Transform.Position;
            var sum = Vector3.Zero;
            for (int i = 0; i < positions.Count; i++)
                sum += WorldPoint(i);
            return sum / positions.Count;
        }
    }
}

/// <summary>A full-screen pass on a camera: the rendered world is copied through the material's shader.</summary>
public sealed class FullScreenPass : Behaviour
{
    /// <summary>The pass's material (e.g. <see cref="Material.Saturation"/>); none copies the image unchanged.</summary>
    public Material? material;
}
