using System.Numerics;
using Stackway.Engine.Audio;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Game.Audio;

/// <summary>
/// The game's sound: one-shot effects (clicks, gems, hits, added dudes, a lost level), the
/// terrain sounds under the tower (a footstep every <see cref="stepTime"/> seconds on ordinary
/// ground, a looping slide sound whose volume follows the progress along the slope) and the
/// confetti sounds of a win. The ground is read every frame from the tower's first dude.
/// Published as <see cref="instance"/> at scene start.
///
/// Every one-shot and every footstep is reported to <see cref="RunEvents"/> as "sound:NAME"
/// (see <see cref="SoundEvents"/>), so a traced run shows what the player heard and when.
/// Steady play (footsteps, slide volume, one-shots) allocates nothing.
/// </summary>
public sealed class AudioHandler : Component
{
    private static readonly SceneSingleton<AudioHandler> _instance = new();

    // ---- authored -----------------------------------------------------------------------

    /// <summary>Plays all one-shot effects and the short confetti bursts; they overlap freely.</summary>
    public AudioSource soundEffectSource = null!;

    /// <summary>Plays the footsteps and the slide loop.</summary>
    public AudioSource terrainSource = null!;

    /// <summary>Present in the scene; nothing plays on it.</summary>
    public AudioSource musicSource = null!;

    public AudioClip clickSound = null!;
    public AudioClip gemSound = null!;
    public AudioClip hitSound = null!;
    public AudioClip addSound = null!;
    public AudioClip loseSound = null!;
    public AudioClip confettiLong_Sound = null!;
    public AudioClip confettiShort_Sound = null!;

    /// <summary>One footstep.</summary>
    public AudioClip normalTerrain = null!;

    /// <summary>Present in the scene; nothing plays it.</summary>
    public AudioClip bridgeTerrain = null!;

    /// <summary>The slide loop.</summary>
    public AudioClip slideTerrain = null!;

    /// <summary>Seconds between footsteps.</summary>
    public float stepTime;

    /// <summary>Footsteps play at a pitch multiplier of 1 plus a uniform random value in [−stepPitchRange, stepPitchRange].</summary>
    public float stepPitchRange;

    /// <summary>Volume (0 to 1) of the terrain source on ordinary ground.</summary>
    public float stepVolume;

    /// <summary>Slide loop volume: x at curve value 0, y at curve value 1.</summary>
    public Vector2 slideVolumeRange;

    /// <summary>Progress along the slope (0 at its top, 1 at its bottom) to the factor between the two slide volumes.</summary>
    public Curve slideVolumeCurve = Curve.Constant(0f);

    /// <summary>Seconds between repeats of the long confetti sound.</summary>
    public float confettiLong_Time;

    /// <summary>Volume scale of the long confetti sound.</summary>
    public float confettiLong_Volume;

    /// <summary>Seconds between the four short confetti bursts.</summary>
    public float confettiShort_Time;

    /// <summary>Volume scale of the short confetti bursts.</summary>
    public float confettiShort_Volume;

    // ---- running state ------------------------------------------------------------------

    /// <summary>The ground the terrain sound follows now.</summary>
    public Terrain currTerrain = Terrain.None;

    /// <summary>The ground under the tower is followed every frame.</summary>
    public bool shouldPlayTerrain;

    /// <summary>The long confetti sound keeps repeating.</summary>
    public bool shouldPlayConfetti;

    public RoutineHandle currTerrainNormalCoroutine;
    public RoutineHandle currTerrainSlideCoroutine;

    /// <summary>Short confetti bursts per win.</summary>
    public const int ConfettiShortBursts = 4;

    /// <summary>Counts level loads, so that a long confetti routine knows it belongs to a level that is gone.</summary>
    private int loads;

    private readonly WaitSeconds stepWait = new(0f);

    // The routines' steps, made once per handler (again for a copy, whose steps must be its own),
    // so that starting them allocates nothing; the confetti routines of earlier wins are kept to
    // run again.
    private RoutineStep footsteps = null!, slideVolume = null!;
    private readonly List<ConfettiLongCoroutine> confettiLongs = [];
    private readonly List<ConfettiShortCoroutine> confettiShorts = [];

    public AudioHandler() => MakeSteps();

