/*
 * Exercises LevelTracker in a bare scene holding little more than the components it works with,
 * without building a road. Tracker() assembles that scene and runs one frame; a test then calls
 * Init, and IncreaseLevel followed by Reload to move on. Look() turns the buttons' current state
 * into a list of names, which the test reads through the list it handed to Tracker().
 */
using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Ui;

namespace Stackway.Game.Tests.Flow;

public class LevelTrackerTests
{
    private List<ButtonField> _buttons = [];
    /// <summary>
    /// The same list object as the test's local one once Tracker() has run, so it must be refilled
    /// in place and never replaced afterwards.
    /// </summary>
    private List<string> _disabled = [];

    /// <summary>Brings the list of disabled buttons up to date.</summary>
    private void Look()
    {
        // Emptied first, so the result is the present state and not a sum of earlier looks.
        _disabled.Clear();
        foreach (var b in _buttons)
        {
            if (!b.canClick)
            {
                _disabled.Add(b.GameObject.Name);
                // A button that ignores presses must also look it: its image has to have turned
                // this grey.
                Assert.Equal(new Stackway.Engine.Rendering.Color(0.7f, 0.7f, 0.7f, 0.9f), b.GetComponent<Image>()!.Color);
            }
        }
    }
    /// <summary>A tracker over <paramref name="levelCount"/> levels with two next-level buttons; <paramref name="disabled"/> names those that ignore presses after each check.</summary>
    private LevelTracker Tracker(int levelCount, List<string> disabled)
    {
        var scene = new Scene();
        var container = scene.CreateObject("SceneContainer").AddComponent<SceneContainer>();
        // Every load reports "load:N" through the scene's RunEvents, as the game scene has it.
        scene.CreateObject("RunEvents").AddComponent<RunEvents>();
        var tracker = scene.CreateObject("LevelTracker").AddComponent<LevelTracker>();
        tracker.levelText = scene.CreateObject("LevelText").AddComponent<Text>();
        for (int i = 0; i < levelCount; i++)
        {
            tracker.levels.Add(new Level { source = $"level{i + 1}" });
        }
        foreach (string name in new[] { "win", "partial" })
        {
            var button = scene.CreateObject(name).AddComponent<ButtonField>();
            // Starts out green, so the grey expected by Look() can only have been set later.
            button.GameObject.AddComponent<Image>().Color = new Stackway.Engine.Rendering.Color(0.2f, 0.8f, 0.3f, 0.9f);
            // The order of adding, win then partial, is the order the tests expect in the list of
            // names.
            container.nextLevelButtons.Add(button);
        }
        scene.Frame(0.02f);
        Assert.Same(container, SceneContainer.instance);
        // Holds the container's own list, so Look() sees the very buttons the tracker acts on.
        _buttons = container.nextLevelButtons;
        _disabled = disabled;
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
        // Needed before each check of the names; without it the list would still show the state of
        // the previous look.
        Look();
        Assert.Equal("Level 2", tracker.levelText.Value);
        Assert.Empty(disabled);

        tracker.IncreaseLevel();
        tracker.Reload();
        Look();
        Assert.Equal("Level 3", tracker.levelText.Value);
        Assert.Equal(["win", "partial"], disabled);

        // No wrap-around and no new caption past the last level.
        tracker.levelText.Value = "untouched";
        // Index 2 is the last of three levels, so the call must leave index, caption and level
        // alone; the marker text would reveal a rewritten caption.
        tracker.IncreaseLevel();
        Assert.Equal(2, tracker.currLeveli);
        Assert.Equal("untouched", tracker.levelText.Value);
        Assert.Same(tracker.levels[2], tracker.currLevel);
    }

    [Fact]
    public void A_single_level_disables_the_next_level_buttons_at_its_first_load()
    {
        var disabled = new List<string>();
        // With one level, index 0 is already the last, so the buttons must go off without any
        // IncreaseLevel.
        var tracker = Tracker(1, disabled);
        tracker.Init();
        tracker.Reload();
        Look();
        Assert.Equal("Level 1", tracker.levelText.Value);
        Assert.Equal(["win", "partial"], disabled);
    }

    [Fact]
    public void Start_up_returns_to_the_first_level()
    {
        var tracker = Tracker(3, []);
        // Moved off 0 by hand, so the 0 checked below is the work of Init and not the field's
        // earlier value.
        tracker.currLeveli = 2;
        tracker.Init();
        Assert.Equal(0, tracker.currLeveli);
        Assert.Equal("Level 1", tracker.levelText.Value);
    }
}
