using System.Globalization;
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Runner;
using Stackway.Game.Tests.Runner;
using Stackway.Game.Tower;
using Xunit.Abstractions;
using static Stackway.Game.Tests.Tower.TowerScene;

namespace Stackway.Game.Tests.Tower;

/// <summary>
/// The stacked tower stands on every deck the validator accepts: the lowest dude's body on the
/// surface under it on flat, rising and falling decks, the ground probe (and with it the
/// footsteps) touching the deck all the way, and no dude through a deck.
/// </summary>
public sealed class DeckStandingTests(ITestOutputHelper output)
{
    /// <summary>How close to the surface under it the lowest dude's body stays, world units.</summary>
    private const float Clearance = 0.02f;

    /// <summary>
    /// The gap between the lowest dude's body and the surface under it after every step in which
    /// it stands (stacked, no pickup sliding in, not falling or rising by more than 1 unit/s),
    /// by the kind of surface: its round foot's distance from the plane of the surface at its x
    /// and z, negative when inside it.
    /// </summary>
    private sealed class ClearanceLog
    {
        public readonly Dictionary<string, List<float>> byKind = new() { ["ground"] = [], ["flat"] = [], ["rising"] = [], ["falling"] = [] };

        public void Observe(Scene scene)
        {
            var tower = Towerer.instance;
            if (tower.sections.Count == 0 || tower.walkingMode != Towerer.WalkingMode.Stacked || tower.pusher is not null ||
                GameFlow.instance.gameOver || Player.instance.endAnimationStarted)
            {
                return;
            }
            var dude = tower.sections[0];
            var p = dude.Transform.Position;
            if (dude.GetComponent<DudeComponents>() is not { rigidbody: { } body } || MathF.Abs(body.Velocity.Y) > 1f)
            {
                return;
            }
            var physics = scene.GetSystem<PhysicsWorld>();
            if (!physics.Raycast(p + new Vector3(0f, 1f, 0f), -Vector3.UnitY, 2f, out var hit, 1 << Layers.Default))
            {
                return;
            }
            string tag = hit.Collider.GameObject.Tag;
            if (tag is not (GameTags.SegmentBridge or GameTags.SegmentNormal))
            {
                return;
            }
            var n = hit.Normal.Y < 0f ? -hit.Normal : hit.Normal;
            float r = DudeTemplates.BodyRadius;
            float gap = (p.Y + r - hit.Point.Y) * n.Y - r;
            if (MathF.Abs(gap) > 0.3f)
            {
                return;
            }
            string kind = tag == GameTags.SegmentNormal ? "ground" : MathF.Abs(n.Z) < 0.005f ? "flat" : n.Z < 0f ? "rising" : "falling";
            byKind[kind].Add(gap);
        }

        public void Merge(ClearanceLog other)
        {
            foreach (var (k, v) in other.byKind)
            {
                byKind[k].AddRange(v);
            }
        }

        public string Figures(string kind)
        {
            var v = byKind[kind];
            if (v.Count == 0)
            {
                return $"{kind}: none";
            }
            v.Sort();
            return string.Create(CultureInfo.InvariantCulture, $"{kind}: {v.Count} steps, min {v[0]:0.0000} median {v[v.Count / 2]:0.0000} max {v[^1]:0.0000}");
        }
    }

    private void AssertClearance(ClearanceLog log, params string[] kinds)
    {
        foreach (string kind in kinds)
        {
            output.WriteLine(log.Figures(kind));
            var v = log.byKind[kind];
            Assert.NotEmpty(v);
            Assert.InRange(v.Min(), -Clearance, Clearance);
            Assert.InRange(v.Max(), -Clearance, Clearance);
        }
    }

    [Fact]
    public void On_the_shipped_levels_the_lowest_dude_stands_on_flat_rising_and_falling_decks()
    {
        var all = new ClearanceLog();
        foreach (int level in new[] { 6, 8, 9, 11, 12 })
        {
            var r = new RunScene(level - 1, SteerKind.Auto);
            var log = new ClearanceLog();
            r.driver.onStep = _ => log.Observe(r.scene);
            var summary = r.driver.Run(200);
            output.WriteLine($"level {level}: {summary.result}, fellThrough {summary.fellThrough}, fellOff {summary.fellOff}; {log.Figures("flat")}; {log.Figures("rising")}; {log.Figures("falling")}; {log.Figures("ground")}");
            Assert.Equal(0, summary.fellThrough);
            all.Merge(log);
        }
        AssertClearance(all, "flat", "rising", "falling");
        output.WriteLine("for comparison, on ground blocks (left to physics): " + all.Figures("ground"));
    }

