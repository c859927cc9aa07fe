/*
 * Runs a three-dude tower over flat ground, a slide and flat ground again, and compares what the
 * audio handler does with where the tower is. While the run advances, a callback collects terrain
 * changes and the volume at each point of the slope; the recording backend separately logs starts
 * and stops. The assertions come after the run and combine both: the order of terrains, a single
 * slide loop, a volume that follows the curve, and footsteps only outside the slide.
 */
using Stackway.Engine.Audio;
using Stackway.Engine.Backends.Headless;
using Stackway.Game.Audio;
using Stackway.Game.Content;
using Stackway.Game.Road;
using Stackway.Game.Tests.Tower;
using Stackway.Game.Tower;
using static Stackway.Game.Tests.Tower.TowerScene;

namespace Stackway.Game.Tests.Audio;

/// <summary>The terrain sound following a real tower over flat ground, down a slide and on again.</summary>
public sealed class TerrainSoundRunTests
{
    [Fact]
    public void A_tower_running_over_a_slide_steps_then_slides_at_a_swelling_volume_then_steps_again()
    {
        var ts = new TowerScene(Level(1, Normal(20f, 3), Slide(12, 3, 0), Normal(30f)), dudes: 3);
        var rec = new RecordingAudioBackend();
        ts.scene.GetSystem<AudioSystem>().Backend = rec;
        var a = AudioHandler.instance;
        var road = ts.g.road;
        var slideSeg = ts.g.tracker.currLevel.segments.Find(s => s.type == Stackway.Game.Road.Level.Type.Slide)!;
        float slideStart = road.startZOfSegment(slideSeg);
        float slideEnd = slideStart + slideSeg.length;

        var changes = new List<(Terrain terrain, float z)>();
        var slideVolumes = new List<(float q, float volume)>();
        ts.Start();
        ts.RunTo(slideEnd + 15f, () =>
        {
            // Adds an entry only when the terrain differs from the last one recorded, so a long
            // stretch of the same ground is a single entry.
            if (changes.Count == 0 || changes[^1].terrain != a.currTerrain)
            {
                changes.Add((a.currTerrain, ts.player.Transform.Position.Z));
            }
            float z = ts.player.Transform.Position.Z;
            if (a.currTerrain == Terrain.Slide && z >= slideStart && z < slideEnd)
            {
                float p = road.relPosInSegment(slideSeg, z);
                // q is the progress along the sloping part alone, not the whole segment: with a
                // slope from 0.25 to 0.75 of the segment, a tower at 0.5 has q = 0.5. The curve is
                // evaluated at this same value below.
                slideVolumes.Add((Engine.Mathematics.Mathx.InverseLerp(slideSeg.slide!.relStart, slideSeg.slide.relEnd, p), a.terrainSource.Volume));
            }
        });
        // Comes first because a run that ended early would make the later assertions fail for
        // misleading reasons; the message carries the state needed to see why it stopped.
        Assert.True(ts.player.Transform.Position.Z >= slideEnd + 15f, $"the run reached the flat ground behind the slide: z {ts.player.Transform.Position.Z} of {slideEnd + 15f}, {ts.sections.Count} dudes, over {ts.g.flow.gameOver}, {string.Join(" ", changes)}");

        // Normal, then (possibly through None in the air) Slide, then Normal again.
        var kinds = changes.ConvertAll(c => c.terrain).FindAll(t => t != Terrain.None);
        // Dropping None does not merge its neighbours: a flicker to None on flat ground would
        // leave Normal twice in a row and fail here.
        Assert.Equal([Terrain.Normal, Terrain.Slide, Terrain.Normal], kinds);
        Assert.Equal(Terrain.Normal, a.currTerrain);
        Assert.Equal((a.normalTerrain, false, a.stepVolume), (a.terrainSource.Clip, a.terrainSource.Loop, a.terrainSource.Volume));

        // The slide sound has to be started once and left looping; restarting it during the slope
        // would add further plays.
        var slidePlay = Assert.Single(rec.Plays().FindAll(p => p.Clip == Sounds.slideTerrain));
        Assert.True(slidePlay is { Loop: true, OneShot: false, Source: nameof(AudioHandler.terrainSource) });
        Assert.Contains(rec.Records, r => r is { Kind: AudioEventKind.Stop, Clip: Sounds.slideTerrain });

        // The volume follows the slope: the curve's start value at the top, its end at the bottom, rising between.
        Assert.NotEmpty(slideVolumes);
        var range = a.slideVolumeRange;
        foreach (var (q, volume) in slideVolumes)
        {
            // The expected volume is worked out afresh from the handler's range and curve, so
            // tuning either does not break the test, but a handler that ignores them does.
            Assert.Equal(Engine.Mathematics.Mathx.Lerp(range.X, range.Y, a.slideVolumeCurve.Evaluate(q)), volume, 3);
        }
        Assert.True(slideVolumes[^1].volume > slideVolumes[0].volume);

        // Footsteps before the slide and after it, none while sliding.
        float tSlide = (float)slidePlay.Time;
        var stop = rec.Records.First(r => r is { Kind: AudioEventKind.Stop, Clip: Sounds.slideTerrain });
        var steps = rec.Plays().FindAll(p => p.Clip == Sounds.normalTerrain);
        Assert.Contains(steps, s => s.Time < tSlide);
        Assert.Contains(steps, s => s.Time > stop.Time);
        // The 0.05 s margins leave room for a step that falls right on a terrain change.
        Assert.DoesNotContain(steps, s => s.Time > tSlide + 0.05 && s.Time < stop.Time - 0.05);
        // Sliding drives the volume of the source that also plays the steps, so this fails if
        // stepVolume is not restored afterwards.
        Assert.All(steps.FindAll(s => s.Time > stop.Time), s => Assert.Equal(a.stepVolume * 1f, s.Volume, 4));
    }
}
