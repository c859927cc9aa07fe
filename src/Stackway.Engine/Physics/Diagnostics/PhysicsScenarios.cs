using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Physics.Diagnostics;

/// <summary>What a capsule stack run looked like.</summary>
/// <param name="Intact">Every capsule still there, in order, on the path's x and z, above the ground, no NaN, all the time.</param>
/// <param name="MaxSag">Largest drop of the top capsule below its resting height (world units).</param>
/// <param name="MaxVerticalJitter">Largest change of the top capsule's height between two fixed steps, after the first second.</param>
public readonly record struct StackReport(int Capsules, float Seconds, bool Intact, float MaxSag, float MaxVerticalJitter, string Fault);

/// <param name="Reported">Capsules the face trigger reported (each report counted).</param>
/// <param name="Expected">Capsules low enough to reach the rising block's face.</param>
/// <param name="ReportedExactly">The reports were exactly the expected capsules, once each.</param>
/// <param name="RodeOver">Capsules standing in order on the higher block afterwards.</param>
public readonly record struct StepUpReport(int Reported, int Expected, bool ReportedExactly, int RodeOver);

/// <summary>
/// Scenario runs of the physics layer, shared by the tests and the benchmark command: a column
/// of capsules stacked on a strip of blocks, driven along a path (x and z written every step,
/// y left to physics), losing a capsule, climbing a step, and a determinism run.
/// </summary>
public static class PhysicsScenarios
{
    public const float Step = Time.DefaultFixedDeltaTime;
    public const float CapsuleHeight = 1f;
    public const float CapsuleRadius = 0.3f;

    /// <summary>A scene with a strip of blocks, a capsule column at its start and the path driver (which holds still for <paramref name="holdSeconds"/>).</summary>
    public static (Scene Scene, List<Rigidbody> Column, ColumnPathDriver Driver) BuildStack(int capsules, float stripLength,
        float holdSeconds = 0.5f, float swayAmplitude = 2f, int seed = 1)
    {
        var scene = new Scene(seed);
        var world = scene.GetSystem<PhysicsWorld>();
        world.SolverIterations = capsules > 20 ? 10 : 6;
        ScenarioParts.BuildBlockStrip(scene, -10f, stripLength, 0f);
        var column = ScenarioParts.BuildCapsuleColumn(scene, capsules, 0f, 0f, 0f, CapsuleHeight, CapsuleRadius);
        var driver = scene.CreateObject("Driver").AddComponent<ColumnPathDriver>();
        driver.Column = [.. column];
        driver.HoldSeconds = holdSeconds;
        driver.SwayAmplitude = swayAmplitude;
        return (scene, column, driver);
    }

    public static float RestHeight(int index) => (index + 0.5f) * CapsuleHeight;

    /// <summary>Runs a stack of <paramref name="capsules"/> along the path for <paramref name="seconds"/> and reports how it held.</summary>
    public static StackReport Stack(int capsules = 30, float seconds = 60f)
    {
        const float hold = 0.5f;
        var (scene, column, driver) = BuildStack(capsules, seconds * 10f + 40f, hold);
        int frames = (int)MathF.Round((seconds + hold) / Step);
        float maxSag = 0f;
        float maxJitter = 0f;
        float lastTop = float.NaN;
        string fault = "";
        for (int f = 0; f < frames && fault.Length == 0; f++)
        {
            scene.Frame(Step);
            double t = driver.PathTime;
            fault = CheckColumn(column, capsules, driver.PathX(t), driver.PathZ(t));
            float top = column[^1].Transform.Position.Y;
            maxSag = MathF.Max(maxSag, RestHeight(capsules - 1) - top);
            if (t > 1.0 - hold && !float.IsNaN(lastTop))
            {
                maxJitter = MathF.Max(maxJitter, MathF.Abs(top - lastTop));
            }
            lastTop = top;
        }
        return new StackReport(capsules, seconds, fault.Length == 0, maxSag, maxJitter, fault);
    }

