using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tests.Flow;
using Stackway.Game.Tower;

namespace Stackway.Game.Tests.Runner;

/// <summary>
/// The assembled game scene with a tower and a runner moved by the test: <see cref="Tower"/>
/// puts dudes of the tower template where the test wants them (held still, kinematic), and
/// <see cref="Drive"/> steps the scene with a stand-in that advances the runner, carries the
/// dudes along and calls the rig's step, as the runner's own step does.
/// </summary>
internal sealed class CameraScene
{
    public const float Dt = 0.02f;

    public readonly GameScene g;
    public readonly CamFollow follow;
    public readonly CamAnimator animator;
    public readonly Towerer tower;
    public readonly StandIn runner;

    public CameraScene(Action<GameScene>? configure = null, string profile = GameScene.Water)
    {
        g = new GameScene(profile, configure);
        follow = CamFollow.instance;
        animator = CamAnimator.instance;
        tower = Towerer.instance;
        runner = g.scene.CreateObject("StandInRunner").AddComponent<StandIn>();
        g.scene.RunPendingStarts();
        Assert.Same(follow.Transform, animator.Transform.Parent);
    }

    public Transform rig => follow.Transform;

    public Transform cam => animator.Transform;

    public Player player => g.player;

    /// <summary>Ground height under the runner, world units.</summary>
    public float ground => RoadBuilder.instance.currSegment(RoadBuilder.RunnerZ)!.heightOnPos + g.road.midY;

    /// <summary>Replaces the tower by dudes at these heights above the ground under the runner (lowest first), on the runner.</summary>
    public List<GameObject> Tower(params float[] heights)
    {
        var sections = tower.sections;
        foreach (var old in sections)
        {
            g.scene.Destroy(old);
        }
        sections.Clear();
        Vector3 at = player.Transform.Position;
        float y0 = ground;
        foreach (float h in heights)
        {
            var dude = g.scene.Instantiate(PrefabContainer.instance.section, new Vector3(at.X, y0 + h, at.Z), Quaternion.Identity);
            dude.GetComponent<Rigidbody>()!.IsKinematic = true;
            // The test places the dudes itself: nothing on the road may knock them off.
            dude.GetComponent<DudeComponents>()!.detector.GameObject.SetActive(false);
            sections.Add(dude);
        }
        g.scene.RunPendingStarts();
        follow.UpdateLowestSection(sections[0]);
        follow.UpdateHighestSection(sections[^1]);
        return sections;
    }

    /// <summary>A tower of <paramref name="n"/> dudes stacked from the ground, 1 unit apart, each standing <paramref name="offset"/> above the one below.</summary>
    public List<GameObject> Stack(int n, float offset = 0f)
    {
        var h = new float[n];
        for (int i = 0; i < n; i++)
        {
            h[i] = offset + i;
        }
        return Tower(h);
    }

    /// <summary>Runs <paramref name="steps"/> fixed steps (one per frame) with the stand-in moving the runner at <paramref name="speed"/> and stepping the rig.</summary>
    public void Drive(int steps, float speed = 0f, float x = 0f)
    {
        runner.driving = true;
        runner.speed = speed;
        runner.x = x;
        for (int i = 0; i < steps; i++)
        {
            g.scene.Frame(Dt);
        }
        runner.driving = false;
    }

    /// <summary>Frames of <see cref="Dt"/> without the stand-in: the camera's own animations and the jumpers run, the rig stays.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            g.scene.Frame(Dt);
        }
    }

    /// <summary>Where the rig stands for the runner's current position and the current offset, without any recentring.</summary>
    public Vector3 rigForRunner()
    {
        var sections = tower.sections;
        float x = sections.Count > 0 ? sections[0].Transform.Position.X : player.Transform.Position.X;
        return new Vector3(x * follow.playerWeight, follow.currOffset.Y, player.Transform.Position.Z + follow.currOffset.Z);
    }

    /// <summary>Moves the runner (and every dude with it) to <paramref name="z"/> without stepping.</summary>
    public void PutRunnerAt(float z, float x = 0f)
    {
        Vector3 p = player.Transform.Position;
        Vector3 d = new(x - p.X, 0f, z - p.Z);
        player.Transform.Position = p + d;
        foreach (var s in tower.sections)
        {
            s.Transform.Position += d;
        }
    }

    /// <summary>The runner's fixed step as far as the camera is concerned: the runner moves, the tower goes with it, the rig follows.</summary>
    public sealed class StandIn : Component
    {
        public bool driving;
        public float speed;
        public float x;

        protected override void FixedUpdate()
        {
            if (!driving)
            {
                return;
            }
            var player = Player.instance;
            Vector3 p = player.Transform.Position;
            float z = p.Z + speed * Scene!.Time.DeltaTime;
            var d = new Vector3(x - p.X, 0f, z - p.Z);
            player.Transform.Position = p + d;
            foreach (var s in Towerer.instance.sections)
            {
                s.Transform.Position += d;
            }
            CamFollow.instance.UpdatePos();
        }
    }
}
