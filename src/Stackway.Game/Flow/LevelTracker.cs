using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Road;

namespace Stackway.Game.Flow;

/// <summary>
/// The ordered levels, the index of the one being played and its on-screen caption. The index
/// starts at 0 at every start of the app (nothing is stored), only ever grows by one, and stops
/// at the last level; the road builder and every layout query work on <see cref="currLevel"/>.
/// Published as <see cref="instance"/> at scene start.
/// </summary>
public sealed class LevelTracker : Component
{
    private static readonly SceneSingleton<LevelTracker> _instance = new();

    /// <summary>The live scene's LevelTracker, published at its start; throws when no live scene has one.</summary>
    public static LevelTracker instance => _instance.Value;

    /// <summary>Caption that shows the level number; set in the scene.</summary>
    public Text levelText = null!;

    /// <summary>All levels in play order; set in the scene and never empty.</summary>
    public List<Level> levels = [];

    /// <summary>0-based index of the current level, always within <see cref="levels"/>.</summary>
    public int currLeveli;

    public Level currLevel => levels[currLeveli];

    protected override void Start() => _instance.Publish(this);

    /// <summary>Start-up: the first level, captioned.</summary>
    public void Init()
    {
        currLeveli = 0;
        SetText();
    }

    /// <summary>
    /// Every level load: on the last level every button of <see cref="SceneContainer.nextLevelButtons"/>
    /// is disabled (greyed, ignoring presses), in list order. Nothing enables them again, which
    /// holds because the index never decreases. Every load passes here (it is the load's last
    /// reset), so this is where it is reported, as the run event "load:N" (N the 1-based level).
    /// </summary>
    public void Reload()
    {
        RunEvents.instance.Load(currLeveli + 1);
        if (levels.Count == currLeveli + 1)
        {
            var buttons = SceneContainer.instance.nextLevelButtons;
            for (int i = 0; i < buttons.Count; i++)
            {
                buttons[i].Disable();
            }
        }
    }

    /// <summary>Advances to the next level if there is one; on the last level nothing happens (no wrap-around).</summary>
    public void IncreaseLevel()
    {
        if (currLeveli + 1 < levels.Count)
        {
            currLeveli++;
            SetText();
        }
    }

    /// <summary>The caption reads "Level " and the 1-based level number.</summary>
    public void SetText() => levelText.Value = "Level " + (currLeveli + 1);
}