    protected override void OnCopied(Component source)
    {
        MakeSteps();
        confettiLongs.Clear();
        confettiShorts.Clear();
    }

    private void MakeSteps()
    {
        footsteps = PlayTerrain_Normal;
        slideVolume = PlayTerrain_Slide;
    }

    /// <summary>
    /// The footsteps' pitches come from a generator of their own, the same sequence in every
    /// session: drawing them from the scene's generator would make the course of a run (thrown
    /// ragdolls and everything else drawn after a step) depend on how many steps have sounded.
    /// </summary>
    private readonly GameRandom stepRandom = new(StepPitchSeed);

    private const int StepPitchSeed = 7331;

    /// <summary>The live scene's AudioHandler, published at its start; throws when no live scene has one.</summary>
    public static AudioHandler instance => _instance.Value;

    protected override void Start() => _instance.Publish(this);

    // ---- life cycle ---------------------------------------------------------------------

    /// <summary>Level load: current terrain None, terrain tracking and the long confetti sound off. Nothing plays.</summary>
    public void Reload()
    {
        currTerrain = Terrain.None;
        shouldPlayTerrain = false;
        shouldPlayConfetti = false;
        loads++;
    }

    /// <summary>Before a restart: the footstep and slide routines stop.</summary>
    public void Clear()
    {
        currTerrainNormalCoroutine.Stop();
        currTerrainSlideCoroutine.Stop();
    }

    /// <summary>The run starts (first touch): the footstep and slide routines start and the ground under the tower is followed.</summary>
    public void LevelStarted()
    {
        currTerrainNormalCoroutine = StartRoutine(footsteps);
        currTerrainSlideCoroutine = StartRoutine(slideVolume);
        shouldPlayTerrain = true;
    }

    /// <summary>A lost or partially won run: the terrain source holds where it is; current terrain None.</summary>
    public void PauseTerrain()
    {
        terrainSource.Pause();
        currTerrain = Terrain.None;
    }

    /// <summary>The terrain sounds end: the ground is no longer followed and the current terrain is None (both routines idle).</summary>
    public void ReachedFurthestPoint()
    {
        shouldPlayTerrain = false;
        currTerrain = Terrain.None;
    }

    /// <summary>The end of a lost or partially won run: the same as <see cref="ReachedFurthestPoint"/>.</summary>
    public void StopTerrain() => ReachedFurthestPoint();

    // ---- one-shots ----------------------------------------------------------------------

    /// <summary>A button press.</summary>
    public void PlayClick() => OneShot(clickSound, Effect.Click, SoundEvents.Click);

    /// <summary>A gem collected on the road, or one flying gem arriving at the counter.</summary>
    public void PlaySound_Gem() => OneShot(gemSound, Effect.Gem, SoundEvents.Gem);

    /// <summary>A dude knocked off the tower.</summary>
    public void PlaySound_Hit() => OneShot(hitSound, Effect.Hit, SoundEvents.Hit);

    /// <summary>A dude added to the tower.</summary>
    public void PlaySound_Add() => OneShot(addSound, Effect.Add, SoundEvents.Add);

    /// <summary>The level is lost.</summary>
    public void PlaySound_Lose() => OneShot(loseSound, Effect.Lose, SoundEvents.Lose);

    /// <summary>The level is won: the long confetti sound repeats until the next level load, and four short bursts go off.</summary>
    public void PlaySound_Win()
    {
        shouldPlayConfetti = true;
        Run(Idle(confettiLongs) ?? Keep(confettiLongs, new ConfettiLongCoroutine(this)));
        Run(Idle(confettiShorts) ?? Keep(confettiShorts, new ConfettiShortCoroutine(this)));
    }

    /// <summary>
    /// Copies of one effect that start closer together than this many seconds sound as one: the
    /// second is not started. Copies on the same sample add up in phase (five dudes knocked off by
    /// one spike would be one hit five times as loud, and clip), and a stream of them a frame or
    /// two apart (the gems landing in the counter after a win, one every 0.02 s) piles up a wash
    /// of overlapping chimes that buries the confetti and nears clipping; one start per 0.1 s
    /// still sounds a row of pickups or the counting of the gems as a quick run of its own.
    /// Counted in game time at the moment of each start (a pickup's fixed step, not the frame
    /// around it), so after a stalled frame, whose fixed steps all run at once, two gems 0.2 s
    /// of play apart are still two.
    /// </summary>
    public const float EffectMergeSeconds = 0.1f;

