using Stackway.Engine.Core;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.Tests.Runner;

namespace Stackway.Game.Tests.Flow;

/// <summary>
/// A restart fills in the destroyed copies of the level before (waiting and tower dudes, gems,
/// springs, rotating posts, the finish's dancers and confetti) instead of making new ones. A
/// level played again on them must play exactly as on new copies: every run's figures and end
/// state are compared with the same session in a scene that keeps no copies.
/// </summary>
public class KeptLevelCopiesTests
{
    private sealed record Session(List<string> Runs, int Reused, int Built);

    private static Session Play(string profile, int levelIndex, bool keep)
    {
        var r = new RunScene(levelIndex, SteerKind.Auto, profile: profile);
        if (!keep)
        {
            foreach (var (_, template) in PrefabContainer.instance.AllTemplates())
            {
                r.scene.KeepCopiesOf(template, 0);
            }
        }
        var path = GameScene.Shipped.autoSteerOf(levelIndex);
        var runs = new List<string>();
        var first = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        int reused = 0;
        for (int i = 0; i < 3; i++)
        {
            var built = RoadBuilder.instance.builtObjects;
            if (i == 0)
            {
                first.UnionWith(built.Select(b => b.obj));
            }
            else if (i == 2)
            {
                var prefabs = PrefabContainer.instance;
                var kept = prefabs.LevelCopyTemplates();
                var names = prefabs.AllTemplates().Where(t => kept.Contains(t.Template)).Select(t => t.Name).ToHashSet();
                reused = built.Count(b => names.Contains(b.template) && first.Contains(b.obj));
            }
            var s = r.driver.Run(300);
            runs.Add($"{s.result} stair {s.stairReached} gems {s.gemsPicked}/{s.gemsTotal} dudes {s.dudesAtEnd}/{s.maxDudes} pickups {s.pickups} hits {s.hits} springs {s.springs} lost {s.lostWithoutHit} steps {s.steps} {s.stateHash}");
            r.driver.LiftFinger();
            GameFlow.instance.RestartGame(false);
            r.scene.Frame(1f / 60f);
            r.driver.BeginRun(SteerKind.Auto, path);
        }
        return new Session(runs, reused, RoadBuilder.instance.builtObjects.Count);
    }

    // Levels 12 and 10 (indices from 0): the largest shipped level, and another with chutes, springs and posts, on each world.
    [Theory]
    [InlineData(GameScene.Water, 11)]
    [InlineData(GameScene.Canyon, 9)]
    public void A_level_played_again_on_copies_filled_in_again_plays_as_on_new_ones(string profile, int levelIndex)
    {
        var kept = Play(profile, levelIndex, keep: true);
        var fresh = Play(profile, levelIndex, keep: false);
        Assert.Equal(fresh.Runs, kept.Runs);
        Assert.All(kept.Runs, run => Assert.StartsWith("won", run));
        // The third build took the first build's gems, dudes, springs and posts again (kept through the second run); the road's own reused pieces (kept alive, not filled in) are not counted.
        Assert.True(kept.Reused >= 60, $"{kept.Reused} of {kept.Built} built objects filled in again");
        Assert.Equal(0, fresh.Reused);
    }
}
