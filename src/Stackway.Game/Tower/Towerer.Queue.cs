using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;

namespace Stackway.Game.Tower;

// The queue on slides: on entering a slide segment the dudes above the lowest jump into a line
// behind it, and where the slope ends they jump back on top of it. Every jump lasts
// queueJumpTime seconds; the switches of the walking mode that complete them are timed
// routines on the tower's own component and act on the dudes present when they run.
public sealed partial class Towerer
{
    /// <summary>Ground under the runner for the jump targets: the segment's height at the runner plus the world's base height.</summary>
    private static float JumpGround()
    {
        var road = RoadBuilder.instance;
        var seg = road.currSegment(RoadBuilder.RunnerZ);
        return (seg?.heightOnPos ?? 0f) + road.midY;
    }

    /// <summary>Zeroes the dude's velocity and gives it the velocity change of a ballistic flight to <paramref name="target"/> in <see cref="queueJumpTime"/>.</summary>
    private void Launch(GameObject dude, Vector3 target)
    {
        if (Parts(dude).rigidbody is not { } body || !body.Exists)
        {
            return;
        }
        body.Constraints = FlyingConstraints;
        body.Velocity = Vector3.Zero;
        Vector3 v = GeneralScripts.JumpForce(dude.Transform.Position, target, queueJumpTime);
        body.AddImpulse(v * body.Mass);
    }

    /// <summary>The top dude first, every dude but the lowest jumps to its place h units behind where the lowest dude will be after the jump; they fly on the no-collision layer.</summary>
    private void EnterQueueMode()
    {
        int n = sections.Count;
        float ground = JumpGround();
        float ahead = Player.instance.speed * queueJumpTime;
        int noColl = Layers.Get(Constants.instance.sectionNoCollLayer);
        for (int h = n - 1; h >= 1; h--)
        {
            Vector3 lowest = sections[0].Transform.Position;
            var target = new Vector3(lowest.X, ground, lowest.Z) + new Vector3(0f, 0f, ahead - h);
            Launch(sections[h], target);
            SetLayer(sections[h], noColl);
        }
        walkingMode = WalkingMode.Transitioning;
        StartAfter(queueJumpTime - 2f * Scene!.Time.DeltaTime, _queueStartAction);
        RunEvents.instance.Event("queueEnter");
    }

    /// <summary>The jumps into the queue have landed: the queue walks.</summary>
    private void QueueStart()
    {
        walkingMode = WalkingMode.Queue;
        for (int i = 1; i < sections.Count; i++)
        {
            SetAnimation(i, true);
            if (Parts(sections[i]).rigidbody is { } body && body.Exists)
            {
                body.Velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Where the slope ends: every dude but the lowest jumps to i units above it, ahead by <paramref name="endLength"/> × <see cref="queueJumpTime"/>; all stop sliding and fall again.</summary>
    private void ExitQueueMode(float endLength)
    {
        int n = sections.Count;
        float ground = JumpGround();
        for (int i = 1; i < n; i++)
        {
            Vector3 lowest = sections[0].Transform.Position;
            var target = new Vector3(lowest.X, ground, lowest.Z) + new Vector3(0f, 0f, endLength * queueJumpTime) + new Vector3(0f, i, 0f);
            Launch(sections[i], target);
        }
        for (int i = 0; i < n; i++)
        {
            SetAnimation(i, SlideParameter, false);
            SetAnimation(i, i == 0);
            var parts = Parts(sections[i]);
            if (parts.normalColl is { } coll && coll.Exists)
            {
                coll.Enabled = true;
            }
            if (parts.rigidbody is { } body && body.Exists)
            {
                body.UseGravity = true;
            }
        }
        walkingMode = WalkingMode.Transitioning;
        StartAfter(queueJumpTime - Scene!.Time.FixedDeltaTime, _stackEndAction);
        RunEvents.instance.Event("queueExit");
    }

    /// <summary>The jumps back have landed: the tower is a physical stack again.</summary>
    private void StackEnd()
    {
        walkingMode = WalkingMode.Stacked;
        int section = Layers.Get(SectionLayer);
        for (int i = 0; i < sections.Count; i++)
        {
            SetLayer(sections[i], section);
            if (Parts(sections[i]).rigidbody is { } body && body.Exists)
            {
                body.Velocity = Vector3.Zero;
                body.Constraints = StackedConstraints;
            }
        }
        slidingPoints = null;
    }

    /// <summary>Puts the dude's root object, and with it its body collider, on <paramref name="layer"/>; its detector and limbs keep theirs.</summary>
    private static void SetLayer(GameObject dude, int layer) => dude.Layer = layer;
}
