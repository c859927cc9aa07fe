using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;
using Stackway.Game.Road;

namespace Stackway.Game.Tests.Flow;

public class LevelTrackerTests
{
    private static LevelTracker Tracker(int levelCount, List<string> disabled)
    {
        var scene = new Scene();
        var tracker = scene.CreateObject("LevelTracker").AddComponent<LevelTracker>();
        tracker.levelText = scene.CreateObject("LevelText").AddComponent<Text>();
        for (int i = 0; i < levelCount; i++)
        {
            tracker.levels.Add(new Level { source = $"level{i + 1}" });
        }
        tracker.nextLevelButtonDisablers.Add(() => disabled.Add("win"));
        tracker.nextLevelButtonDisablers.Add(() => disabled.Add("partial"));
        scene.Frame(0.02f);
        Assert.Same(tracker, LevelTracker.instance);
        return tracker;
    }

    [Fact]
    public void Three_levels_are_played_in_order_and_the_last_one_disables_the_next_level_buttons()
    {
        var disabled = new List<string>();
        var tracker = Tracker(3, disabled);

        tracker.Init();
        tracker.Reload();
        Assert.Equal("Level 1", tracker.levelText.Value);
        Assert.Same(tracker.levels[0], tracker.currLevel);

        tracker.IncreaseLevel();
        tracker.Reload();
        Assert.Equal("Level 2", tracker.levelText.Value);
        Assert.Empty(disabled);

        tracker.IncreaseLevel();
        tracker.Reload();
        Assert.Equal("Level 3", tracker.levelText.Value);
        Assert.Equal(["win", "partial"], disabled);

        // No wrap-around and no new caption past the last level.
        tracker.levelText.Value = "untouched";
        tracker.IncreaseLevel();
        Assert.Equal(2, tracker.currLeveli);
        Assert.Equal("untouched", tracker.levelText.Value);
        Assert.Same(tracker.levels[2], tracker.currLevel);
    }

    [Fact]
    public void A_single_level_disables_the_next_level_buttons_at_its_first_load()
    {
        var disabled = new List<string>();
        var tracker = Tracker(1, disabled);
        tracker.Init();
        tracker.Reload();
        Assert.Equal("Level 1", tracker.levelText.Value);
        Assert.Equal(["win", "partial"], disabled);
    }

    [Fact]
    public void Start_up_returns_to_the_first_level()
    {
        var tracker = Tracker(3, []);
        tracker.currLeveli = 2;
        tracker.Init();
        Assert.Equal(0, tracker.currLeveli);
        Assert.Equal("Level 1", tracker.levelText.Value);
    }
}