    /// <summary>Plays <paramref name="clip"/> once at volume scale 1, unless the same effect started less than <see cref="EffectMergeSeconds"/> of game time ago.</summary>
    private void OneShot(AudioClip clip, Effect effect, string traceEvent)
    {
        double now = Scene!.Time.Now;
        ref double last = ref effectStarts[(int)effect];
        if (now - last < EffectMergeSeconds - 1e-4)
        {
            return;
        }
        last = now;
        soundEffectSource.PlayOneShot(clip, 1f);
        Report(traceEvent);
    }

    private enum Effect
    {
        Click,
        Gem,
        Hit,
        Add,
        Lose,
    }

    /// <summary>Scene time each effect last started at, seconds (indexed by <see cref="Effect"/>).</summary>
    private readonly double[] effectStarts = [double.MinValue, double.MinValue, double.MinValue, double.MinValue, double.MinValue];

    private static void Report(string traceEvent)
    {
        RunEvents.instance.Event(traceEvent);
    }

    // ---- the ground under the tower -----------------------------------------------------

    protected override void Update()
    {
        if (shouldPlayTerrain && TryFirstSectionTerrain(out var answer))
        {
            FollowTerrain(answer);
        }
    }

    /// <summary>
    /// The terrain sound follows the ground <paramref name="answer"/> under the tower: on a change
    /// to a slide the slide loop starts looping; on a change to ordinary ground the footstep
    /// clip returns, not looping, at <see cref="stepVolume"/>; anything else counts as None,
    /// which leaves a playing slide loop alone until the source is paused.
    /// </summary>
    public void FollowTerrain(Terrain answer)
    {
        var t = answer is Terrain.Normal or Terrain.Slide ? answer : Terrain.None;
        if (t == currTerrain)
        {
            return;
        }
        currTerrain = t;
        if (t == Terrain.Slide)
        {
            if (terrainSource.Clip != slideTerrain)
            {
                terrainSource.Clip = slideTerrain;
            }
            terrainSource.Loop = true;
            terrainSource.Play();
            Report(SoundEvents.Slide);
        }
        else if (t == Terrain.Normal)
        {
            if (terrainSource.Clip != normalTerrain)
            {
                terrainSource.Clip = normalTerrain;
            }
            terrainSource.Loop = false;
            terrainSource.Volume = stepVolume;
        }
        // None: a slide loop that is playing goes on until the source is paused.
    }

    /// <summary>The ground under the tower's first dude; false when the tower has no dudes.</summary>
    private static bool TryFirstSectionTerrain(out Terrain terrain)
    {
        var sections = Towerer.instance.sections;
        if (sections.Count == 0 || sections[0].GetComponent<DudeComponents>() is not { } dude)
        {
            terrain = Terrain.None;
            return false;
        }
        terrain = dude.terrain;
        return true;
    }

    /// <summary>Footsteps, one resume: while the ground is ordinary, one step at its own pitch and then a wait of <see cref="stepTime"/> seconds; otherwise a wait of one frame. Never ends.</summary>
    public bool PlayTerrain_Normal(out YieldInstruction? wait)
    {
        if (currTerrain != Terrain.Normal)
        {
            wait = null;
            return true;
        }
        terrainSource.Pitch = 1f + stepRandom.Range(-stepPitchRange, stepPitchRange);
        // The source's clip is the footstep here (the frame update set it, not looping), and a
        // step is shorter than the time between steps: each step plays the clip from its start.
        terrainSource.Play();
        Report(SoundEvents.Step);
        stepWait.Seconds = stepTime;
        wait = stepWait;
        return true;
    }

