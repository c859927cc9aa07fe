using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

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
        var w = new WorldScene(floorOffsetSidesX: 1f, fogEnd: 40f);
        w.creator.Init();
        int builds = 0;
        w.creator.roadBuild = done =>
        {
            builds++;
            done(new Vector2(-4f, 0f), new Vector2(8f, 20f));
        };

        w.creator.Reload(true);

        var render = w.scene.GetSystem<RenderSystem>();
        Assert.Equal(w.profile.skyboxMat.BaseColor, render.FogColor);
        Assert.Equal(w.profile.skyboxMat.BaseColor, w.camera.BackgroundColor);
        Assert.Equal(12f, render.FogStart);
        Assert.Equal(40f, render.FogEnd);
        Assert.Equal(1, builds);
        Assert.NotNull(w.water.water);
        Assert.Equal((int)MathF.Ceiling(10f / w.water.squareSize) - 1, w.water.squaresX);
    }

    [Fact]
    public void Reload_without_terrain_builds_the_road_and_leaves_the_surroundings()
    {
        var w = new WorldScene();
        w.creator.Init();
        w.UseRoad(Vector2.Zero, new Vector2(6f, 10f));
        w.creator.Reload(true);
        var first = w.water.water;
        int objects = w.scene.CountObjects();

        w.UseRoad(Vector2.Zero, new Vector2(30f, 90f));
        w.creator.Reload(false);

        Assert.Same(first, w.water.water);
        Assert.Equal(objects, w.scene.CountObjects());
        Assert.Equal(w.profile.skyboxMat.BaseColor, w.scene.GetSystem<RenderSystem>().FogColor);
    }

    [Fact]
    public void The_reported_corner_does_not_move_the_surroundings()
    {
        var a = new WorldScene();
        a.creator.Init();
        a.UseRoad(new Vector2(-3f, 0f), new Vector2(6f, 10f));
        a.creator.Reload(true);
        var b = new WorldScene();
        b.creator.Init();
        b.UseRoad(new Vector2(40f, -17f), new Vector2(6f, 10f));
        b.creator.Reload(true);

        Assert.Equal(a.water.water!.Transform.Position, b.water.water!.Transform.Position);
        Assert.Equal(a.water.verts, b.water.verts);
    }

    [Fact]
    public void Clear_removes_the_surroundings_of_the_current_world()
    {
        var w = new WorldScene();
        w.creator.Init();
        w.UseRoad(Vector2.Zero, new Vector2(6f, 10f));
        w.creator.Reload(true);
        var water = w.water.water!;
        w.creator.Clear();
        Assert.False(water.Exists);
    }
}
