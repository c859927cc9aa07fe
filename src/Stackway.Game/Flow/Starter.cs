using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Ui;
using Stackway.Game.World;

namespace Stackway.Game.Flow;

/// <summary>
/// The start-up sequence. Its scene start runs after every other scene start of the scene
/// (highest start order), so every manager has published its instance by then.
/// </summary>
public sealed class Starter : Component
{
    /// <summary>0-based level to begin on; the start-up advances to it level by level (0 unless a tool asks for another).</summary>
    public int startLevel;

    /// <summary>Camera placed behind and above the runner after each load, looking down the road; none leaves the camera alone.</summary>
    public Camera? fixedCamera;

    /// <summary>Where the fixed camera stands relative to the ground point it watches, world units (its pitch is 26° down).</summary>
    public static readonly Vector3 CameraOffset = new(0f, 6.5f, -8.5f);

    protected override int StartOrder => int.MaxValue;

    protected override void Start()
    {
        CamFollow.instance.Init();
        WorldCreator.instance.Init();
        SceneContainer.instance.gemCounter.Init(0);
        FlyingGems.instance.Init();
        LevelTracker.instance.Init();
        for (int i = 0; i < startLevel; i++)
        {
            LevelTracker.instance.IncreaseLevel();
        }
        GameFlow.instance.LoadLevel(true);
        PlaceCamera();
    }

    /// <summary>Behind and above the runner's start, pitched down the road.</summary>
    public void PlaceCamera()
    {
        if (fixedCamera is null)
        {
            return;
        }
        Vector3 start = Player.instance.Transform.Position;
        fixedCamera.Transform.Position = start + CameraOffset;
        fixedCamera.Transform.Rotation = Rotations.Euler(26f, 0f, 0f);
    }
}
