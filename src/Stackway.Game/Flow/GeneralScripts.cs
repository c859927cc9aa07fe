using System.Collections;
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;

namespace Stackway.Game.Flow;

/// <summary>
/// Ballistic launch velocities and delayed calls. The velocities are velocity changes meant to
/// be applied at once (impulse = velocity × mass after zeroing the body's velocity), under the
/// magnitude of the scene's physics gravity.
/// </summary>
public sealed class GeneralScripts : Component
{
    private static readonly SceneSingleton<GeneralScripts> _instance = new();

    /// <summary>The live scene's GeneralScripts, published at its start; throws when no live scene has one.</summary>
    public static GeneralScripts instance => _instance.Value;

    // The single-precision values of the 80° launch angle, used exactly as they stand.
    private const float Tan80 = 5.6712804f;
    private const float InvCos80 = 5.758769f;
    private const float Sin80 = 0.98480773f;
    private const float Cos80 = 0.17364822f;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Magnitude of the physics gravity of the scene this component is in.</summary>
    private static float Gravity => instance.Scene!.GetSystem<PhysicsWorld>().Gravity.Length();

    /// <summary>The 80° launch from <paramref name="startPos"/> to <paramref name="destPos"/>, flight time dropped.</summary>
    public static Vector3 JumpForce(Vector3 startPos, Vector3 destPos) => JumpForce(startPos, destPos, out _);

    /// <summary>A launch at 80° above the horizontal that lands on <paramref name="destPos"/>; <paramref name="jumpingTime"/> is its flight time in seconds.</summary>
    public static Vector3 JumpForce(Vector3 startPos, Vector3 destPos, out float jumpingTime) =>
        JumpForce80(startPos, destPos, Gravity, out jumpingTime);

    /// <summary>A launch that arrives at <paramref name="destPos"/> after exactly <paramref name="time"/> seconds.</summary>
    public static Vector3 JumpForce(Vector3 startPos, Vector3 destPos, float time) =>
        JumpForceTimed(startPos, destPos, time, Gravity);

    internal static Vector3 JumpForce80(Vector3 startPos, Vector3 destPos, float g, out float jumpingTime)
    {
        float d = FlatDistance(startPos, destPos);
        float climb = (startPos.Y - destPos.Y) + d * Tan80;
        if (d < 1e-4f || climb <= 1e-4f)
        {
            // No 80° arc lands there: the target is straight above or below, or higher than the
            // arc climbs on the way (a dude left far below). The formula would give NaN, and a
            // NaN velocity stops the physics step; a timed launch lands there instead, in the
            // flight time of a throw that rises half a unit above the target.
            float rise = MathF.Max(destPos.Y - startPos.Y, 0f) + 0.5f;
            jumpingTime = 2f * MathF.Sqrt(2f * rise / g);
            if (d < 1e-4f)
            {
                return new Vector3(0f, (0.5f * g * jumpingTime * jumpingTime - (startPos.Y - destPos.Y)) / jumpingTime, 0f);
            }
            return JumpForceTimed(startPos, destPos, jumpingTime, g);
        }
        float v = MathF.Sqrt(0.5f * g * (d * d) / ((startPos.Y - destPos.Y) + d * Tan80)) * InvCos80;
        var local = new Vector3(0f, v * Sin80, v * Cos80);
        jumpingTime = d / (v * Cos80);
        return TurnTowards(local, startPos, destPos);
    }

    /// <summary>
    /// The timed launch for gravity magnitude <paramref name="g"/>: vertical speed h / time and
    /// horizontal speed d / time, where h is the height the launch must gain against gravity
    /// and d the ground-plane distance.
    /// </summary>
    internal static Vector3 JumpForceTimed(Vector3 startPos, Vector3 destPos, float time, float g)
    {
        float d = FlatDistance(startPos, destPos);
        float h = 0.5f * g * time * time - (startPos.Y - destPos.Y);
        if (h == 0f)
        {
            // The general form divides 0 by sin 0 here; the launch is then purely horizontal.
            return TurnTowards(new Vector3(0f, 0f, d / time), startPos, destPos);
        }
        if (d < 1e-4f)
        {
            // Straight above or below: no direction to turn towards (it would come out NaN).
            return new Vector3(0f, h / time, 0f);
        }
        float theta = MathF.Atan(h / d);
        float u = h / (MathF.Sin(theta) * time);
        var local = new Vector3(0f, MathF.Sin(theta) * u, u * MathF.Cos(theta));
        return TurnTowards(local, startPos, destPos);
    }

    private static float FlatDistance(Vector3 startPos, Vector3 destPos)
    {
        var a = new Vector3(destPos.X, 0f, destPos.Z);
        var b = new Vector3(startPos.X, 0f, startPos.Z);
        return Vector3.Distance(a, b);
    }

    private static Vector3 TurnTowards(Vector3 local, Vector3 startPos, Vector3 destPos)
    {
        var a = new Vector3(destPos.X, 0f, destPos.Z);
        var b = new Vector3(startPos.X, 0f, startPos.Z);
        float phi = Mathx.Angle(Vector3.UnitZ, a - b);
        float s = destPos.X > startPos.X ? 1f : -1f;
        return Vector3.Transform(local, Rotations.AngleAxis(s * phi, Vector3.UnitY));
    }

    /// <summary>A timed routine, not yet started, that waits <paramref name="timeToWait"/> seconds of game time and then calls <paramref name="action"/> once.</summary>
    public static IEnumerator WaitForSeconds(float timeToWait, Action action)
    {
        yield return new WaitSeconds(timeToWait);
        action();
    }
}
