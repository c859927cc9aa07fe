using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;

namespace Stackway.Game.Tower;

// The stacked tower stands on a bridge deck whatever its slope. Its bodies may move only up and
// down and are carried along z by placement, so a climbing deck would rise into the lowest dude
// between steps (which then sinks until depenetration catches up) and a falling one would drop
// away from it (which then hops down behind it). After placing x and z the lowest dude is set
// onto the deck under its new place, and the dudes standing on it move with it.
public sealed partial class Towerer
{
    /// <summary>How far below the deck under it the lowest dude may be and still be set onto it, world units: several times what the steepest accepted deck climbs in a step, little enough that a dude that has dropped off a deck's edge stays off.</summary>
    public const float DeckReachUp = 0.35f;

    /// <summary>How far above the deck the lowest dude may be and still be set down onto it, world units: more than the steepest accepted deck falls in a step, far less than the smallest step down.</summary>
    public const float DeckReachDown = 0.25f;

    /// <summary>A dude rising faster than this, world units per second, was launched and is left to its flight.</summary>
    public const float LaunchedSpeed = 1f;

    /// <summary>A dude this close to its place on what is below it stands on it, world units.</summary>
    public const float StandingTolerance = 0.05f;

    /// <summary>
    /// The steepest deck the tower stands on, rise per unit of z (about 26.6°). The round foot of
    /// a dude's body meets a deck of slope s a height r(√(1 + s²) − 1) above its lowest point
    /// (r the body's radius, 0.17): at 0.5 that is 0.02, as close to the deck as the ground probe
    /// (0.03 below the origin, 0.06 wide) reliably reaches; the deck also falls at most 0.09 in a
    /// step at the runner's speed, well within <see cref="DeckReachDown"/>.
    /// </summary>
    public const float MaxDeckSlope = 0.5f;

    /// <summary>
    /// The deck under (x, z), if any: a ray down from <paramref name="fromY"/> onto a bridge
    /// piece, the first solid thing on the road's layer under that place (the pusher passed
    /// over). Its height there and the upward normal.
    /// </summary>
    internal bool DeckUnder(float x, float z, float fromY, float depth, out float y, out Vector3 normal)
    {
        y = 0f;
        normal = Vector3.UnitY;
        var physics = Scene!.GetSystem<PhysicsWorld>();
        Collider? skip = pusher is { } p ? p.GetComponent<Collider>() : null;
        if (!physics.Raycast(new Vector3(x, fromY, z), -Vector3.UnitY, depth, out var hit, skip, 1 << Layers.Default) ||
            hit.Collider.GameObject.Tag != GameTags.SegmentBridge)
        {
            return false;
        }
        y = hit.Point.Y;
        normal = hit.Normal.Y < 0f ? -hit.Normal : hit.Normal;
        if (!(normal.Y > 0.1f))
        {
            normal = Vector3.UnitY;
        }
        return true;
    }

    /// <summary>Height of a dude's origin above the deck point under it when its body rests on a deck of upward normal <paramref name="normal"/>: its round foot touches the deck off its lowest point.</summary>
    internal static float FootLift(Vector3 normal) =>
        DudeTemplates.BodyRadius / normal.Y - DudeTemplates.BodyRadius;

    /// <summary>
    /// Sets the lowest dude onto the deck under its new place, when it stands on one (or is
    /// within reach of it and not launched), and carries every dude standing on it with it; in a
    /// stacking the tower stands on the pusher, which then moves with the deck instead, carrying
    /// the tower and the joining dude's height along. Dudes off every deck are left to physics.
    /// </summary>
    private void StandOnDeck()
    {
        if (sections.Count == 0)
        {
            return;
        }
        if (pusher is { } pu)
        {
            var pt = pu.Transform;
            Vector3 pp = pt.Position;
            if (!DeckUnder(pp.X, pp.Z, pp.Y + DeckReachUp, DeckReachUp + DeckReachDown, out float ground, out _))
            {
                return;
            }
            float shift = ground - pp.Y;
            pt.Position = new Vector3(pp.X, ground, pp.Z);
            stacking_startHeight += shift;
            if (walkingMode == WalkingMode.Stacked)
            {
                float top = pp.Y + pt.LocalScale.Y * GroundTemplates.PusherColliderSize.Y;
                Carry(0, top, top + shift, 0f);
            }
            return;
        }
        var lowest = sections[0];
        Vector3 p0 = lowest.Transform.Position;
        var body = Parts(lowest).rigidbody;
        bool hasBody = body is not null && body.Exists;
        if (hasBody && body!.Velocity.Y > LaunchedSpeed)
        {
            return;
        }
        if (!DeckUnder(p0.X, p0.Z, p0.Y + DeckReachUp, DeckReachUp + DeckReachDown, out float deck, out var n))
        {
            return;
        }
        float y0 = deck + FootLift(n);
        lowest.Transform.Position = new Vector3(p0.X, y0, p0.Z);
        if (hasBody)
        {
            // It stands on the deck: its height is the deck's, not a fall's or a rebound's.
            Vector3 v = body!.Velocity;
            body.Velocity = new Vector3(v.X, 0f, v.Z);
        }
        if (walkingMode == WalkingMode.Stacked)
        {
            Carry(1, p0.Y, y0, DudeTemplates.BodySize.Y);
        }
    }

    /// <summary>How far a dude resting on another may sink into it, world units: the contact's own overlap, kept so the stack does not hop.</summary>
    private const float RestingOverlap = 0.02f;

    /// <summary>
    /// Carries the dudes from <paramref name="first"/> upwards with what they stand on, which
    /// moved from <paramref name="oldBelow"/> to <paramref name="newBelow"/>: a dude resting on
    /// it (within <see cref="StandingTolerance"/>, or sunk into it) keeps its place on it, one
    /// in the air above it stays where it is but never inside it. <paramref name="gap"/> is the
    /// height between the first dude's origin and its support (0 on the pusher), then a body's height.
    /// </summary>
    private void Carry(int first, float oldBelow, float newBelow, float gap)
    {
        float height = DudeTemplates.BodySize.Y;
        for (int j = first; j < sections.Count; j++)
        {
            var dude = sections[j];
            var t = dude.Transform;
            Vector3 pj = t.Position;
            float rest = pj.Y - oldBelow - gap;
            float y = rest <= StandingTolerance
                ? newBelow + gap + MathF.Max(rest, -RestingOverlap)
                : MathF.Max(pj.Y, newBelow + gap - RestingOverlap);
            if (y != pj.Y)
            {
                t.Position = new Vector3(pj.X, y, pj.Z);
                if (rest <= StandingTolerance && Parts(dude).rigidbody is { } b && b.Exists)
                {
                    Vector3 v = b.Velocity;
                    b.Velocity = new Vector3(v.X, 0f, v.Z);
                }
            }
            oldBelow = pj.Y;
            newBelow = y;
            gap = height;
        }
    }
}
