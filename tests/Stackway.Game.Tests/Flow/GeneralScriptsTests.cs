/*
 * Checks the launch formulas and the delayed-call routine of GeneralScripts against closed-form
 * ballistics and counted frames. The JumpForce overloads take no gravity argument, so each test of
 * them first starts a scene whose physics gravity is set; JumpForceTimed is handed its gravity and
 * is called without a scene. Landing points are checked by feeding the returned velocity into
 * Flight, which knows nothing of how that velocity was found. The routine tests start routines on
 * a Host component and step the scene by fixed frame times.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;

namespace Stackway.Game.Tests.Flow;

public class GeneralScriptsTests
{
    /// <summary>
    /// Carries no behaviour; it exists so that a routine has an owning component that can be
    /// destroyed.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Takes gravity as a positive size and applies it downwards. One frame is run before
    /// returning, so the components have started by the time a test uses them.
    /// </summary>
    private static (Scene scene, Host host) StartedScene(float gravity = 9.81f)
    {
        var scene = new Scene();
        scene.Log.Sink = null;
        scene.GetSystem<PhysicsWorld>().Gravity = new Vector3(0f, -gravity, 0f);
        scene.CreateObject("GeneralScripts").AddComponent<GeneralScripts>();
        var host = scene.CreateObject("host").AddComponent<Host>();
        scene.Frame(0.02f);
        return (scene, host);
    }

    /// <summary>Where a body launched from <paramref name="start"/> with <paramref name="velocity"/> is after <paramref name="t"/> seconds of free flight.</summary>
    private static Vector3 Flight(Vector3 start, Vector3 velocity, float t, float g) =>
        start + velocity * t + new Vector3(0f, -0.5f * g * t * t, 0f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_worked_launches_come_out_as_computed()
    {
        StartedScene();
        // Covering 10 along Z in 1 s needs a speed of 10, and landing at the launch height needs a
        // rise speed of 0.5 · 9.81 · 1 = 4.905.
        Near(new Vector3(0f, 4.905f, 10f), GeneralScripts.JumpForce(Vector3.Zero, new Vector3(0f, 0f, 10f), 1f), 1e-4f);

        // Without a given time the launch angle is 80°: speed = √(9.81 · 10 / sin 160°) ≈ 16.936,
        // split into 16.679 up and 2.941 forward, which covers 10 in 3.400 s.
        Vector3 v80 = GeneralScripts.JumpForce(Vector3.Zero, new Vector3(0f, 0f, 10f), out float flight);
        Near(new Vector3(0f, 16.679f, 2.941f), v80, 1e-3f);
        Assert.Equal(16.936f, v80.Length(), 1e-3f);
        Assert.Equal(3.400f, flight, 1e-3f);
        Assert.Equal(v80, GeneralScripts.JumpForce(Vector3.Zero, new Vector3(0f, 0f, 10f)));
    }

    public static TheoryData<Vector3, Vector3> Targets => new()
    {
        { Vector3.Zero, new Vector3(0f, 0f, 10f) },
        { Vector3.Zero, new Vector3(5f, 0f, 5f) },
        { Vector3.Zero, new Vector3(-5f, 0f, 5f) },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0f, -4f) },
        { new Vector3(0f, 3f, 0f), new Vector3(2f, 1f, 8f) },
        { new Vector3(0f, 0f, 0f), new Vector3(3f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Both_launches_land_on_their_target(Vector3 start, Vector3 dest)
    {
        const float g = 9.81f;
        StartedScene(g);

        Vector3 timed = GeneralScripts.JumpForce(start, dest, 0.8f);
        Near(dest, Flight(start, timed, 0.8f, g), 1e-3f);

        Vector3 steep = GeneralScripts.JumpForce(start, dest, out float flight);
        // The flight time is itself a result of the call, so a wrong time fails here even when the
        // velocity is right.
        Near(dest, Flight(start, steep, flight, g), 2e-3f);
        float horizontal = new Vector2(steep.X, steep.Z).Length();
        Assert.Equal(80f, MathF.Atan2(steep.Y, horizontal) * 180f / MathF.PI, 1e-2f);
    }

    [Theory]
    [InlineData(-5f, -45f)]
    [InlineData(5f, 45f)]
    [InlineData(0f, 0f)]
    public void The_launch_turns_about_the_vertical_towards_the_target(float destX, float yawDegrees)
    {
        StartedScene();
        // Yaw is measured from +Z towards +X, so a target at (-5, 0, 5) lies at -45°.
        Vector3 v = GeneralScripts.JumpForce(Vector3.Zero, new Vector3(destX, 0f, 5f), 1f);
        Assert.Equal(yawDegrees, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, 1e-3f);
    }

    [Fact]
    public void A_timed_launch_that_needs_no_rise_is_level_instead_of_undefined()
    {
        // Falling exactly 0.5 g t² in t: nothing to gain, so the launch is horizontal.
        Vector3 v = GeneralScripts.JumpForceTimed(new Vector3(0f, 5f, 0f), new Vector3(6f, 0f, 8f), 1f, 10f);
        Near(new Vector3(6f, 0f, 8f), v, 1e-4f);
    }

    [Fact]
    public void A_delayed_call_waits_even_for_zero_seconds()
    {
        var (scene, host) = StartedScene();
        int calls = 0;
        var routine = GeneralScripts.WaitForSeconds(0f, () => calls++);
        // Creating the routine schedules nothing: a frame passes without a call until a component
        // starts it.
        scene.Frame(0.02f);
        Assert.Equal(0, calls);

        host.StartRoutine(routine);
        Assert.Equal(0, calls);
        scene.Frame(0.02f);
        Assert.Equal(1, calls);
        scene.Frame(0.02f);
        Assert.Equal(1, calls);
        // A finished routine must also leave the scene's list, not just stop calling.
        Assert.Equal(0, scene.RoutineCount);
    }

    [Fact]
    public void A_delayed_call_waits_its_seconds_of_game_time_and_dies_with_its_component()
    {
        var (scene, host) = StartedScene();
        int calls = 0;
        host.StartRoutine(GeneralScripts.WaitForSeconds(0.1f, () => calls++));
        scene.Frame(0.03f);
        scene.Frame(0.03f);
        scene.Frame(0.03f);
        // Three frames add up to 0.09 s, short of 0.1; the fourth brings 0.12 and fires the call.
        Assert.Equal(0, calls);
        scene.Frame(0.03f);
        Assert.Equal(1, calls);

        host.StartRoutine(GeneralScripts.WaitForSeconds(0.05f, () => calls++));
        host.GameObject.Destroy();
        // This frame is longer than the 0.05 s wait, so only the owner's destruction can explain
        // the missing call.
        scene.Frame(0.1f);
        Assert.Equal(1, calls);
    }
}
