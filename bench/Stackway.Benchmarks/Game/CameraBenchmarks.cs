using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// The camera rig's step along a level with bridges and slides under a 12-dude tower, and one
/// 1/60 s frame of the end of a won run: the camera's swing and twelve dudes waiting, flying
/// and landing on their ring (re-armed whenever the celebration is over, so every measured
/// frame has jumpers and the swing at work). Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CameraBenchmarks
{
    private const int Dudes = 12;

    private Scene _scene = null!;
    private float _startZ;
    private float _wrapZ;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentLoader.LoadAll(ContentPaths.Require());
        _scene = MainScene.Build(content, "lagoon", startLevel: 7);
        _scene.Log.Sink = null;
        _scene.RunPendingStarts();
        _scene.Frame(0f);
        var tower = Towerer.instance;
        var player = Player.instance;
        foreach (var s in tower.sections)
        {
            _scene.Destroy(s);
        }
        tower.sections.Clear();
        for (int i = 0; i < Dudes; i++)
        {
            var d = _scene.Instantiate(PrefabContainer.instance.section, player.Transform.Position + new Vector3(0f, tower.sectionHeightOffset + i, 0f), Quaternion.Identity);
            d.GetComponent<Rigidbody>()!.IsKinematic = true;
            d.GetComponent<DudeComponents>()!.detector.GameObject.SetActive(false);
            tower.sections.Add(d);
        }
        _scene.RunPendingStarts();
        CamFollow.instance.UpdateLowestSection(tower.sections[0]);
        CamFollow.instance.UpdateHighestSection(tower.sections[^1]);
        CamFollow.instance.Reload();
        _startZ = player.Transform.Position.Z;
        _wrapZ = player.stepStartZ - 5f;
        for (int i = 0; i < 2000; i++)
        {
            FollowStep();
        }
    }

    /// <summary>The runner and its tower move on by one step's travel; the rig follows.</summary>
    [Benchmark]
    public void FollowStep()
    {
        var player = Player.instance;
        float dz = player.speed * _scene.Time.FixedDeltaTime;
        if (player.Transform.Position.Z + dz > _wrapZ)
        {
            dz = _startZ - player.Transform.Position.Z;
        }
        var d = new Vector3(0f, 0f, dz);
        player.Transform.Position += d;
        var sections = Towerer.instance.sections;
        for (int i = 0; i < sections.Count; i++)
        {
            sections[i].Transform.Position += d;
        }
        CamFollow.instance.UpdatePos();
    }

    [GlobalSetup(Target = nameof(CelebrationFrame))]
    public void SetupCelebration()
    {
        Setup();
        Arm();
        for (int i = 0; i < 1200; i++)
        {
            CelebrationFrame();
        }
    }

    [Benchmark]
    public void CelebrationFrame()
    {
        _scene.Frame(1f / 60f);
        if (++_frames >= 360)
        {
            Arm();
        }
    }

    /// <summary>The tower stacked again on the runner at its stop point, the jumps prepared and the swing started.</summary>
    private void Arm()
    {
        _frames = 0;
        var player = Player.instance;
        var tower = Towerer.instance;
        var road = Stackway.Game.Road.RoadBuilder.instance;
        float ground = road.endSegment.endHeight + road.midY;
        player.Transform.Position = new Vector3(0f, ground, player.zForJump);
        var sections = tower.sections;
        for (int i = 0; i < sections.Count; i++)
        {
            var body = sections[i].GetComponent<Rigidbody>()!;
            body.IsKinematic = true;
            sections[i].Transform.Position = player.Transform.Position + new Vector3(0f, tower.sectionHeightOffset + i, 0f);
        }
        player.DoEndAnimation();
        CamAnimator.instance.end_animationTime = -1f;
        CamAnimator.instance.DoEndAnimation();
    }
}
