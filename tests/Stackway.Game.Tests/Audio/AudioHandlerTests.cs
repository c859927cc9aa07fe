/*
 * Runs the game's audio handler in an AudioRig and checks what reached the recording backend:
 * which clip, when, on which source and at what volume. A test triggers sounds through the handler
 * or the game flow, advances time with Run, and reads the records back. Tests that choose the
 * ground themselves call LevelStarted, clear shouldPlayTerrain and then call FollowTerrain, in
 * that order. Baseline counts are taken before a further Run, so that later sounds can be told
 * from earlier ones.
 */
using Stackway.Engine.Backends.Headless;
using Stackway.Game.Audio;
using Stackway.Game.Content;
using Stackway.Game.Tower;

namespace Stackway.Game.Tests.Audio;

/// <summary>The game's sound as the scene plays it, written down by the recording backend.</summary>
public sealed class AudioHandlerTests
{
    /// <summary>
    /// Largest difference in seconds between a recorded time and the expected one. The comparisons
    /// that need more room state their own 1e-3.
    /// </summary>
    private const double FrameTolerance = 1e-4;

    [Fact]
    public void Normal_then_slide_then_normal_loops_the_slide_clip_and_restores_the_step_clip_unlooped_at_stepVolume()
    {
        var rig = new AudioRig();
        var a = rig.audio;
        a.LevelStarted();
        a.shouldPlayTerrain = false; // the test chooses the ground

        a.FollowTerrain(Terrain.Normal);
        // Checked before time advances, so FollowTerrain itself must set the clip, loop flag and
        // volume, not a later frame.
        Assert.Equal((Terrain.Normal, a.normalTerrain, false, a.stepVolume), (a.currTerrain, a.terrainSource.Clip, a.terrainSource.Loop, a.terrainSource.Volume));
        rig.Run(0.5);

        a.FollowTerrain(Terrain.Slide);
        Assert.Equal((Terrain.Slide, a.slideTerrain, true), (a.currTerrain, a.terrainSource.Clip, a.terrainSource.Loop));
        // One play record is enough for the whole slide, since the source loops the clip instead
        // of starting it again.
        var slide = Assert.Single(rig.PlaysOf(Sounds.slideTerrain));
        Assert.True(slide is { OneShot: false, Loop: true, Source: nameof(AudioHandler.terrainSource) });
        rig.Run(0.5);
        Assert.True(a.terrainSource.IsPlaying);
        // Counted half a second into the slide. The next half second must add no footstep, and the
        // count later serves to show that steps resume.
        int stepsBeforeSlide = rig.PlaysOf(Sounds.normalTerrain).Count;
        rig.Run(0.5);
        Assert.Equal(stepsBeforeSlide, rig.PlaysOf(Sounds.normalTerrain).Count);

        // Mid-air (None) leaves the slide loop sounding.
        a.FollowTerrain(Terrain.None);
        rig.Run(0.1);
        Assert.True(a.terrainSource.IsPlaying);

        a.FollowTerrain(Terrain.Normal);
        Assert.Equal((Terrain.Normal, a.normalTerrain, false, a.stepVolume), (a.currTerrain, a.terrainSource.Clip, a.terrainSource.Loop, a.terrainSource.Volume));
        // Changing the clip ended the slide loop; the footsteps resume on the next frame.
        Assert.Contains(rig.rec.Records, r => r is { Kind: AudioEventKind.Stop, Clip: Sounds.slideTerrain });
        rig.Run(1.0);
        Assert.True(rig.PlaysOf(Sounds.normalTerrain).Count > stepsBeforeSlide);
        // Neither the mid-air moment nor the return to normal ground started the slide clip a
        // second time.
        Assert.Equal(1, rig.rec.CountPlays(Sounds.slideTerrain));
    }

