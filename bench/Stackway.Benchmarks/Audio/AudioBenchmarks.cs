using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Game.Audio;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Audio;

/// <summary>
/// The audio handler's per-frame work in the built game scene (level 8, which has slides): one
/// footstep (pitch, one-shot, trace report) and one frame of the slide volume (segment under the
/// runner, progress along the slope, curve, source volume) with the runner on a slope. Each op
/// is one resumption of the routine, as the scheduler would make it; both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioHandlerBenchmarks
{
    private Scene _scene = null!;
    private AudioHandler _audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLoader.LoadAll(ContentPaths.Require());
        _scene = MainScene.Build(content, "lagoon", startLevel: 7);
        _scene.Log.Sink = null;
        _scene.Frame(1f / 60f);
        _audio = AudioHandler.instance;
        var road = RoadBuilder.instance;
        var slide = LevelTrackerSlide(out float start);
        float p = 0.5f * (slide.slide!.relStart + slide.slide.relEnd);
        Player.instance.Transform.Position = new Vector3(0f, 0f, start + p * slide.length);
        _audio.shouldPlayTerrain = false;
        _audio.FollowTerrain(Terrain.Slide);
        for (int i = 0; i < 100; i++)
        {
            Footstep();
            SlideVolume();
        }
        _ = road;
    }

    private static Level.Segment LevelTrackerSlide(out float start)
    {
        var road = RoadBuilder.instance;
        foreach (var seg in Stackway.Game.Flow.LevelTracker.instance.currLevel.segments)
        {
            if (seg.type == Level.Type.Slide)
            {
                start = road.startZOfSegment(seg);
                return seg;
            }
        }
        throw new InvalidOperationException("level 8 has no slide");
    }

    [Benchmark]
    public bool Footstep()
    {
        _audio.currTerrain = Terrain.Normal;
        return _audio.PlayTerrain_Normal(out _);
    }

    [Benchmark]
    public bool SlideVolume()
    {
        _audio.currTerrain = Terrain.Slide;
        return _audio.PlayTerrain_Slide(out _);
    }
}

/// <summary>
/// Offline mixing of a minute of a run's sound: 3600 frames of 1/60 s with a footstep every 17
/// frames, a gem every 30, a hit every 200 and the slide loop looping underneath with its
/// volume changing every frame. The real-time factor is 60 s over the time of one op.
/// </summary>
[MemoryDiagnoser]
public class AudioMixdownBenchmarks
{
    private readonly Dictionary<string, AudioClip> _clips = Sounds.Create();

    [Benchmark]
    public int MixOneMinute()
    {
        var scene = new Scene();
        scene.Log.Sink = null;
        var mix = new AudioMixdown(61);
        scene.GetSystem<AudioSystem>().Backend = mix;
        var effects = scene.CreateObject("effects").AddComponent<AudioSource>();
        var terrain = scene.CreateObject("terrain").AddComponent<AudioSource>();
        var loop = scene.CreateObject("loop").AddComponent<AudioSource>();
        scene.RunPendingStarts();
        loop.Clip = _clips[Sounds.slideTerrain];
        loop.Loop = true;
        loop.Play();
        for (int f = 0; f < 3600; f++)
        {
            if (f % 17 == 0)
            {
                terrain.Pitch = 0.95f + 0.1f * (f % 7) / 7f;
                terrain.PlayOneShot(_clips[Sounds.normalTerrain]);
            }
            if (f % 30 == 0)
            {
                effects.PlayOneShot(_clips[Sounds.gemSound]);
            }
            if (f % 200 == 0)
            {
                effects.PlayOneShot(_clips[Sounds.hitSound]);
            }
            loop.Volume = 0.2f + 0.3f * (f % 60) / 60f;
            scene.Frame(1f / 60f);
        }
        mix.RenderUntil(scene.Time.TimeSinceStart);
        return (int)mix.Length;
    }
}
