using System.Numerics;
using Stackway.Commands;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Play;

namespace Stackway.Tests.Commands;

/// <summary>A run as a window draws it: every frame gets the camera's view, so what is out of sight may wait.</summary>
public sealed class DrawnRunTests
{
    /// <summary>What a renderer of a 540 × 960 target does before drawing: the view of the main camera, then the preparations.</summary>
    private static void Drawn(Scene scene, float dt)
    {
        scene.Frame(dt);
        var rs = scene.GetSystem<RenderSystem>();
        if (rs.MainCamera is not { } cam)
        {
            return;
        }
        var t = cam.Transform;
        float cull = rs.FogEnabled ? MathF.Min(rs.FogEnd, cam.FarClip) : cam.FarClip;
        rs.SetView(CameraMath.View(t.Position, t.Rotation) * cam.ProjectionMatrix(540f / 960f), t.Position,
            Vector3.Transform(Vector3.UnitZ, t.Rotation), cull);
        rs.PrepareDraw();
    }

    private static RunDriver Start(int level, string profile)
    {
        var play = PlayLevels.Resolve(level.ToString(System.Globalization.CultureInfo.InvariantCulture), "LEVEL", out string? error);
        Assert.True(play is not null, error);
        var driver = PlayLevels.Start(play!, profile, 1, SteerKind.Auto, null, out error);
        Assert.True(driver is not null, error);
        return driver!;
    }

    /// <summary>
    /// Runs the level drawn every frame, and every 20 frames notes the placement of each object
    /// (numbered in tree order) whose position the view can show. The game's managers belong to
    /// the live scene, so the two runs compared go one after the other.
    /// </summary>
    private static (RunSummary Summary, List<List<(int Ordinal, Matrix4x4 Placement)>> Sights, int MostSkipped, List<(Vector3, Vector3)> Bodies) Play(int level, string profile, bool poseEverything)
    {
        var run = Start(level, profile);
        var animation = run.scene.GetSystem<AnimationSystem>();
        if (poseEverything)
        {
            // A margin that takes in the whole level: every pose is written every frame.
            animation.CullMargin = 1e7f;
        }
        var sights = new List<List<(int, Matrix4x4)>>();
        int mostSkipped = 0;
        while (!run.settled && run.time < 120)
        {
            bool drawnBefore = run.scene.GetSystem<RenderSystem>().View is not null;
            run.Frame(Drawn);
            // The frame before the first draw has no view: everything that may wait waits, and the
            // first draw writes what it shows. From then on the view decides.
            if (drawnBefore)
            {
                mostSkipped = Math.Max(mostSkipped, animation.SkippedLastFrame);
            }
            if (run.frames % 20 == 0)
            {
                var view = run.scene.GetSystem<RenderSystem>().View!;
                var seen = new List<(int, Matrix4x4)>();
                int ordinal = 0;
                foreach (var root in run.scene.RootObjects)
                {
                    Note(root.Transform, view, seen, ref ordinal);
                }
                sights.Add(seen);
            }
        }
        return (run.Summarize(), sights, mostSkipped, Bodies(run.scene));
    }

    /// <summary>
    /// Position and velocity of every body in the physics world, in tree order. (The run's state
    /// hash also takes in the switched-off ragdoll bodies on a waiting dude's bones, which follow
    /// its pose and so differ while that pose waits out of sight: they take no part in the game.)
    /// </summary>
    private static List<(Vector3, Vector3)> Bodies(Scene scene)
    {
        var bodies = new List<(Vector3, Vector3)>();
        foreach (var root in scene.RootObjects)
        {
            foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
            {
                if (rb.IsActiveAndEnabled)
                {
                    bodies.Add((rb.Transform.Position, rb.Velocity));
                }
            }
        }
        return bodies;
    }

    private static void Note(Transform t, ViewVolume view, List<(int, Matrix4x4)> seen, ref int ordinal)
    {
        ordinal++;
        if (t.GameObject.ActiveInHierarchy && view.Intersects(t.Position, 0f))
        {
            seen.Add((ordinal, t.LocalToWorldMatrix));
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Note(t.GetChild(i), view, seen, ref ordinal);
        }
    }

    [Theory]
    [InlineData(3, "lagoon")]
    [InlineData(7, "red-canyon")]
    public void Poses_left_waiting_out_of_sight_change_nothing_in_sight_nor_in_the_game(int level, string profile)
    {
        var culled = Play(level, profile, poseEverything: false);
        var posed = Play(level, profile, poseEverything: true);
        Assert.True(culled.MostSkipped > 5, $"at most {culled.MostSkipped} poses left waiting in a frame");
        Assert.Equal(0, posed.MostSkipped);
        Assert.Equal("won", culled.Summary.result);
        Assert.Equal(posed.Bodies, culled.Bodies);
        Assert.Equal(
            (posed.Summary.seconds, posed.Summary.steps, posed.Summary.stairReached, posed.Summary.gemsPicked, posed.Summary.dudesAtEnd, posed.Summary.pickups, posed.Summary.hits),
            (culled.Summary.seconds, culled.Summary.steps, culled.Summary.stairReached, culled.Summary.gemsPicked, culled.Summary.dudesAtEnd, culled.Summary.pickups, culled.Summary.hits));
        Assert.Equal(posed.Sights.Count, culled.Sights.Count);
        int compared = 0;
        for (int k = 0; k < culled.Sights.Count; k++)
        {
            Assert.Equal(posed.Sights[k], culled.Sights[k]);
            compared += culled.Sights[k].Count;
        }
        Assert.True(compared > 1000, $"{compared} placements compared");
    }
}