    /// <summary>Empty when the column is whole: in order, on the path, above the ground, finite.</summary>
    public static string CheckColumn(List<Rigidbody> column, int expectedCount, float x, float z)
    {
        if (column.Count != expectedCount)
        {
            return $"{column.Count} capsules left of {expectedCount}";
        }
        float below = float.NegativeInfinity;
        for (int i = 0; i < column.Count; i++)
        {
            var rb = column[i];
            if (!rb.Exists)
            {
                return $"capsule {i} is gone";
            }
            Vector3 p = rb.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return $"capsule {i} at {p}";
            }
            if (MathF.Abs(p.X - x) > 1e-3f || MathF.Abs(p.Z - z) > 1e-3f)
            {
                return $"capsule {i} left the column: {p} against ({x}, {z})";
            }
            if (p.Y < below + 0.5f * CapsuleHeight || p.Y < 0.5f * CapsuleHeight - 0.3f)
            {
                return $"capsule {i} out of order at height {p.Y}";
            }
            below = p.Y;
        }
        return "";
    }

    /// <summary>
    /// A running stack of <paramref name="capsules"/> loses capsule <paramref name="index"/> after two
    /// seconds; the answer is the time until every capsule above has landed on the one below and
    /// is at rest (vertical speed under 0.05, spacing within 0.05 of a capsule height) for good,
    /// or infinity if that does not happen within four seconds.
    /// </summary>
    public static float RemovalSettleSeconds(int capsules = 30, int index = 2)
    {
        var (scene, column, driver) = BuildStack(capsules, 200f);
        for (int f = 0; f < (int)MathF.Round(2.5f / Step); f++)
        {
            scene.Frame(Step);
        }
        column[index].GameObject.Destroy();
        column.RemoveAt(index);
        double removedAt = scene.Time.FixedTime;
        double settledSince = double.NaN;
        for (int f = 0; f < (int)MathF.Round(4f / Step); f++)
        {
            scene.Frame(Step);
            bool atRest = CheckColumn(column, capsules - 1, driver.PathX(driver.PathTime), driver.PathZ(driver.PathTime)).Length == 0;
            for (int i = index; i < column.Count && atRest; i++)
            {
                float gap = column[i].Transform.Position.Y - column[i - 1].Transform.Position.Y;
                atRest = MathF.Abs(column[i].Velocity.Y) < 0.05f && MathF.Abs(gap - CapsuleHeight) < 0.05f;
            }
            if (!atRest)
            {
                settledSince = double.NaN;
            }
            else if (double.IsNaN(settledSince))
            {
                settledSince = scene.Time.FixedTime;
            }
        }
        return double.IsNaN(settledSince) ? float.PositiveInfinity : (float)(settledSince - removedAt);
    }

    /// <summary>Reports trigger entries on the block face and removes the reporting capsule, as a game knocks out what hits an obstacle.</summary>
    public sealed class FaceReporter : Component, ITriggerHandler
    {
        public List<Rigidbody> Column = [];
        public List<int> Reported = [];

        public void OnTriggerEnter(Collider other)
        {
            var rb = other.AttachedRigidbody;
            int i = rb is null ? -1 : Column.IndexOf(rb);
            if (i >= 0)
            {
                Reported.Add(i);
                other.GameObject.Destroy();
            }
        }
    }

    /// <summary>
    /// A running stack of <paramref name="capsules"/> meets a strip of blocks that rises by <paramref name="rise"/>:
    /// a trigger on the face of the higher block reports the capsules that reach it (they are
    /// removed), the ones above ride over onto the higher block.
    /// </summary>
    public static StepUpReport StepUp(int capsules = 10, float rise = 2f)
    {
        const float stepZ = 30f;
        var scene = new Scene();
        ScenarioParts.BuildBlockStrip(scene, -10f, stepZ, 0f);
        ScenarioParts.BuildBlockStrip(scene, stepZ, stepZ + 60f, rise, thickness: 1f + rise);
        var column = ScenarioParts.BuildCapsuleColumn(scene, capsules, 0f, 0f, 0f, CapsuleHeight, CapsuleRadius);
        scene.GetSystem<PhysicsWorld>().SolverIterations = capsules > 20 ? 10 : 6;

        // The face trigger covers the face up to 0.3 below the step's top edge, 0.3 deep in front of it.
        var face = scene.CreateObject("Face");
        face.Transform.Position = new Vector3(0f, (rise - 0.3f) * 0.5f, stepZ - 0.15f);
        var box = face.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, rise - 0.3f, 0.3f);
        box.IsTrigger = true;
        var reporter = face.AddComponent<FaceReporter>();
        reporter.Column = [.. column];

        var driver = scene.CreateObject("Driver").AddComponent<ColumnPathDriver>();
        driver.Column = [.. column];
        driver.HoldSeconds = 0.5f;

        int expected = 0;
        for (int i = 0; i < capsules; i++)
        {
            if (i * CapsuleHeight < rise - 1e-3f)
            {
                expected++;
            }
        }
        // Run until the column is 15 units past the face.
        int frames = (int)MathF.Round((0.5f + (stepZ + 15f) / driver.Speed) / Step);
        for (int f = 0; f < frames; f++)
        {
            scene.Frame(Step);
        }

        bool exactly = reporter.Reported.Count == expected;
        for (int i = 0; i < expected && exactly; i++)
        {
            exactly = reporter.Reported.Contains(i);
        }
        int rode = 0;
        var left = driver.Column;
        for (int k = 0; k < left.Count; k++)
        {
            float y = left[k].Transform.Position.Y;
            if (MathF.Abs(y - (rise + RestHeight(k))) < 0.3f && MathF.Abs(left[k].Transform.Position.Z - driver.PathZ(driver.PathTime)) < 1e-3f)
            {
                rode++;
            }
        }
        return new StepUpReport(reporter.Reported.Count, expected, exactly, rode);
    }

    /// <summary>
    /// A mixed run for determinism checks: a running stack of 20 that loses a capsule, a ragdoll
    /// thrown beside it and a body launched by an impulse; the hash of every body's final state.
    /// </summary>
    public static ulong DeterminismHash(float seconds = 6f)
    {
        var (scene, column, _) = BuildStack(20, seconds * 10f + 40f, seed: 7);
        var world = scene.GetSystem<PhysicsWorld>();
        var figure = RagdollFigure.Build(scene, new Vector3(2.5f, 0.02f, 3f), kinematic: true);
        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-3f, 0.5f, 2f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var ballBody = ball.AddComponent<Rigidbody>();
        int frames = (int)MathF.Round(seconds / Step);
        for (int f = 0; f < frames; f++)
        {
            if (f == 25)
            {
                figure.Throw(-0.5f, 120f, scene.Random);
                ballBody.AddImpulse(new Vector3(0.5f, 6f, 4f) * ballBody.Mass);
            }
            if (f == 100)
            {
                column[3].GameObject.Destroy();
                column.RemoveAt(3);
            }
            scene.Frame(Step);
        }
        return world.ComputeStateHash();
    }
}