    [Theory]
    [InlineData(0.0, 0f)] // the start of the run-up: before the slope
    [InlineData(0.5, 0f)] // half-way up the run-up
    [InlineData(1.0, 0f)] // the top of the slope (p = relStart)
    [InlineData(1.5, 0.5f)] // half-way down
    [InlineData(2.0, 1f)] // the bottom (p = relEnd)
    [InlineData(2.5, 1f)] // the run-out: after the slope
    public void The_slide_volume_follows_the_progress_along_the_slope_and_holds_before_and_after_it(double where, float q)
    {
        // The slide sits between two normal stretches, so its start has to be looked up from the
        // road and is not zero.
        var rig = new AudioRig(g => g.Play(Flow.GameScene.LevelOf(1, Flow.GameScene.Normal(20f, 0), Flow.GameScene.Slide(12, 6, 0), Flow.GameScene.Normal(20f, 0))));
        var a = rig.audio;
        var road = rig.game.road;
        var seg = rig.game.tracker.currLevel.segments.Find(s => s.type == Stackway.Game.Road.Level.Type.Slide)!;
        float start = road.startZOfSegment(seg), length = seg.length;
        var slide = seg.slide!;
        // 0 to 1: the run-up, 1 to 2: the slope, 2 to 3: the run-out, in relative segment positions.
        float p = where <= 1 ? (float)where * slide.relStart
            : where <= 2 ? slide.relStart + (float)(where - 1) * (slide.relEnd - slide.relStart)
            : slide.relEnd + (float)(where - 2) * (1f - slide.relEnd);
        // Keeps the player inside the slide segment, as p = 1 is already the start of the next
        // one. With relEnd = 0.8, for example, where = 2.5 gives 0.8 + 0.5 · 0.2 = 0.9 and the cap
        // does nothing.
        p = MathF.Min(p, 0.999f);

        a.LevelStarted();
        a.shouldPlayTerrain = false;
        a.FollowTerrain(Terrain.Slide);
        // p is relative to the segment, so it is scaled by the length and shifted by the start to
        // give a world z.
        rig.game.player.Transform.Position = new System.Numerics.Vector3(0f, 0f, start + p * length);
        rig.Run(2 * AudioRig.Frame);

        // The curve's value at q blends between the two ends of the range. With a range of 0.2 to
        // 1 and a curve value of 0.5, the volume is 0.2 + 0.8 · 0.5 = 0.6.
        float expected = a.slideVolumeRange.X + (a.slideVolumeRange.Y - a.slideVolumeRange.X) * a.slideVolumeCurve.Evaluate(q);
        Assert.Equal(expected, a.terrainSource.Volume, 3);
        // The newest record must carry the same volume, which shows that it reached the backend
        // and not just the source's property.
        Assert.Equal(expected, rig.rec.Records[^1].Volume, 3);
        // With equal ends the volume would be the same at any position, and the checks above would
        // prove nothing.
        Assert.NotEqual(a.slideVolumeRange.X, a.slideVolumeRange.Y);
    }

    [Fact]
    public void With_stepTime_0_3_a_footstep_comes_every_0_3_s_each_at_its_own_pitch_within_the_range()
    {
        var rig = new AudioRig();
        var a = rig.audio;
        a.stepTime = 0.3f;
        a.LevelStarted();
        a.shouldPlayTerrain = false; // the test chooses the ground
        a.FollowTerrain(Terrain.Normal);
        rig.Run(3.05);

        var steps = rig.PlaysOf(Sounds.normalTerrain);
        // Steps at 0, 0.3 and so on up to 3.0 make 11 within 3.05 s; a first step that comes later
        // leaves 10.
        Assert.InRange(steps.Count, 10, 11);
        for (int i = 1; i < steps.Count; i++)
        {
            // Compares neighbouring steps, so the moment of the first one doesn't matter.
            Assert.Equal(0.3, steps[i].Time - steps[i - 1].Time, FrameTolerance);
        }
        var pitches = new HashSet<float>();
        foreach (var s in steps)
        {
            Assert.True(s is { OneShot: false, Loop: false, Source: nameof(AudioHandler.terrainSource) });
            Assert.InRange(s.Pitch, 1f - a.stepPitchRange, 1f + a.stepPitchRange);
            Assert.Equal(a.stepVolume, s.Volume, 5);
            pitches.Add(s.Pitch);
        }
        // One repeated value is tolerated, because random draws may coincide: 11 steps need at
        // least 10 different pitches.
        Assert.True(pitches.Count >= steps.Count - 1, "every footstep draws its own pitch");

        // Off ordinary ground the routine idles and no step is played.
        a.ReachedFurthestPoint();
        int count = steps.Count;
        rig.Run(1.0);
        Assert.Equal(count, rig.PlaysOf(Sounds.normalTerrain).Count);
    }

