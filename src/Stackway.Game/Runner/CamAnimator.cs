using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Game.Road;
using Stackway.Game.World;

namespace Stackway.Game.Runner;

/// <summary>
/// The camera's start glide and end swing, on the camera object that hangs below the
/// <see cref="CamFollow"/> rig. Published as <see cref="instance"/> at scene start. While a level
/// waits for its first touch the camera stands in the authored start pose; the run's start
/// glides it into its rest pose (local position and rotation zero); a win swings it round the
/// point where the celebrating dudes gather, turning it to face that point. The swing's shape
/// is the current world's, copied at every level load. Both animations advance in fixed steps.
/// </summary>
public sealed class CamAnimator : Component
{
    public const string SynchronousLine = "ERROR: Doing End and Start animation synchronously!";

    private static readonly SceneSingleton<CamAnimator> _instance = new();

    /// <summary>The live scene's CamAnimator, published at its start; throws when no live scene has one.</summary>
    public static CamAnimator instance => _instance.Value;

    /// <summary>Duration of the end swing, seconds (the world's <c>animationTime</c>).</summary>
    public float end_maxAnimationTime;

    /// <summary>Distance factor over the swing's progress, 0 to 1 (the world's <c>distanceCurve</c>).</summary>
    public Curve end_distanceCurve = new();

    /// <summary>Distance scale of the swing, world units.</summary>
    public float end_distanceMultiplier;

    /// <summary>Angle factor over the swing's progress, 0 to 1.</summary>
    public Curve end_angleCurve = new();

    /// <summary>Angle scale of the swing, radians; positive swings the camera round to the −x side.</summary>
    public float end_maxAngle;

    /// <summary>Seconds since the swing began; −1 when idle.</summary>
    public float end_animationTime = -1f;

    /// <summary>Duration of the start glide, seconds.</summary>
    public float start_maxAnimationTime;

    /// <summary>Local position of the start pose under the rig; replaced by the camera's local position when the glide begins.</summary>
    public Vector3 start_startPos;

    /// <summary>Local Euler angles of the start pose, degrees.</summary>
    public Vector3 start_startRotation;

    /// <summary>Seconds since the glide began; −1 when idle.</summary>
    public float start_animationTime = -1f;

    /// <summary>Local position at the end of the glide: the rest pose, (0, 0, 0) after every load.</summary>
    public Vector3 start_endPos;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Level load: both animations idle, the current world's swing copied and the camera in its start pose.</summary>
    public void Reload()
    {
        end_animationTime = -1f;
        var world = WorldCreator.instance.currWorld;
        end_maxAnimationTime = world.animationTime;
        end_distanceCurve = world.distanceCurve;
        end_distanceMultiplier = world.distanceMultiplier;
        end_angleCurve = world.angleCurve;
        end_maxAngle = world.maxAngle;
        start_animationTime = -1f;
        Transform.LocalPosition = start_startPos;
        Transform.LocalEulerAngles = start_startRotation;
        start_endPos = Vector3.Zero;
    }

    /// <summary>The run starts: the glide from where the camera stands begins, unless it runs already.</summary>
    public void DoStartAnimation()
    {
        if (start_animationTime == -1f)
        {
            start_startPos = Transform.LocalPosition;
            start_animationTime = 0f;
        }
    }

    /// <summary>The run is won: the swing round the finish begins, unless it runs already.</summary>
    public void DoEndAnimation()
    {
        if (end_animationTime == -1f)
        {
            end_animationTime = 0f;
        }
    }

    /// <summary>
    /// The point the swing turns round: on the centre line, at the height of the platform behind
    /// the finish and at the z where the runner stops and the dudes form their ring.
    /// </summary>
    public Vector3 endCentre
    {
        get
        {
            var road = RoadBuilder.instance;
            var player = Player.instance;
            return new Vector3(0f, road.endSegment.endHeight + road.midY, player.endZ + player.afterEndZForJump);
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Scene!.Time.DeltaTime;
        if (end_animationTime != -1f)
        {
            if (start_animationTime != -1f)
            {
                // Both clocks hold until the next load resets them.
                Scene.Log.Write(SynchronousLine);
                return;
            }
            end_animationTime += dt;
            float t = end_animationTime / end_maxAnimationTime;
            Vector3 c = endCentre;
            float theta = end_angleCurve.Evaluate(t) * end_maxAngle;
            float d = end_distanceCurve.Evaluate(t) * end_distanceMultiplier;
            Vector3 dest = c + d * new Vector3(-MathF.Sin(theta), 0.5f, -MathF.Cos(theta));
            Vector3 pos = Mathx.Lerp(Transform.Position, dest, t);
            Transform.Position = pos;
            float yaw = MathF.Atan2(c.X - pos.X, c.Z - pos.Z) * Mathx.Rad2Deg;
            Vector3 e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
            if (t >= 1f)
            {
                end_animationTime = -1f;
            }
        }
        else if (start_animationTime != -1f)
        {
            start_animationTime += dt;
            float s = Mathx.SmoothStep(0f, 1f, start_animationTime / start_maxAnimationTime);
            Transform.LocalPosition = Mathx.Lerp(start_startPos, start_endPos, s);
            Transform.LocalEulerAngles = Mathx.Lerp(start_startRotation, Vector3.Zero, s);
            if (start_animationTime >= start_maxAnimationTime)
            {
                start_animationTime = -1f;
            }
        }
    }
}
