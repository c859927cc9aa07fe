using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// One frame (fixed steps, updates, routines, animation) of the largest shipped level waiting for the first
/// touch, headless: the water's waves, the idle dudes and gems, physics of the waiting pickups; on the level
/// itself and on its road repeated eight times (a level 8× larger). With <see cref="Drawn"/>, each frame also
/// gets the main camera's view and the preparation a renderer runs before drawing (the water's rows in sight,
/// poses caught up), as in a window, but no GL work: drawing is measured by <c>render-frame</c>.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private Scene _scene = null!;
    private RenderSystem _render = null!;

    [Params(ShippedLevel.Water, ShippedLevel.Canyon)]
    public string Profile { get; set; } = "lagoon";

    /// <summary>1: level 12; 8: its road eight times over.</summary>
    [Params(1, 8)]
    public int Repeat { get; set; } = 1;

    [Params(false, true)]
    public bool Drawn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = Repeat == 1 ? ShippedLevel.Build(Profile) : ShippedLevel.BuildRepeated(Profile, Repeat);
        _render = _scene.GetSystem<RenderSystem>();
        if (Drawn)
        {
            // Settle the batches and poses under the view, as the first drawn frames of a window do.
            for (int i = 0; i < 60; i++)
            {
                LevelFrame();
            }
        }
    }

    [Benchmark]
    public void LevelFrame()
    {
        _scene.Frame(1f / 60f);
        if (Drawn && _render.MainCamera is { } cam)
        {
            // The 540 × 960 portrait target of the rendering benchmarks, fog end as the cull distance.
            var t = cam.Transform;
            var viewProjection = CameraMath.View(t.Position, t.Rotation) * cam.ProjectionMatrix(540f / 960f);
            float cull = _render.FogEnabled ? MathF.Min(_render.FogEnd, cam.FarClip) : cam.FarClip;
            _render.SetView(viewProjection, t.Position, Vector3.Transform(Vector3.UnitZ, t.Rotation), cull);
            _render.PrepareDraw();
        }
    }
}
