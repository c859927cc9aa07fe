using System.Numerics;
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Audio;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.World;

namespace Stackway.Game.Ui;

/// <summary>
/// The multiplication of a won or partially won level's gems, shown rather than computed at
/// once: the multiplier text ("3x") appears, and for every gem to be added a gem picture pops
/// up near <see cref="startPos"/> and flies to <see cref="destTransform"/>, adding one to the
/// counter when it lands. Lives on the interface rectangle that hosts the gems (interface
/// units, positions in canvas space). A restart stops neither the spawning nor the flights:
/// gems still to land count into the next level. Published as <see cref="instance"/> at scene start.
/// </summary>
public sealed class FlyingGems : Component
{
    private static readonly SceneSingleton<FlyingGems> _instance = new();

    /// <summary>The live scene's FlyingGems, published at its start; throws when no live scene has one.</summary>
    public static FlyingGems instance => _instance.Value;

    /// <summary>One gem in flight (the record's name is lower case by the game's naming of its small records).</summary>
#pragma warning disable CS8981
    public sealed class gem
    {
        public RectTransform rectTransform = null!;
        public Image image = null!;

        /// <summary>Canvas-space x and y of the gem at its spawn.</summary>
        public Vector2 startPos;

        /// <summary>Seconds in flight.</summary>
        public float currFlyingTime;

        /// <summary>True for a gem of the pool made at start-up: switched off on landing, not destroyed.</summary>
        internal bool pooled;
    }
#pragma warning restore CS8981

    /// <summary>Where the gems fly to (the counter's gem icon).</summary>
    public RectTransform destTransform = null!;

    /// <summary>Centre of the spawn area, from the host's top-left corner (y negative downwards).</summary>
    public Vector2 startPos;

    /// <summary>Radius of the spawn area.</summary>
    public float maxRangeFromStartPos;

    /// <summary>Uniform scale of every flying gem.</summary>
    public float scale = 1f;

    /// <summary>Seconds between two spawns.</summary>
    public float spawnTimePerGem;

    /// <summary>Flight of one gem, seconds.</summary>
    public float flyingTime;

    /// <summary>Opacity over the smoothed flight progress (0 to 1).</summary>
    public Curve alphaCurve = Curve.Constant(1f);

    /// <summary>World position of the multiplier text at start-up, where every multiplication shows it.</summary>
    public Vector3 textDefaultLocation;

    /// <summary>Gems in flight, oldest first.</summary>
    public List<gem> gems = [];

    /// <summary>The multiplier of the last win or partial win, and the gems it multiplied (0 when nothing has been multiplied yet).</summary>
    public int lastMultiplier, lastMultipliedGems;

    // The multiplications started so far, each with its own routine and state; one that has
    // ended is started again by the next multiplication, so a win allocates nothing once there
    // is one. Several run at once when a multiplication begins while the last still spawns.
    private List<Multiplication> _runs = [];

    // The run whose multiplier the text shows, until its "Out"; null while the text is out.
    private Multiplication? _textShownBy;

    /// <summary>One multiplication: the timed routine that shows the multiplier and spawns its gems, with its own counts.</summary>
    private sealed class Multiplication
    {
        private readonly FlyingGems _owner;
        public readonly WaitSeconds spawnWait = new(0f);
        public bool begun;
        public int toSpawn, spawned;

        public readonly RoutineStep step;
        public RoutineHandle handle;

        public Multiplication(FlyingGems owner)
        {
            _owner = owner;
            step = Step;
        }

        public bool running => handle.IsRunning;

        public void Begin()
        {
            begun = false;
            toSpawn = spawned = 0;
            handle = _owner.StartRoutine(step);
        }

        private bool Step(out YieldInstruction? wait) => _owner.Animate(this, out wait);
    }

    // Gem pictures made at start-up, switched off while not flying: a multiplication allocates
    // nothing. As many as can be in flight at once; more (a frame stall) are copied and destroyed.
    private readonly List<gem> _spare = [];
    private int _poolSize;

    /// <summary>Gems in flight at once at most: one spawn per <see cref="spawnTimePerGem"/> (no more than one a frame) over a flight, and a few over.</summary>
    private int PoolSize => spawnTimePerGem > 0f ? (int)MathF.Ceiling(flyingTime / spawnTimePerGem) + 4 : 0;

    // The multiplier texts, made once: "1x", "2x", ...
    private static readonly string[] MultiplierTexts = new string[32];
    private static readonly string[] MultiplierLogs = new string[32];