    /// <summary>Slide volume, one resume a frame: on a slide, the volume follows the runner's progress along the slope by <see cref="slideVolumeCurve"/>. Never ends.</summary>
    public bool PlayTerrain_Slide(out YieldInstruction? wait)
    {
        if (currTerrain == Terrain.Slide)
        {
            var road = RoadBuilder.instance;
            float z = Player.instance.Transform.Position.Z;
            if (road.currSegment(z) is { type: Level.Type.Slide, slide: { } slide } seg)
            {
                float p = road.relPosInSegment(seg, z);
                float q = Mathx.InverseLerp(slide.relStart, slide.relEnd, p);
                terrainSource.Volume = Mathx.Lerp(slideVolumeRange.X, slideVolumeRange.Y, slideVolumeCurve.Evaluate(q));
            }
        }
        wait = null;
        return true;
    }

    private void Run(KeptRoutine routine)
    {
        routine.Begin();
        routine.handle = StartRoutine(routine.step);
    }

    private static T? Idle<T>(List<T> kept) where T : KeptRoutine
    {
        foreach (var r in kept)
        {
            if (!r.handle.IsRunning)
            {
                return r;
            }
        }
        return null;
    }

    private static T Keep<T>(List<T> kept, T routine) where T : KeptRoutine
    {
        kept.Add(routine);
        return routine;
    }

    /// <summary>A routine's state between resumes, kept to be started again once it has ended.</summary>
    private abstract class KeptRoutine
    {
        public readonly RoutineStep step;
        public RoutineHandle handle;

        protected KeptRoutine() => step = Next;

        /// <summary>Back to the routine's start, just before it is started.</summary>
        public abstract void Begin();

        protected abstract bool Next(out YieldInstruction? wait);
    }

    /// <summary>
    /// The long confetti sound of a win, on a source of its own at the highest priority, repeated
    /// every <see cref="confettiLong_Time"/> seconds until the next level load. Its source is
    /// removed once the last repeat has sounded out, so a session of many wins holds no more
    /// sources than one win does.
    /// </summary>
    private sealed class ConfettiLongCoroutine(AudioHandler handler) : KeptRoutine
    {
        private readonly WaitSeconds wait = new(0f);
        private AudioSource? source;
        private int load;
        private bool repeating;

        public override void Begin()
        {
            source = null;
            load = handler.loads;
            repeating = true;
        }

        protected override bool Next(out YieldInstruction? next)
        {
            var h = handler;
            if (source is null)
            {
                source = h.GameObject.AddComponent<AudioSource>();
                source.Priority = 0;
            }
            if (repeating && h.shouldPlayConfetti && load == h.loads)
            {
                source.PlayOneShot(h.confettiLong_Sound, h.confettiLong_Volume);
                Report(SoundEvents.ConfettiLong);
                wait.Seconds = h.confettiLong_Time;
                next = wait;
                return true;
            }
            repeating = false;
            next = null;
            if (source.Exists && source.IsPlaying)
            {
                return true;
            }
            if (source.Exists)
            {
                h.Scene!.Destroy(source);
            }
            source = null;
            return false;
        }
    }

    /// <summary>Four short confetti bursts on the effects source, at 0, 1, 2 and 3 × <see cref="confettiShort_Time"/> seconds.</summary>
    private sealed class ConfettiShortCoroutine(AudioHandler handler) : KeptRoutine
    {
        private readonly WaitSeconds wait = new(0f);
        private int burst;

        public override void Begin()
        {
            burst = 0;
        }

        protected override bool Next(out YieldInstruction? next)
        {
            var h = handler;
            next = null;
            if (burst >= ConfettiShortBursts)
            {
                return false;
            }
            burst++;
            h.soundEffectSource.PlayOneShot(h.confettiShort_Sound, h.confettiShort_Volume);
            Report(SoundEvents.ConfettiShort);
            wait.Seconds = h.confettiShort_Time;
            next = wait;
            return true;
        }
    }
}

/// <summary>The trace event of each sound the audio handler plays, one constant string per sound.</summary>
public static class SoundEvents
{
    public const string Click = "sound:click";
    public const string Gem = "sound:gem";
    public const string Hit = "sound:hit";
    public const string Add = "sound:add";
    public const string Lose = "sound:lose";
    public const string ConfettiLong = "sound:confettiLong";
    public const string ConfettiShort = "sound:confettiShort";

    /// <summary>One footstep.</summary>
    public const string Step = "sound:step";

    /// <summary>The slide loop starts (it then loops until the ground changes or the source pauses).</summary>
    public const string Slide = "sound:slide";
}
