using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Audio;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Runner;

namespace Stackway.Game.Tower;

// Pickups join the tower at the bottom; the dude whose detector touches an obstacle leaves it.
// Losing the last dude ends the run: on the stairs a partial win, anywhere else a loss.
public sealed partial class Towerer
{
    /// <summary>
    /// Starts stacking the waiting dude <paramref name="newSection"/> in under the tower; ignored
    /// (and <paramref name="onSuccess"/> not called, so the pickup stays) while another stacking
    /// runs, for a dude already in the tower, or when the tower is empty.
    /// </summary>
    public void AddSection(GameObject newSection, Action onSuccess)
    {
        if (sections.Contains(newSection) || stacking_newSection is not null || sections.Count == 0)
        {
            return;
        }
        onSuccess();
        stacking_currTime = 0f;
        stacking_rotationYStart = newSection.Transform.EulerAngles.Y;
        stacking_rotationYEnd = sections[0].Transform.EulerAngles.Y;
        if (newSection.GetComponent<Collider>() is { } first)
        {
            first.Enabled = false;
        }
        newSection.Transform.SetParent(null, true);
        stacking_startHeight = newSection.Transform.Position.Y;
        stacking_startPos = newSection.Transform.Position;
        if (Parts(newSection).rigidbody is { } body && body.Exists)
        {
            body.Velocity = Vector3.Zero;
        }
        var p = TakePusher();
        p.Transform.Position = sections[0].Transform.Position;
        p.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        pusher = p;
        SetAnimation(0, false);
        CamFollow.instance.UpdateLowestSection(newSection);
        stacking_newSection = newSection;
        AudioHandler.instance.PlaySound_Add();
        RunEvents.instance.Event("pickup");
    }

    /// <summary>Takes the dude at <paramref name="index"/> out of the tower into the lost dudes: unparented where it stands, its walk stopped, its detector off.</summary>
    private void TakeOut(int index)
    {
        var obj = sections[index];
        sections.RemoveAt(index);
        lostDudes.Add(obj);
        // Posed every frame from now on, seen or not: where its hips are tells where it fell.
        if (Parts(obj).animator is { } animator)
        {
            animator.CullRadius = 0f;
        }
        obj.Transform.SetParent(null, true);
        SetAnimation(obj, false);
        if (Parts(obj).detector is { } detector)
        {
            detector.Enabled = false;
        }
    }

    /// <summary>The tower has lost its last dude: the run ends, a partial win on the stairs and a loss anywhere else, and a stacking under way is abandoned.</summary>
    private void EndEmptyTower()
    {
        if (Player.instance.isOnSteps)
        {
            GameFlow.instance.PartiallyWonGame();
        }
        else
        {
            GameFlow.instance.LostGame();
        }
        if (stacking_newSection is not null)
        {
            DropJoiningDude();
        }
    }

    /// <summary>
    /// Takes <paramref name="obj"/>, which touched the obstacle <paramref name="enemy"/>, out of
    /// the tower; a dude not in the tower is passed over. An emptied tower ends the run before
    /// the dude is thrown away. In the queue a spring's obstacle hands the dude to the spring.
    /// </summary>
    public void LostSection(GameObject obj, GameObject enemy)
    {
        int index = sections.IndexOf(obj);
        if (index < 0)
        {
            return;
        }
        TakeOut(index);
        var parts = Parts(obj);
        RunEvents.instance.Event("hit");

        if (sections.Count == 0)
        {
            EndEmptyTower();
        }
        else
        {
            if (index == 0 && walkingMode != WalkingMode.Stacked)
            {
                // The new front dude was on the no-collision layer of the queue, which does not
                // touch slides: it takes over the lost front dude's layer and stands on the chute.
                SetLayer(sections[0], Layers.Get(SectionLayer));
            }
            SetAnimation(0, true);
            CamFollow.instance.UpdateLowestSection(sections[0]);
            CamFollow.instance.UpdateHighestSection(sections[^1]);
            Vector3 delta = sections[0].Transform.Position - obj.Transform.Position;
            if (walkingMode == WalkingMode.Transitioning)
            {
                // In the jumps between stack and queue the dudes are in flight, far from their
                // places: the distance along z to one of them says nothing about the tower, and
                // the lowest dude is placed at the runner's z in any case. Only the height shifts.
                delta.Z = 0f;
            }
            Player.instance.Reposition(delta);
            CamFollow.instance.Recenter(delta);
        }

        if (walkingMode == WalkingMode.Queue)
        {
            var carrier = enemy.Transform.Parent?.GameObject;
            if (sections.Count == 0)
            {
                var under = parts.overlapSphereColls;
                int defaultLayer = Layers.Default;
                for (int i = 0; i < under.Count; i++)
                {
                    var o = under[i].GameObject;
                    if (o.Tag == GameTags.SegmentSlide)
                    {
                        o.Layer = defaultLayer;
                    }
                }
            }
            if (carrier is { Tag: GameTags.SlideObstacle } && carrier.GetComponent<Spring>() is { } spring)
            {
                spring.Fire(obj);
            }
            else
            {
                parts.RagdollSetNoDudeColl();
                parts.EnterRagdollMode();
            }
        }
        else
        {
            parts.EnterRagdollMode();
        }
        AudioHandler.instance.PlaySound_Hit();
    }
}