    [Fact]
    public void The_short_confetti_sound_plays_exactly_four_times_per_win_and_the_long_one_repeats_until_the_next_load()
    {
        var rig = new AudioRig();
        var a = rig.audio;
        rig.Run(0.1);
        // Expected times below are counted from this moment, since the rig's clock is already past
        // zero.
        double won = rig.Now;
        rig.game.flow.WonGame();
        rig.Run(7.0);

        var shorts = rig.PlaysOf(Sounds.confettiShort_Sound);
        Assert.Equal(AudioHandler.ConfettiShortBursts, shorts.Count);
        for (int i = 0; i < shorts.Count; i++)
        {
            // The first burst sounds at the moment of the win (i = 0), and the others follow at
            // whole multiples of the interval.
            Assert.Equal(won + i * a.confettiShort_Time, shorts[i].Time, FrameTolerance);
            Assert.True(shorts[i] is { OneShot: true, Source: nameof(AudioHandler.soundEffectSource) });
            // A one-shot is heard at its own volume times that of the source it plays on.
            Assert.Equal(a.confettiShort_Volume * a.soundEffectSource.Volume, shorts[i].Volume, 5);
        }

        var longs = rig.PlaysOf(Sounds.confettiLong_Sound);
        // Repeats start at 0, T, 2T and so on, hence the + 1. With T = 2 s, 7 s hold (int)3.5 + 1
        // = 4 of them, at 0, 2, 4 and 6 s.
        Assert.Equal((int)(7.0 / a.confettiLong_Time) + 1, longs.Count);
        for (int i = 0; i < longs.Count; i++)
        {
            Assert.Equal(won + i * a.confettiLong_Time, longs[i].Time, 1e-3);
            Assert.True(longs[i] is { OneShot: true, Source: "AudioHandler", Priority: 0 });
            Assert.Equal(a.confettiLong_Volume, longs[i].Volume, 5);
        }
        // The long confetti brings a fourth source, which is gone again once its last repeat has
        // ended after the restart.
        Assert.Equal(4, rig.SourceCount());

        rig.game.flow.RestartGame(false);
        Assert.False(a.shouldPlayConfetti);
        // Waits one repeat interval plus a full clip length: long enough for a wrongly surviving
        // repeat to show up and for the last one to ring out.
        rig.Run(a.confettiLong_Time + a.confettiLong_Sound.Length + 0.1);
        Assert.Equal(longs.Count, rig.PlaysOf(Sounds.confettiLong_Sound).Count);
        Assert.Equal(AudioHandler.ConfettiShortBursts, rig.PlaysOf(Sounds.confettiShort_Sound).Count);
        // The last repeat rang out to its end before its source went.
        Assert.DoesNotContain(rig.rec.Records, r => r is { Kind: AudioEventKind.Stop, Clip: Sounds.confettiLong_Sound } && r.Voice == longs[^1].Voice && r.Time >= longs[^1].Time && r.Time < longs[^1].Time + a.confettiLong_Sound.Length - 0.02);
        Assert.Equal(3, rig.SourceCount());
    }

