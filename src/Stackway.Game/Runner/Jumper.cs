using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Physics;
using Stackway.Game.Content.Animations;
using Stackway.Game.Flow;
using Stackway.Game.Tower;

namespace Stackway.Game.Runner;

/// <summary>
/// On every dude of the tower: the jump onto its place on the finish platform at the end of a
/// won run. Idle (both clocks −1) until <see cref="PrepareJump"/>; then it waits
/// <see cref="maxWaitingTime"/> seconds, jumps on an 80° ballistic arc to <see cref="destPos"/>,
/// turns from its yaw at preparation to <see cref="destRotY"/> during the flight (a plain
/// interpolation of the two numbers, not the shortest turn) and dances from landing on.
/// Waiting and flight advance in frame updates.
/// </summary>
public sealed class Jumper : Component
{
    /// <summary>Delay before the jump, seconds.</summary>
    public float maxWaitingTime;

    /// <summary>Seconds waited so far; −1 when not waiting.</summary>
    public float currWaitingTime = -1f;

    /// <summary>Flight time of the jump, seconds, as computed for the arc.</summary>
    public float maxJumpingTime;

    /// <summary>Seconds of flight so far; −1 when not flying.</summary>
    public float currJumpingTime = -1f;

    /// <summary>Yaw when the jump was prepared, degrees.</summary>
    public float startRotY;

    /// <summary>Thin column of the flight: width (box) or diameter (capsule) of the dude's collider, world units.</summary>
    public const float FlightThickness = 0.01f;

    /// <summary>Size of the dude's box (or the capsule's radius in x) before the jump thinned it; restored on landing.</summary>
    public Vector3 boxSizeBeforeJump;

    /// <summary>Landing position, world units.</summary>
    public Vector3 destPos;

    /// <summary>Yaw at landing, degrees.</summary>
    public float destRotY;

    /// <summary>Arms the jump: after <paramref name="waitingTime"/> seconds the dude leaves for <paramref name="destPos"/>, landing with yaw <paramref name="destRotY"/>.</summary>
    public void PrepareJump(float waitingTime, Vector3 destPos, float destRotY)
    {
        maxWaitingTime = waitingTime;
        currWaitingTime = 0f;
        this.destPos = destPos;
        startRotY = Transform.EulerAngles.Y;
        this.destRotY = destRotY;
    }

    /// <summary>
    /// Launches the dude: its body gets exactly the launch velocity of the arc to
    /// <see cref="destPos"/> (an impulse of velocity × mass), and its collider (a box, or the
    /// capsule the tower's dudes carry) shrinks to a thin column of the same height so
    /// neighbours on the ring and the platform's edges do not catch it in flight.
    /// </summary>
    public void Jump()
    {
        Vector3 launch = GeneralScripts.JumpForce(Transform.Position, destPos, out maxJumpingTime);
        var parts = GetComponent<DudeComponents>();
        if (parts?.rigidbody is { } body)
        {
            // The tower may have held the body on its column; the flight needs it free and
            // undamped, starting from rest so the arc is exactly the launch's.
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Constraints = BodyConstraints.FreezeRotation;
            body.LinearDamping = 0f;
            body.Velocity = Vector3.Zero;
            body.AddImpulse(launch * body.Mass);
        }
        currJumpingTime = 0f;
        RunEvents.instance.Event("jump");
        switch (parts?.normalColl)
        {
            case BoxCollider box:
                boxSizeBeforeJump = box.Size;
                box.Size = new Vector3(FlightThickness, box.Size.Y, FlightThickness);
                break;
            case CapsuleCollider capsule:
                boxSizeBeforeJump = new Vector3(capsule.Radius, capsule.Height, capsule.Radius);
                capsule.Radius = FlightThickness * 0.5f;
                break;
        }
    }

    protected override void Update()
    {
        float dt = Scene!.Time.DeltaTime;
        if (currJumpingTime != -1f)
        {
            currJumpingTime += dt;
            float t = currJumpingTime / maxJumpingTime;
            float yaw = Mathx.Lerp(startRotY, destRotY, t);
            Vector3 e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
            if (t >= 1f)
            {
                var parts = GetComponent<DudeComponents>();
                parts?.animator?.SetTrigger(AnimatorParameters.Dance);
                // A box that thin does not stand firmly on a mesh floor: the dancer gets its
                // own footprint back (its neighbours on the ring stand well clear of it).
                switch (parts?.normalColl)
                {
                    case BoxCollider box:
                        box.Size = boxSizeBeforeJump;
                        break;
                    case CapsuleCollider capsule:
                        capsule.Radius = boxSizeBeforeJump.X;
                        break;
                }
                currJumpingTime = -1f;
            }
        }
        if (currWaitingTime != -1f)
        {
            currWaitingTime += dt;
            if (currWaitingTime >= maxWaitingTime)
            {
                Jump();
                currWaitingTime = -1f;
            }
        }
    }
}
