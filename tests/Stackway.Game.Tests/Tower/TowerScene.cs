using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tests.Flow;
using Stackway.Game.Tests.Content;
using Stackway.Game.Tower;

namespace Stackway.Game.Tests.Tower;

/// <summary>
/// The game scene playing one small level given as JSON, with a tower of
/// <c>dudes</c> at the start. The run begins with <see cref="Start"/>; each <see cref="Step"/>
/// is one frame of one fixed step (0.02 s).
/// </summary>
internal sealed class TowerScene
{
    public const float Dt = 0.02f;

    public readonly GameScene g;
    public readonly Towerer tower;

    public TowerScene(string levelJson, int dudes = 1, Action<TowerScene>? configure = null, string profile = GameScene.Water)
    {
        var level = ContentLoader.ParseLevel(levelJson, "fixture", ContentFiles.Scene);
        TowerScene self = this;
        Towerer? t = null;
        g = new GameScene(profile, s =>
        {
            s.Play(level);
            t = s.scene.FindComponent<Towerer>(includeInactive: true)!;
            t.startSectionCount = dudes;
        });
        tower = t!;
        if (!HasRunStep)
        {
            g.player.GameObject.AddComponent<StandInRunStep>();
        }
        configure?.Invoke(this);
    }

    /// <summary>The runner has its own fixed step (otherwise a stand-in moves it).</summary>
    private static bool HasRunStep =>
        typeof(Player).GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.DeclaringType == typeof(Player);

    /// <summary>Until the runner has its own step: straight ahead at its speed along x = offset, the tower placed each step.</summary>
    private sealed class StandInRunStep : Component
    {
        protected override void FixedUpdate()
        {
            var p = Player.instance;
            if (!p.gameLoopEnabled)
            {
                return;
            }
            float v = p.currSlowingDownTime >= 0f ? 0f : p.speed;
            var pos = p.Transform.Position;
            p.Transform.Position = new Vector3(p.offset, pos.Y, pos.Z + v * Scene!.Time.DeltaTime);
            if (!p.passedFinishLine && p.Transform.Position.Z >= p.endZ)
            {
                p.passedFinishLine = true;
                GameFlow.instance.WonGame();
            }
            Towerer.instance.SetXZ(p.Transform.Position);
        }
    }

    public Scene scene => g.scene;
    public Player player => g.player;
    public List<GameObject> sections => tower.sections;

    /// <summary>Ground height (world) of the level height <paramref name="topY"/>.</summary>
    public float Ground(float topY) => g.road.midY + topY;

    public void Start()
    {
        g.flow.StartLevel();
        scene.Frame(Dt);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Dt);
        }
    }

    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    /// <summary>Runs until the runner's z reaches <paramref name="z"/> (or the frame budget runs out), calling <paramref name="each"/> after every frame.</summary>
    public void RunTo(float z, Action? each = null, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames && player.Transform.Position.Z < z; i++)
        {
            scene.Frame(Dt);
            each?.Invoke();
        }
    }

    public static string Level(int endHeight, params string[] segments) =>
        $$"""{ "endHeight": {{endHeight}}, "inLevelSegments": [ {{string.Join(", ", segments)}} ] }""";

    public static string Normal(float length, int topY = 0, string extra = "") =>
        $$"""{ "type": "Normal", "normal": { "length": {{length}}, "topY": {{topY}}{{(extra.Length > 0 ? ", " + extra : "")}} } }""";

    public static string Slide(int slideLength, int startHeight, int endHeight, string springs = "") =>
        $$"""{ "type": "Slide", "slide": { "slideLength": {{slideLength}}, "startHeight": {{startHeight}}, "endHeight": {{endHeight}}{{(springs.Length > 0 ? ", \"boxes\": " + springs : "")}} } }""";

    public static string Bridge(float length, float startHeight, float endHeight, string constraints = "[[0.5, 0], [0.2, 0.33], [0.8, 0.67], [0.5, 1]]") =>
        $$"""{ "type": "Bridge", "bridge": { "length": {{length}}, "startHeight": {{startHeight}}, "endHeight": {{endHeight}}, "contraints": {{constraints}} } }""";

    /// <summary>z where the first authored segment starts (behind the pre-road).</summary>
    public float LevelStartZ => g.road.preRoadLength;

    public Vector3 Pos(int index) => sections[index].Transform.Position;

    public string Heights()
    {
        var parts = new List<string>();
        foreach (var s in sections)
        {
            parts.Add(s.Transform.Position.Y.ToString("0.00"));
        }
        return string.Join(" ", parts);
    }
}