    [Fact]
    public void After_twenty_won_levels_in_a_row_the_handler_holds_no_more_sources_than_after_the_first()
    {
        var rig = new AudioRig();
        var flow = rig.game.flow;
        int afterFirst = -1;
        int most = 0;
        for (int win = 0; win < 20; win++)
        {
            flow.WonGame();
            rig.Run(2.0);
            // Sampled two seconds into the win, while the long confetti still holds its extra
            // source.
            most = Math.Max(most, rig.SourceCount());
            flow.RestartGame(false);
            rig.Run(rig.audio.confettiLong_Time + rig.audio.confettiLong_Sound.Length + 0.1);
            // The first round sets the baseline before the comparison below, so it compares with
            // itself and the later rounds compare with it.
            if (win == 0)
            {
                afterFirst = rig.SourceCount();
            }
            Assert.Equal(afterFirst, rig.SourceCount());
        }
        Assert.Equal(3, afterFirst);
        Assert.Equal(4, most);
        // Restarting two seconds after each win must neither cost a burst nor add one.
        Assert.Equal(20 * AudioHandler.ConfettiShortBursts, rig.rec.CountPlays(Sounds.confettiShort_Sound));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loss_pauses_the_terrain_source_and_a_win_does_not(bool lose)
    {
        var rig = new AudioRig();
        var a = rig.audio;
        var flow = rig.game.flow;
        a.LevelStarted();
        a.shouldPlayTerrain = false; // the test chooses the ground
        a.FollowTerrain(Terrain.Slide);
        rig.Run(0.5);
        if (lose)
        {
            flow.LostGame();
        }
        else
        {
            flow.WonGame();
            // After the win and this call the terrain is None, yet the slide loop goes on
            // sounding; only the loss pauses the source.
            a.ReachedFurthestPoint();
        }
        rig.Run(2.0);

        Assert.Equal(Terrain.None, a.currTerrain);
        Assert.False(a.shouldPlayTerrain);
        bool paused = rig.rec.Records.Any(r => r is { Kind: AudioEventKind.Pause, Source: nameof(AudioHandler.terrainSource) });
        Assert.Equal(lose, paused);
        Assert.Equal(lose, a.terrainSource.IsPaused);
        Assert.Equal(!lose, a.terrainSource.IsPlaying);
        Assert.Equal(lose ? 1 : 0, rig.rec.CountPlays(Sounds.loseSound));
        Assert.Equal(lose ? 0 : AudioHandler.ConfettiShortBursts, rig.rec.CountPlays(Sounds.confettiShort_Sound));

        // The next level plays its footsteps again.
        flow.RestartGame(false);
        a.LevelStarted();
        a.shouldPlayTerrain = false;
        a.FollowTerrain(Terrain.Normal);
        // Taken after FollowTerrain and before time advances, so the steps counted beyond it
        // belong to the new level.
        int steps = rig.rec.CountPlays(Sounds.normalTerrain);
        rig.Run(1.0);
        Assert.True(rig.rec.CountPlays(Sounds.normalTerrain) > steps);
        Assert.Equal(a.normalTerrain, a.terrainSource.Clip);
        Assert.False(a.terrainSource.IsPaused, "the first step of the next level resumes the paused source");
    }

    [Fact]
    public void Every_one_shot_plays_on_the_effects_source_and_copies_within_a_tenth_of_a_second_sound_as_one()
    {
        var rig = new AudioRig();
        var a = rig.audio;
        rig.Run(0.1);
        a.PlayClick();
        a.PlaySound_Gem();
        a.PlaySound_Hit();
        a.PlaySound_Hit(); // a second dude knocked off in the same frame: the same sound on the same sample
        a.PlaySound_Add();
        a.PlaySound_Lose();
        rig.Run(AudioRig.Frame);
        a.PlaySound_Hit(); // a frame later: still one hit
        // With the frame before it, this puts more than a tenth of a second between the first hit
        // and the next one asked for, so that one sounds again.
        rig.Run(0.1);
        a.PlaySound_Gem();
        a.PlaySound_Hit();

        var plays = rig.rec.Plays();
        // Nine calls give seven plays: the second hit in the same frame and the one a frame later
        // are merged into the first. Different clips never merge with each other here.
        Assert.Equal([Sounds.clickSound, Sounds.gemSound, Sounds.hitSound, Sounds.addSound, Sounds.loseSound, Sounds.gemSound, Sounds.hitSound], plays.ConvertAll(p => p.Clip));
        float volume = a.soundEffectSource.Volume;
        // The source's volume must come from the shipped scene data.
        Assert.Equal(Flow.GameScene.Shipped.scene!.audioHandler.soundEffectVolume, volume);
        Assert.All(plays, p => Assert.True(p.OneShot && p.Volume == volume && p.Source == nameof(AudioHandler.soundEffectSource)));
        // The first five sound at once, each on a voice of its own.
        Assert.Equal(5, new HashSet<int>(plays.GetRange(0, 5).ConvertAll(p => p.Voice)).Count);
        Assert.True(a.soundEffectSource.IsPlaying);
    }

    [Fact]
    public void Gems_landing_every_20_ms_sound_a_chime_every_tenth_of_a_second()
    {
        var rig = new AudioRig();
        rig.Run(0.1);
        for (int i = 0; i < 60; i++)
        {
            rig.audio.PlaySound_Gem();
            // Steps the scene directly, because the test needs frames of exactly 20 ms.
            rig.scene.Frame(0.02f);
        }
        var gems = rig.PlaysOf(Sounds.gemSound);
        // 60 calls cover 1.2 s. A chime sounds at i = 0, 5, 10 and so on up to 55, which makes 12.
        Assert.Equal(12, gems.Count);
        for (int i = 1; i < gems.Count; i++)
        {
            Assert.Equal(AudioHandler.EffectMergeSeconds, gems[i].Time - gems[i - 1].Time, 1e-3);
        }
    }

    [Fact]
    public void Muting_the_scene_silences_every_sound_the_handler_plays_and_unmuting_brings_it_back()
    {
        var rig = new AudioRig();
        var a = rig.audio;
        var system = rig.scene.GetSystem<Engine.Audio.AudioSystem>();
        a.LevelStarted();
        a.shouldPlayTerrain = false;
        a.FollowTerrain(Terrain.Slide);
        rig.Run(0.2);
        // Records from this index on were written after muting, as no frame runs in between.
        int before = rig.rec.Records.Count;
        system.MasterVolume = 0f; // M in the window
        a.PlaySound_Gem();
        rig.game.flow.WonGame();
        rig.Run(1.0);
        int muted = rig.rec.Records.Count;
        // Makes sure that the volume check below has real records to look at, since it would pass
        // on an empty list.
        Assert.True(muted > before + 5);
        Assert.All(rig.rec.Records.Skip(before), r => Assert.Equal(0f, r.Volume));
        Assert.True(a.terrainSource.IsPlaying, "muted sounds go on silently, so unmuting finds them where they would be");

        // No frame runs between this and the checks, so setting the volume must itself send an
        // update for the slide loop that is still sounding.
        system.MasterVolume = 1f;
        // The muted gem was more than a second ago, so this one is not merged with it.
        a.PlaySound_Gem();
        var after = rig.rec.Records.Skip(muted).ToList();
        Assert.Contains(after, r => r is { Clip: Sounds.slideTerrain, Kind: AudioEventKind.Update } && r.Volume > 0f);
        Assert.Contains(after, r => r is { Clip: Sounds.gemSound, Kind: AudioEventKind.Play } && r.Volume == a.soundEffectSource.Volume);
    }
}