    public static TheoryData<string, float> SteepBridges => new()
    {
        { "[[0.5, 0], [0.5, 0.33], [0.5, 0.67], [0.5, 1]]", 0.35f },
        { "[[0.5, 0], [0.5, 0.33], [0.5, 0.67], [0.5, 1]]", Towerer.MaxDeckSlope },
        { "[[0.5, 0], [0.3, 0.33], [0.7, 0.67], [0.5, 1]]", 0.35f },
    };

    [Theory]
    [MemberData(nameof(SteepBridges))]
    public void A_tower_with_pickups_on_the_way_stands_on_a_steep_bridge_up_and_down(string constraints, float slope)
    {
        float rise = slope * 20f;
        string json = Level(3,
            Normal(20, 0, "\"pickUps\": [[3, 4], [3, 8], [3, 12], [3, 19.5]]"),
            Bridge(20, 0, rise, constraints),
            Normal(6, 0, "").Replace("\"topY\": 0", string.Create(CultureInfo.InvariantCulture, $"\"topY\": {MathF.Round(rise)}")),
            Bridge(20, MathF.Round(rise), 0, constraints),
            Normal(10, 0));
        var driver = LevelRun.Start(json, SteerKind.Script, StraightAlong(constraints), dudes: 6);
        var log = new ClearanceLog();
        driver.onStep = _ => log.Observe(driver.scene);
        var summary = driver.Run(60);
        output.WriteLine($"slope {slope}: {summary.result} dudes {summary.dudesAtEnd}/{summary.maxDudes} hits {summary.hits} fellThrough {summary.fellThrough} fellOff {summary.fellOff}");
        AssertClearance(log, "rising", "falling");
        output.WriteLine("for comparison, on ground blocks (left to physics): " + log.Figures("ground"));
        Assert.Equal(0, summary.lostWithoutHit);
        Assert.Equal("won", summary.result);
    }

    /// <summary>Steering that keeps to the deck's centre line: straight for a straight deck, along the curve for a bent one (the finger's x follows the curve's x in time).</summary>
    private static TouchScript StraightAlong(string constraints) =>
        constraints.Contains("0.3")
            ? LevelRun.Touch(FollowBendTwice())
            : LevelRun.Touch([(0, 0.5), (100, 0.5)]);

    private static IEnumerable<(double, double?)> FollowBendTwice()
    {
        // Both bridges bend right then left about the centre line; the finger leads the runner a little.
        yield return (0, 0.5);
        foreach (double start in new[] { 30.0 / 9.0, 56.0 / 9.0 })
        {
            for (int i = 0; i <= 20; i++)
            {
                double u = i / 20.0;
                double bend = 3 * u * (1 - u) * (1 - u) * -0.2 + 3 * u * u * (1 - u) * 0.2;
                yield return (start + u * 20.0 / 9.0 - 0.15, 0.5 + bend * 0.5);
            }
        }
        yield return (100, 0.5);
    }

    [Fact]
    public void On_every_rising_bridge_of_level_8_the_footsteps_go_on_at_their_interval()
    {
        var r = new RunScene(7, SteerKind.Auto);
        var summary = r.driver.Run(200);
        Assert.Equal("won", summary.result);
        float stepTime = Stackway.Game.Audio.AudioHandler.instance.stepTime;
        var segments = LevelTracker.instance.currLevel.segments;
        int rising = 0;
        for (int k = 0; k < segments.Count; k++)
        {
            var seg = segments[k];
            if (seg.type != Stackway.Game.Road.Level.Type.Bridge || seg.endHeight <= segments[k - 1].endHeight)
            {
                continue;
            }
            rising++;
            var on = r.steps.FindAll(s => s.segment == k);
            double t0 = on[0].t, t1 = on[^1].t;
            var steps = r.steps.FindAll(s => s.t >= t0 - stepTime && s.t <= t1 && Array.IndexOf(s.events, Stackway.Game.Audio.SoundEvents.Step) >= 0);
            double silence = steps[0].t - t0;
            for (int i = 1; i < steps.Count; i++)
            {
                silence = Math.Max(silence, steps[i].t - steps[i - 1].t);
            }
            silence = Math.Max(silence, t1 - steps[^1].t);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bridge {k}: {t1 - t0:0.00} s on it, {steps.Count(s => s.t >= t0)} footsteps, longest silence {silence:0.00} s"));
            // At most a frame over the interval: the footstep routine waits in frames.
            Assert.InRange(silence, 0, stepTime + 1.5 * RunDriver.FrameTime);
        }
        Assert.Equal(3, rising);
    }
}