    private static string Text(string[] cache, int m, string suffix)
    {
        if ((uint)m >= (uint)cache.Length)
        {
            return m.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        }
        return cache[m] ??= m.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    protected override void Start() => _instance.Publish(this);

    // A copy's routines must be bound to the copy.
    protected override void OnCopied(Component source)
    {
        _runs = [];
        _textShownBy = null;
    }

    /// <summary>Start-up, once: no gems, and the multiplier text's place remembered.</summary>
    public void Init()
    {
        gems = [];
        textDefaultLocation = SceneContainer.instance.multiplierText.Transform.Position;
        _poolSize = PoolSize;
        gems.Capacity = _poolSize;
        while (_spare.Count < _poolSize)
        {
            var obj = Scene!.Instantiate(PrefabContainer.instance.flyingGem, Transform);
            obj.SetActive(false);
            _spare.Add(new gem { rectTransform = obj.GetComponent<RectTransform>()!, image = obj.GetComponent<Image>()!, pooled = true });
        }
    }

    /// <summary>A win or a partial win: with gems in the level, the multiplication starts; with none nothing happens.</summary>
    public void AnimateMultiplier()
    {
        lastMultiplier = multiplierReached();
        lastMultipliedGems = SceneContainer.instance.gemCounter.inRoundCount;
        if (SceneContainer.instance.gemCounter.inRoundCount > 0)
        {
            Multiplication? run = null;
            for (int i = 0; i < _runs.Count; i++)
            {
                if (!_runs[i].running)
                {
                    run = _runs[i];
                    break;
                }
            }
            if (run is null)
            {
                run = new Multiplication(this);
                _runs.Add(run);
            }
            run.Begin();
        }
    }

    /// <summary>Before a restart: the multiplier text plays its "Out". The multiplications run on (their gems still land and count).</summary>
    public void Clear() => TextOut();

    private void TextOut()
    {
        if (_textShownBy is null)
        {
            return;
        }
        _textShownBy = null;
        SceneContainer.instance.multiplierText.GetComponent<Animator>()?.SetTrigger("Out");
    }

    /// <summary>Gems are still to be spawned or still in flight.</summary>
    public bool isAnimating
    {
        get
        {
            if (gems.Count > 0)
            {
                return true;
            }
            for (int i = 0; i < _runs.Count; i++)
            {
                if (_runs[i].running)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// The multiplier of the stair the runner counts as being on. Before the middle of the first
    /// stair the road names no stair (−1 or lower): the first stair's multiplier counts then,
    /// since the runner has reached the stairs; past the top stair the top one counts.
    /// </summary>
    public static int multiplierReached()
    {
        var multipliers = WorldCreator.instance.endConfig.multipliers;
        if (multipliers.Length == 0)
        {
            return 1;
        }
        int stair = Math.Clamp(RoadBuilder.instance.currStair, 0, multipliers.Length - 1);
        return multipliers[stair];
    }

    /// <summary>One resume of the multiplication <paramref name="run"/>, on its own counts: set up on its first resume, then one spawn a resume, then the text's "Out".</summary>
    private bool Animate(Multiplication run, out YieldInstruction? wait)
    {
        var container = SceneContainer.instance;
        var textObject = container.multiplierText;
        if (!run.begun)
        {
            run.begun = true;
            int m = multiplierReached();
            Scene!.Log.Write(Text(MultiplierLogs, m, ""));
            textObject.Transform.Position = textDefaultLocation;
            textObject.SetActive(true);
            if (textObject.GetComponent<Text>() is { } label)
            {
                label.Value = Text(MultiplierTexts, m, "x");
            }
            _textShownBy = run;
            run.toSpawn = container.gemCounter.inRoundCount * (m - 1);
            run.spawned = 0;
        }
        if (run.spawned < run.toSpawn)
        {
            run.spawned++;
            var random = Scene!.Random;
            Spawn(random.Range(0f, 2f * MathF.PI), random.Range(0f, maxRangeFromStartPos));
            run.spawnWait.Seconds = spawnTimePerGem;
            wait = run.spawnWait;
            return true;
        }
        // The text goes with the run that showed it; a later run showing its own keeps it.
        if (_textShownBy == run)
        {
            TextOut();
        }
        wait = null;
        return false;
    }

    /// <summary>A new gem at angle <paramref name="angle"/> (radians) and distance <paramref name="radius"/> from <see cref="startPos"/>, behind the gems already flying.</summary>
    public gem Spawn(float angle, float radius)
    {
        gem g;
        if (_spare.Count > 0)
        {
            g = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            g.rectTransform.GameObject.SetActive(true);
        }
        else
        {
            var copy = Scene!.Instantiate(PrefabContainer.instance.flyingGem, Transform);
            g = new gem { rectTransform = copy.GetComponent<RectTransform>()!, image = copy.GetComponent<Image>()! };
        }
        var obj = g.rectTransform.GameObject;
        obj.Transform.SetAsFirstSibling();
        var rect = g.rectTransform;
        var image = g.image;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.AnchoredPosition = startPos + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        obj.Transform.LocalScale = new Vector3(scale);
        image.Color = Color.White.WithAlpha(alphaCurve.Evaluate(0f));
        Vector3 at = obj.Transform.Position;
        g.startPos = new Vector2(at.X, at.Y);
        g.currFlyingTime = 0f;
        gems.Add(g);
        return g;
    }

    protected override void Update()
    {
        if (gems.Count == 0)
        {
            return;
        }
        float dt = Scene!.Time.DeltaTime;
        Vector3 dest = destTransform.Transform.Position;
        for (int i = 0; i < gems.Count; i++)
        {
            var g = gems[i];
            g.currFlyingTime += dt;
            float t = g.currFlyingTime / flyingTime;
            float s = Mathx.SmoothStep(0f, 1f, t);
            g.rectTransform.Transform.Position = Vector3.Lerp(new Vector3(g.startPos, 0f), dest, s);
            g.image.Color = Color.White.WithAlpha(alphaCurve.Evaluate(s));
            if (t >= 1f)
            {
                if (g.pooled && g.rectTransform.Exists)
                {
                    g.rectTransform.GameObject.SetActive(false);
                    _spare.Add(g);
                }
                else
                {
                    g.rectTransform.GameObject.Destroy();
                }
                gems.RemoveAt(i);
                i--;
                AudioHandler.instance.PlaySound_Gem();
                SceneContainer.instance.gemCounter.Charge(1, true);
            }
        }
    }
}
