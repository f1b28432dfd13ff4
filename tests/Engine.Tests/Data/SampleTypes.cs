/*
 * Supplies the components and assets whose types and fields the test data spells out by name, so a
 * rename here also needs a change in that JSON. KitchenSink gathers scalars, enums, references,
 * structs, lists and dictionaries in one component and uses the smaller types around it as field
 * types. Other types cover awkward cases, such as a constructor that throws, an abstract component
 * and a nested one.
 */
using System.Numerics;

namespace Corral.Engine.Tests.Data;

// Components and assets that data files in the tests name. They cover every kind of authored field.

public enum Mood
{
    Calm,
    Happy,
    Angry,
}

/// <summary>
/// Each side has its own bit, so sides combine: Left with Top gives 5.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 4,
}

[Serializable]
public sealed class Waypoint
{
    public Vector3 point;
    public float wait = 1f;
    public GameObject? marker;
}

public struct Spring
{
    public float stiffness;
    public float damping;
}

/// <summary>
/// Several fields start at values other than their type's default, such as speed at 2 and maybe at
/// 5, which lets a test tell a field the data left out from one set to zero or null.
/// </summary>
public sealed class KitchenSink : Behaviour
{
    public int count;
    public long big;
    public uint positive;
    public byte small;
    public float speed = 2f;
    public double precise;
    public bool on;
    public string label = "unset";
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion quaternion = Quaternion.Identity;
    public Quaternion euler = Quaternion.Identity;
    public Color tint;
    public Color tintArray;
    public AnimationCurve curve = new();
    public LayerMask mask;
    public GameObject? target;
    public Transform? targetTransform;
    public SampleBall? targetMarker;
    public SampleConfig? config;
    public GameObject? prefab;
    public SampleBall? prefabMarker;
    public AssetRef sprite;
    public Waypoint? waypoint;
    public Spring spring;
    public List<Waypoint> path = new();
    public int[] numbers = [];
    public List<SampleBall> markers = new();
    public List<Color> palette = new();
    public List<ISampleShow> shows = new();
    public int? maybe = 5;
    public Dictionary<string, Color> tints = new(StringComparer.Ordinal);
    public Dictionary<string, Waypoint> stops = new(StringComparer.Ordinal);
    /// <summary>
    /// Ignores case, so "Red" and "red" are one entry here but two in the dictionaries above.
    /// </summary>
    public Dictionary<string, int> scores = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Private but marked for serialization; tests read it through Hidden.
    /// </summary>
    [SerializeField]
    private int m_Hidden = -1;

    [NonSerialized]
    public int notAuthored;

    public int Hidden => m_Hidden;
}

public interface ISampleShow
{
    int ColorIndex { get; }
}

public sealed class SampleBall : Behaviour, ISampleShow
{
    public int ColorIndex => colorIndex;

    public int colorIndex;
    public string note = "";
}

public sealed class SampleSpinner : Behaviour
{
    public float _AnimationTime = 1f;
}

public sealed class SampleConfig : DataAsset
{
    public List<Color> colors = new();
    public SampleBall? ballPrefab;
    public SampleConfig? next;
    public string loggerTag = "default";

    /// <summary>
    /// Counts the OnLoaded calls on this instance.
    /// </summary>
    [NonSerialized]
    public int loadedCalls;

    protected override void OnLoaded() => loadedCalls++;
}

public sealed class OtherConfig : DataAsset
{
    public int value;
}

public sealed class ThrowingPart : Component
{
    public ThrowingPart() => throw new InvalidOperationException("no parts today");
}

public abstract class AbstractPart : Component;

/// <summary>Counts its constructions, to prove that a bad file builds nothing.</summary>
public sealed class CountedPart : Component
{
    /// <summary>
    /// Shared by the whole process, so a test has to reset Made or compare it with an earlier
    /// reading.
    /// </summary>
    private static int made;

    public static int Made
    {
        get => made;
        set => made = value;
    }

    /// <summary>
    /// The atomic increment loses no count when constructors run on several threads.
    /// </summary>
    public CountedPart() => Interlocked.Increment(ref made);
}

/// <summary>
/// Nesting makes the runtime's full type name contain "Outer+InnerPart", while the short name is
/// just "InnerPart".
/// </summary>
public static class Outer
{
    public sealed class InnerPart : Component;
}
