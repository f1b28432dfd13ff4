/*
 * Records a run as one JSON object per line, the form TracePlot reads. The caller passes each
 * finished frame to Frame; the first frame that has a ball writes the outline line before its own,
 * and outlineWritten keeps it from coming again. The JSON writer and the newline in EndLine share
 * one stream, so each object must be closed and flushed before the newline. Dispose closes that
 * stream too, so a stream given to the constructor belongs to this object from then on.
 */
using System.Numerics;
using System.Text.Json;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Game.Balls;
using Corral.Game.Stages;

namespace Corral.Scripting;

/// <summary>
/// Writes a run as JSON lines so a failed level can be replayed and plotted: first the level's
/// outline seen from above (the boxes of its solid static colliders), then one line per frame with
/// the game time, every ball (position, state, velocity) and every goal area's count.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter json;
    private bool outlineWritten;

    public TraceWriter(Stream stream)
    {
        this.stream = stream;
        // Indentation would put line breaks inside an object, and TracePlot parses line by line.
        json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
    }

    /// <summary>Opens <paramref name="path"/> for writing.</summary>
    /// <exception cref="UsageException">The file cannot be created.</exception>
    public static TraceWriter Create(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new UsageException("--trace needs a file name.");
        try
        {
            return new TraceWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new UsageException($"--trace: cannot write '{path}' ({ex.Message}).");
        }
    }

    /// <summary>Writes the state of <paramref name="world"/> after a frame; the outline goes first, once a level is on the board.</summary>
    public void Frame(World world, int frame)
    {
        var balls = world.FindObjectsOfType<ColorBall>();
        // Frames before the first ball go out without an outline, and the outline is a snapshot:
        // boxes moved or added later are not written again.
        if (!outlineWritten && balls.Count > 0)
        {
            WriteOutline(world);
            outlineWritten = true;
        }
        json.WriteStartObject();
        json.WriteNumber("frame", frame);
        json.WriteNumber("time", Simulation.Round(world.Time.GameTimeExact));
        json.WriteStartArray("balls");
        // Sorted by ordinal name so the order in a line does not hang on the order of the search.
        // TracePlot reads each ball's name, colorIndex, state and position, so a renamed key must
        // change there too.
        foreach (var ball in balls.OrderBy(b => b.ObjectName, StringComparer.Ordinal))
        {
            json.WriteStartObject();
            ReportJson.Ball(json, ball);
            ReportJson.Vector(json, "position", ball.Transform.Position);
            ReportJson.Vector(json, "velocity", ball.Rigidbody.Velocity);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        // Characters that walk by themselves, with the state their machine is in.
        json.WriteStartArray("characters");
        foreach (var character in world.FindObjectsOfType<Vantor.StateMachineBehaviour.StateMachineController>().OrderBy(c => c.ObjectName, StringComparer.Ordinal))
        {
            json.WriteStartObject();
            json.WriteString("name", character.ObjectName);
            json.WriteString("state", character.CurrentState?.ObjectName ?? "none");
            ReportJson.Vector(json, "position", character.Transform.Position);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("goalAreas");
        foreach (var goal in world.FindObjectsOfType<ColorBallWinChecker>().OrderBy(g => g.ObjectName, StringComparer.Ordinal))
        {
            json.WriteStartObject();
            json.WriteString("name", goal.ObjectName);
            ReportJson.GoalCounts(json, goal);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        EndLine();
    }

    private void WriteOutline(World world)
    {
        json.WriteStartObject();
        json.WriteStartArray("outline");
        foreach (var box in world.FindObjectsOfType<BoxCollider>())
        {
            // Triggers, disabled boxes and boxes on a body that physics moves are left out; a
            // kinematic body or none at all counts as part of the level.
            if (box.IsTrigger || !box.IsActiveAndEnabled || box.AttachedRigidbody is { IsKinematic: false })
                continue;
            // The box's four lower corners seen from above, as x, z pairs.
            json.WriteStartObject();
            json.WriteString("name", box.ObjectName);
            WriteCorners(box, json);
            // The middle of the upper face goes through the transform, so scale and rotation
            // count; on a tilted box this is not the highest corner.
            var top = box.Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y / 2, 0));
            json.WriteNumber("top", Simulation.Round(top.Y));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("goals");
        foreach (var goal in world.FindObjectsOfType<ColorBallWinChecker>())
        {
            // Unlike the outline, goal boxes are not filtered by trigger. A goal with two boxes
            // gives two entries of the same name.
            foreach (var box in goal.GameObject.GetComponentsInChildren<BoxCollider>())
            {
                json.WriteStartObject();
                json.WriteString("name", goal.ObjectName);
                json.WriteNumber("colorIndex", goal.RequiredColorIndex);
                WriteCorners(box, json);
                json.WriteEndObject();
            }
        }
        json.WriteEndArray();
        json.WriteEndObject();
        EndLine();
    }

    private static void WriteCorners(BoxCollider box, Utf8JsonWriter json)
    {
        var half = box.Size / 2;
        var m = box.Transform.LocalToWorldMatrix;
        json.WriteStartArray("corners");
        foreach (var (sx, sz) in Square)
        {
            // A box of size 4, 1, 2 centred on the origin without rotation or scale gives (-2,
            // -1), (2, -1), (2, 1), (-2, 1).
            var p = Vector3.Transform(box.Center + new Vector3(sx * half.X, -half.Y, sz * half.Z), m);
            json.WriteStartArray();
            json.WriteNumberValue(Simulation.Round(p.X));
            json.WriteNumberValue(Simulation.Round(p.Z));
            json.WriteEndArray();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Goes round the edge, since TracePlot joins neighbouring corners; swapping two neighbours
    /// would make the sides cross.
    /// </summary>
    private static readonly (float X, float Z)[] Square = [(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)];

    private void EndLine()
    {
        // Flush must come before the newline, or the break would land ahead of the buffered JSON;
        // Reset lets the writer start another root object.
        json.Flush();
        json.Reset();
        stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        json.Dispose();
        stream.Dispose();
    }
}
