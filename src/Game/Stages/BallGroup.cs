using System.Numerics;
using Corral.Engine;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.Stages;

public enum BallLayout
{
    /// <summary>Along x, centred on the group.</summary>
    Row,

    /// <summary>Evenly round a circle of <see cref="BallGroup.radius"/>.</summary>
    Ring,

    /// <summary>Rows of <see cref="BallGroup.columns"/> along x, stacked towards +z.</summary>
    Grid,
}

/// <summary>
/// Places a row, ring or grid of balls under its object, so a level names a count and a colour list
/// instead of one entry per ball. The colours are used in turn (red, blue, red, blue for [0, 1]).
/// Balls are made when the group is created, before its stage collects them.
/// </summary>
public class BallGroup : Behaviour
{
    /// <summary>The ball template; none means the global data's controllable ball.</summary>
    public GameObject? ball;

    public BallLayout layout = BallLayout.Row;

    public int count = 3;

    /// <summary>Distance between neighbours in a row or grid.</summary>
    public float spacing = 1.5f;

    public float radius = 2f;

    /// <summary>Angle of the first ball of a ring, in degrees from +x towards +z.</summary>
    public float startAngle;

    public int columns = 3;

    public List<int> colors = new() { 0 };

    /// <summary>Height of the balls' centres above the group.</summary>
    public float height = 0.5f;

    [NonSerialized] private bool spawned;
    [NonSerialized] private readonly List<ColorBall> balls = new();

    public IReadOnlyList<ColorBall> Balls => balls;

    protected override void Awake() => Spawn();

    /// <summary>Makes the balls once; later calls do nothing.</summary>
    public void Spawn()
    {
        if (spawned || World is null)
            return;
        spawned = true;
        var template = ball ?? GlobalVariableSingleton.Instance?.ControllableBallPrefab;
        if (!template.Exists())
        {
            Log.Error($"Ball group '{ObjectName}' has no ball template (ball) and the global data has no ControllableBallPrefab; no balls made.");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            // Placed and coloured before it joins the world, so its body starts where it belongs.
            var made = Cloner.Clone(template);
            made.Name = $"{ObjectName} {i + 1}";
            made.Transform.LocalPosition = Offset(i);
            if (made.GetComponent<ColorBall>() is not { } colorBall)
            {
                Log.Error($"Ball group '{ObjectName}': the template '{template.Name}' has no ColorBall; no balls made.");
                return;
            }
            if (colors.Count > 0)
                colorBall.PresetColorIndex(colors[i % colors.Count]);
            World.Add(made, Transform);
            balls.Add(colorBall);
        }
    }

    /// <summary>Where ball <paramref name="i"/> sits, relative to the group.</summary>
    public Vector3 Offset(int i)
    {
        switch (layout)
        {
            case BallLayout.Ring:
                float a = (startAngle + 360f * i / Math.Max(1, count)) * MathF.PI / 180f;
                return new Vector3(radius * MathF.Cos(a), height, radius * MathF.Sin(a));
            case BallLayout.Grid:
                int cols = Math.Max(1, columns);
                int inRow = Math.Min(cols, count - i / cols * cols);
                return new Vector3((i % cols - (inRow - 1) / 2f) * spacing, height, i / cols * spacing);
            default:
                return new Vector3((i - (count - 1) / 2f) * spacing, height, 0f);
        }
    }
}
