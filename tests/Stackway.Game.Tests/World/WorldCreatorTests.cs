using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Game.Tests.Flow;
using Stackway.Game.World;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.World;

[Collection(WorldSingletons.Name)]
public sealed class WorldCreatorTests
{
    [Fact]
    public void The_surroundings_reach_past_both_borders_and_the_fog_end()
    {
        var w = new WorldScene(floorOffsetSidesX: 20f, fogEnd: 60f);
        Assert.Equal(new Vector3(47f, 0f, 360f), w.water.sizeToViewSize(new Vector2(7f, 300f)));
        Assert.Equal(new Vector3(2f, 0f, -3f), w.water.xyToXZ(new Vector2(2f, -3f)));
        Assert.Equal(new Vector2(2f, 5f), w.canyon.xzToXY(new Vector3(2f, 4f, 5f)));
    }

    [Theory]
    [InlineData(WorldType.Water)]
    [InlineData(WorldType.Canyon)]
    public void Init_chooses_the_world_of_the_profile_type(WorldType type)
    {
        var w = new WorldScene(type);
        Assert.Same(w.creator, WorldCreator.instance);
        Assert.Same(w.water, WaterWorld.instance);
        Assert.Same(w.canyon, CanyonWorld.instance);

        w.creator.Init();

        Assert.Same(type == WorldType.Water ? w.water : w.canyon, w.creator.currWorld);
        Assert.Equal(type == WorldType.Water, w.water.Enabled);
        Assert.Same(w.creator.currWorld.endConfig, w.creator.endConfig);
    }

    [Fact]
    public void An_unknown_world_type_is_logged_and_keeps_the_previous_world()
    {
        var w = new WorldScene(WorldType.Canyon);
        w.creator.Init();
        w.profile.type = (WorldType)5;
        w.creator.Init();
        Assert.Same(w.canyon, w.creator.currWorld);
        Assert.Equal(["Ahh something went wrong."], w.scene.Log.Lines);
    }

    [Theory]
    [InlineData(0, "dude1")]
    [InlineData(1, "dude2a")]
    [InlineData(2, "dude2a")]
    public void The_dude_look_picks_materials_and_mesh(int dude, string firstMat)
    {
        var w = new WorldScene();
        w.creator.dudeMeshes = [new Mesh("look0"), new Mesh("look1"), new Mesh("look2")];
        w.creator.dude = dude;
        Assert.Equal(firstMat, w.creator.playerMats[0].Name);
        Assert.Same(dude == 0 ? w.profile.dude1Mats : w.profile.dude2Mats, w.creator.playerMats);
        Assert.Same(w.creator.dudeMeshes[dude], w.creator.dudeMesh);
    }

    [Fact]
    public void Reload_sets_fog_and_sky_and_surrounds_the_built_road()
    {
        var g = new GameScene(Water, s => s.creator.floorOffsetSidesX = 1f);
        g.road.Clear();
        g.creator.Clear();
        var render = g.scene.GetSystem<RenderSystem>();
        render.FogColor = Color.Black;
        render.FogStart = render.FogEnd = 0f;
        var oldRoad = g.road.road;

        g.creator.Reload(true);

        var profile = g.creator.colorProfile;
        Assert.Equal(profile.skyboxMat.BaseColor, render.FogColor);
        Assert.Equal(profile.skyboxMat.BaseColor, render.MainCamera!.BackgroundColor);
        Assert.Equal(profile.fogStart, render.FogStart);
        Assert.Equal(profile.fogEnd, render.FogEnd);
        g.AssertOneNewRoad(oldRoad);
        Assert.True(g.water.water!.Exists);
        Assert.Equal((int)MathF.Ceiling((g.size_2D.X + 2f) / g.water.squareSize) - 1, g.water.squaresX);
    }

    [Fact]
    public void Reload_without_terrain_builds_the_road_and_leaves_the_surroundings()
    {
        var g = new GameScene(Water);
        var first = g.water.water;
        int objects = g.scene.CountObjects();
        var oldRoad = g.road.road;
        g.road.Clear();
        g.scene.GetSystem<RenderSystem>().FogColor = Color.Black;

        g.creator.Reload(false);

        g.AssertOneNewRoad(oldRoad);
        Assert.Same(first, g.water.water);
        Assert.Equal(objects, g.scene.CountObjects());
        Assert.Equal(g.creator.colorProfile.skyboxMat.BaseColor, g.scene.GetSystem<RenderSystem>().FogColor);
    }

    /// <summary>One road built from z = 0 and again from z = 5: the surroundings take the extent only.</summary>
    [Fact]
    public void The_reported_corner_does_not_move_the_surroundings()
    {
        var a = new GameScene(Water, s => s.Play(LevelOf(1, Normal(30f, 0))));
        var aWater = a.water.water!.Transform.Position;
        var aVerts = a.water.verts.ToArray();
        var aCorner = a.bottomLeft;
        var aSize = a.size_2D;
        var b = new GameScene(Water, s =>
        {
            s.Play(LevelOf(1, Normal(30f, 0)));
            s.road.startEdgeZ = 5f;
        });

        Assert.Equal(aSize, b.size_2D);
        Assert.NotEqual(aCorner, b.bottomLeft);
        Assert.Equal(aWater, b.water.water!.Transform.Position);
        Assert.Equal(aVerts, b.water.verts);
    }

    [Fact]
    public void Clear_removes_the_surroundings_of_the_current_world()
    {
        var g = new GameScene(Water);
        var water = g.water.water!;
        Assert.True(water.Exists);
        g.creator.Clear();
        Assert.False(water.Exists);
    }
}
