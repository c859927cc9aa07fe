using Stackway.Engine.Physics;
using Stackway.Game.Tests.Flow;

namespace Stackway.Game.Tests.Road;

/// <summary>
/// The far bridges and slides of a shipped level wait out of the broad phase at its load and
/// have all joined a few steps later, long before the run can reach them; the run itself is
/// the run of a level whose decks joined at once (every shipped level's stateHash is unchanged,
/// see the determinism smoke check).
/// </summary>
public class WaitingDecksTests
{
    [Theory]
    [InlineData(GameScene.Water)]
    [InlineData(GameScene.Canyon)]
    public void Level_12s_far_decks_wait_at_its_load_and_have_joined_within_a_few_steps(string profile)
    {
        var g = new GameScene(profile, startLevel: 10);
        g.scene.Frame(0f);
        g.flow.RestartGame(nextLevel: true);
        var world = g.scene.GetSystem<PhysicsWorld>();
        int waiting = world.WaitingMeshCount;
        Assert.True(waiting > 0, "no deck of level 12 waits at its load");
        long steps = world.StepCount;
        while (world.WaitingMeshCount > 0)
        {
            g.scene.Frame(1f / 60f);
            Assert.True(world.StepCount - steps <= 10, $"{world.WaitingMeshCount} of {waiting} decks still wait 10 steps after the load");
        }
    }
}
