using System.Numerics;
using Corral.Engine;

namespace Corral.Game.Props;

/// <summary>A hazard with a spinning part (fan blades, a saw blade).</summary>
public interface IRotateObject
{
    /// <summary>Turns the spinning part about its own local axes by the Euler angles <paramref name="rotateAxis"/> × <paramref name="rotateSpeed"/> degrees.</summary>
    void Rotate(Vector3 rotateAxis, float rotateSpeed);
}

/// <summary>An object that reacts to being pushed. Nothing in the game pushes through it yet.</summary>
public interface IPushableObject
{
    void Pushed(GameObject pusher, Vector3 pushPosition, Vector3 pushRawDirection, float pushForce);
}

internal static class Spinning
{
    /// <summary>The shared turn of fans and saws: Euler degrees about the part's own axes.</summary>
    public static void Turn(Transform? part, Vector3 rotateAxis, float rotateSpeed)
    {
        if (!part.Exists())
            return;
        part.LocalRotation *= Rotations.Euler(rotateAxis * rotateSpeed);
    }
}

internal static class HazardTiming
{
    /// <summary>
    /// Slack for timers summed from frame times: fifty frames of 0.02 s add up to a hair under 1 s
    /// in floats, and a 1 s period should still fire on the fiftieth frame.
    /// </summary>
    public const float Tolerance = 1e-4f;
}
