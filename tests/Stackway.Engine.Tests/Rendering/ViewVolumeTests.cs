using System.Numerics;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Tests.Rendering;

public class ViewVolumeTests
{
    private const float Aspect = 9f / 16f;

    /// <summary>A volume as the renderer sets it: the camera's view and projection, fog end as the cull distance.</summary>
    private static ViewVolume Volume(Vector3 position, Vector3 euler, float cullDistance = 100f)
    {
        var rot = Rotations.Euler(euler);
        var v = new ViewVolume();
        v.Set(CameraMath.View(position, rot) * CameraMath.Projection(60f, Aspect, 0.1f, 500f), position,
            Vector3.Transform(Vector3.UnitZ, rot), cullDistance);
        return v;
    }

    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        { new Vector3(0, 0, -10), Vector3.Zero },
        { new Vector3(3, 9, -9), new Vector3(30, 0, 0) },
        { new Vector3(-4, 2, 5), new Vector3(10, 135, 20) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_point_is_in_the_volume_exactly_when_it_is_on_screen_and_within_the_cull_distance(Vector3 position, Vector3 euler)
    {
        var rot = Rotations.Euler(euler);
        var vp = CameraMath.View(position, rot) * CameraMath.Projection(60f, Aspect, 0.1f, 500f);
        var view = Volume(position, euler, cullDistance: 60f);
        var random = new GameRandom(3);
        int inside = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = position + new Vector3(random.Range(-80f, 80f), random.Range(-80f, 80f), random.Range(-80f, 80f));
            Vector3 s = CameraMath.WorldToViewport(p, vp);
            bool onScreen = s.Z > 0.1f && s.X is >= 0f and <= 1f && s.Y is >= 0f and <= 1f;
            bool expected = onScreen && Vector3.Distance(p, position) <= 60f;
            // Tiny boxes and spheres: points one hair from the border may go either way.
            bool box = view.Intersects(new Bounds(p, new Vector3(1e-4f)));
            bool sphere = view.Intersects(p, 1e-4f);
            if (expected)
            {
                inside++;
                Assert.True(box && sphere, $"{p} on screen at {s} but reported out of sight");
            }
            else if (Vector3.Distance(p, position) > 60.01f || s.Z < 0f)
            {
                Assert.False(box || sphere, $"{p} off screen at {s} but reported in sight");
            }
        }
        Assert.True(inside > 20, $"only {inside} samples in view");
    }

    [Fact]
    public void A_margin_or_radius_brings_a_box_just_outside_into_sight()
    {
        var view = Volume(new Vector3(0, 0, -10), Vector3.Zero);
        // 3 units behind the camera: out of sight, unless grown by more than 3.
        var behind = new Bounds(new Vector3(0, 0, -13), new Vector3(0.5f));
        Assert.False(view.Intersects(behind));
        Assert.False(view.Intersects(behind, margin: 2f));
        Assert.True(view.Intersects(behind, margin: 3f));
        Assert.False(view.Intersects(new Vector3(0, 0, -13), 2.4f));
        Assert.True(view.Intersects(new Vector3(0, 0, -13), 3.3f));
        // Beyond the cull distance straight ahead.
        Assert.False(view.Intersects(new Vector3(0, 0, 95f), 2f));
        Assert.True(view.Intersects(new Vector3(0, 0, 85f), 2f));
    }

    [Fact]
    public void The_extent_of_a_layer_holds_every_point_of_it_that_the_view_shows()
    {
        // Looking down the road from 9 up, as the game's camera does.
        var position = new Vector3(0f, 9f, -6f);
        var euler = new Vector3(35f, 0f, 0f);
        var view = Volume(position, euler, cullDistance: 120f);
        var rot = Rotations.Euler(euler);
        var vp = CameraMath.View(position, rot) * CameraMath.Projection(60f, Aspect, 0.1f, 500f);
        Assert.True(view.LayerExtent(0f, 1f, out var layer));
        // It starts in front of the camera (the ground under and behind it is not on screen) and ends where the top of the view comes down to it, within the cull distance.
        Assert.True(layer.Min.Z > position.Z, $"layer from z {layer.Min.Z}");
        Assert.InRange(layer.Max.Z, 80f, 130f);
        var random = new GameRandom(9);
        for (int i = 0; i < 4000; i++)
        {
            var p = new Vector3(random.Range(-150f, 150f), random.Range(0f, 1f), random.Range(-150f, 150f));
            Vector3 s = CameraMath.WorldToViewport(p, vp);
            if (s.Z > 0.1f && s.X is >= 0f and <= 1f && s.Y is >= 0f and <= 1f && Vector3.Distance(p, position) <= 120f)
            {
                Assert.True(p.Z >= layer.Min.Z - 1e-3f && p.Z <= layer.Max.Z + 1e-3f && p.X >= layer.Min.X - 1e-3f && p.X <= layer.Max.X + 1e-3f,
                    $"{p} is on screen but outside the layer extent {layer.Min}..{layer.Max}");
            }
        }
        // Looking up into the sky the ground layer is out of sight.
        Assert.False(Volume(new Vector3(0f, 9f, 0f), new Vector3(-60f, 0f, 0f), 120f).LayerExtent(0f, 1f, out _));
    }
}
