using Stackway.Engine.Audio;
using Stackway.Engine.Backends.Headless;
using Stackway.Engine.Core;

namespace Stackway.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    private static (Scene, RecordingAudioBackend, AudioSource) Setup()
    {
        var scene = new Scene();
        scene.Log.Sink = null;
        var rec = new RecordingAudioBackend();
        scene.GetSystem<AudioSystem>().Backend = rec;
        var source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        return (scene, rec, source);
    }

    private static void Run(Scene scene, float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += 0.02f)
        {
            scene.Frame(0.02f);
        }
    }

    [Fact]
    public void One_shots_overlap_at_their_own_volume_and_the_source_pitch()
    {
        var (scene, rec, source) = Setup();
        var clip = Tone("gem", 0.1f);
        source.Volume = 0.8f;
        source.Pitch = 1.25f;
        scene.Frame(0.02f);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);

        var plays = rec.Plays();
        Assert.Equal(2, plays.Count);
        Assert.All(plays, p => Assert.True(p.OneShot && !p.Loop && p.Pitch == 1.25f && p.Clip == "gem" && p.Source == "Speaker"));
        Assert.Equal(0.8f, plays[0].Volume, 5);
        Assert.Equal(0.4f, plays[1].Volume, 5);
        Assert.Equal(0.02, plays[0].Time, 5);
        Assert.NotEqual(plays[0].Voice, plays[1].Voice);
        Assert.True(source.IsPlaying);

        // 0.1 s at pitch 1.25 lasts 0.08 s.
        Run(scene, 0.06f);
        Assert.True(source.IsPlaying);
        Run(scene, 0.04f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, scene.GetSystem<AudioSystem>().ActiveVoiceCount);
    }

    [Fact]
    public void Loop_pauses_resumes_and_stops()
    {
        var (scene, rec, source) = Setup();
        source.Clip = Tone("slide", 0.1f);
        source.Loop = true;
        source.Play();
        Run(scene, 0.5f);
        Assert.True(source.IsPlaying);

        source.Pause();
        Assert.False(source.IsPlaying);
        Run(scene, 0.5f);
        float heldAt = source.Time;
        Run(scene, 0.2f);
        Assert.Equal(heldAt, source.Time);
        source.Play();
        Assert.True(source.IsPlaying);
        source.Volume = 0.3f;
        source.Stop();
        Assert.False(source.IsPlaying);

        var kinds = new List<AudioEventKind>();
        foreach (var r in rec.Records)
        {
            kinds.Add(r.Kind);
        }
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Update, AudioEventKind.Stop], kinds);
        Assert.True(rec.Records[0].Loop && !rec.Records[0].OneShot);
        Assert.Equal(0.3f, rec.Records[3].Volume, 5);
    }

    [Fact]
    public void Suspending_holds_what_sounds_and_lets_new_sounds_play()
    {
        var (scene, rec, source) = Setup();
        var audio = scene.GetSystem<AudioSystem>();
        source.Clip = Tone("slide", 0.1f);
        source.Loop = true;
        source.Play();
        Run(scene, 0.06f);
        float heldAt = source.Time;

        audio.SuspendAll();
        Assert.Equal(AudioEventKind.Pause, rec.Records[^1].Kind);
        Run(scene, 0.5f);
        Assert.Equal(heldAt, source.Time);

        // A sound started while suspended (a click on the pause panel) is heard and runs out.
        var click = scene.CreateObject("Click").AddComponent<AudioSource>();
        click.PlayOneShot(Tone("click", 0.05f));
        Assert.Equal(AudioEventKind.Play, rec.Records[^1].Kind);
        Run(scene, 0.1f);
        Assert.False(click.IsPlaying);

        // A source paused during the suspension stays paused when it ends; the loop comes back.
        var other = scene.CreateObject("Steps").AddComponent<AudioSource>();
        other.Clip = Tone("step", 1f);
        other.Play();
        Run(scene, 0.02f);
        audio.SuspendAll();
        other.Pause();
        audio.ResumeAll();
        Assert.False(other.IsPlaying);
        Assert.True(source.IsPlaying);
        Run(scene, 0.02f);
        Assert.NotEqual(heldAt, source.Time);
    }

    [Fact]
    public void Changing_the_clip_stops_the_main_sound_but_not_one_shots()
    {
        var (scene, rec, source) = Setup();
        source.Clip = Tone("slide", 1f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Tone("step", 1f));
        source.Clip = Tone("step", 1f);
        Run(scene, 0.1f);

        Assert.True(source.IsPlaying);
        Assert.Equal(1, scene.GetSystem<AudioSystem>().ActiveVoiceCount);
        Assert.Equal(AudioEventKind.Stop, rec.Records[^1].Kind);
        Assert.Equal("slide", rec.Records[^1].Clip);
    }

    [Fact]
    public void Source_added_at_run_time_plays_with_its_priority()
    {
        var (scene, rec, source) = Setup();
        scene.Frame(0.02f);
        var added = source.GameObject.AddComponent<AudioSource>();
        added.Priority = 0;
        added.PlayOneShot(Tone("confetti", 1f), 0.6f);

        var play = Assert.Single(rec.Plays());
        Assert.Equal((0, "Speaker", 0.6f), (play.Priority, play.Source, play.Volume));
    }

    [Fact]
    public void When_voices_run_out_the_least_important_sound_gives_way()
    {
        var (scene, rec, low) = Setup();
        var high = scene.CreateObject("Important").AddComponent<AudioSource>();
        high.Priority = 0;
        var lowest = scene.CreateObject("Lowest").AddComponent<AudioSource>();
        lowest.Priority = 256;
        var clip = Tone("long", 10f);
        for (int i = 0; i < AudioSystem.MaxVoices; i++)
        {
            low.PlayOneShot(clip);
        }

        lowest.PlayOneShot(clip);   // less important than everything playing: dropped
        high.PlayOneShot(clip);     // takes the oldest of the priority-128 voices

        Assert.Equal(AudioSystem.MaxVoices + 1, rec.CountPlays("long"));
        Assert.True(high.IsPlaying);
        Assert.False(lowest.IsPlaying);
        Assert.Equal(AudioSystem.MaxVoices, scene.GetSystem<AudioSystem>().ActiveVoiceCount);
        Assert.Contains(rec.Records, r => r.Kind == AudioEventKind.Stop && r.Source == "Speaker" && r.Voice == 0);
    }
}
