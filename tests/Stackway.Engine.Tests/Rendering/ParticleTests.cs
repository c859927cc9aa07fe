/*
 * Runs ParticleEmitter inside a Scene and checks emission, lifetime, motion, capacity, fading and
 * repeatability. Emitter creates a configured component, scene.Frame moves time on by a chosen
 * step, and the tests read ParticleCount, GetParticle or AlphaOf. Settings must be in place before
 * the object becomes active, because a burst is emitted at that moment.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Rendering;

public class ParticleTests
{
    private static ParticleEmitter Emitter(Scene scene, Action<ParticleEmitter> setup)
    {
        var obj = scene.CreateObject("Emitter");
        // Kept inactive while the component is added and set up; otherwise the emitter could start
        // with its default values.
        obj.SetActive(false);
        var e = obj.AddComponent<ParticleEmitter>();
        setup(e);
        obj.SetActive(true);
        return e;
    }

    [Fact]
    public void Burst_emits_at_once_and_particles_expire_after_their_lifetime()
    {
        var scene = new Scene();
        var e = Emitter(scene, e => { e.Burst = 25; e.Rate = 0f; e.Lifetime = 1f; });
        Assert.Equal(25, e.ParticleCount);
        // Nine steps reach 0.9 s, short of the 1 s lifetime. The last step of 0.11 ends at 1.01 s,
        // clear of rounding at exactly 1.
        for (int i = 0; i < 9; i++)
        {
            scene.Frame(0.1f);
        }
        Assert.Equal(25, e.ParticleCount);
        scene.Frame(0.11f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_and_stops_on_stop()
    {
        var scene = new Scene();
        var e = Emitter(scene, e => { e.Rate = 30f; e.Lifetime = 10f; });
        for (int i = 0; i < 50; i++)
        {
            scene.Frame(0.02f);
        }
        // 50 steps of 0.02 s at 30 per second make 30 particles, with one either way for rounding.
        // The 10 s lifetime keeps them alive throughout.
        Assert.InRange(e.ParticleCount, 29, 31);
        e.Stop();
        // Half a second more would add 15 particles if emission went on. Those already out must
        // stay.
        scene.Frame(0.5f);
        Assert.InRange(e.ParticleCount, 29, 31);
    }

    [Fact]
    public void Particles_fall_under_gravity_from_their_start_velocity()
    {
        var scene = new Scene();
        var e = Emitter(scene, e =>
        {
            e.Burst = 1;
            e.Rate = 0f;
            e.Lifetime = 5f;
            e.StartVelocity = new Vector3(2f, 0f, 0f);
            e.VelocitySpread = Vector3.Zero;
            e.Gravity = new Vector3(0f, -10f, 0f);
        });
        for (int i = 0; i < 100; i++)
        {
            scene.Frame(0.01f);
        }
        e.GetParticle(0, out var p, out _, out _);
        Assert.Equal(2f, p.X, 3);
        // After 1 s the fall is ½ · 10 · 1² = 5. The range leaves room for the error of stepping
        // in hundredths, up to about 0.05.
        Assert.InRange(p.Y, -5.1f, -4.9f);
    }

    [Fact]
    public void Emission_beyond_capacity_is_dropped_and_alpha_follows_its_curve()
    {
        var scene = new Scene();
        var e = Emitter(scene, e =>
        {
            e.MaxParticles = 10;
            e.Burst = 50;
            e.Rate = 0f;
            e.Lifetime = 2f;
            e.AlphaOverLife = Curve.Linear(0f, 1f, 1f, 0f);
        });
        Assert.Equal(10, e.ParticleCount);
        scene.Frame(0.1f);
        scene.Frame(0.1f);
        scene.Frame(0.1f);
        scene.Frame(0.1f);
        scene.Frame(0.1f);
        // 0.5 s of a 2 s life is a quarter, and the curve falls from 1 to 0, so alpha is 0.75.
        Assert.Equal(0.75f, e.AlphaOf(0), 3);
    }

    [Fact]
    public void The_same_seed_emits_the_same_particles()
    {
        Vector3 Run()
        {
            // Each run gets its own scene with the same seed, so equal positions show that the
            // emitter draws its random numbers from that seed.
            var scene = new Scene(42);
            var e = Emitter(scene, e => { e.Burst = 5; e.Rate = 10f; });
            for (int i = 0; i < 30; i++)
            {
                scene.Frame(1f / 60f);
            }
            e.GetParticle(3, out var p, out _, out _);
            return p;
        }
        Assert.Equal(Run(), Run());
    }
}
