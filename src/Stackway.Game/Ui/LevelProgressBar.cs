using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;

namespace Stackway.Game.Ui;

/// <summary>
/// The bar at the top of the screen: how far the runner has come from its start (the end of
/// the pre-road) to the finish line, between the numbers of this level and the next one (the
/// last level shows "End" instead). The fill is the anchored width fraction of <see cref="fill"/>;
/// nothing is written while neither the runner nor the level changes.
/// </summary>
public sealed class LevelProgressBar : Component
{
    /// <summary>The filled part; its right anchor is the progress (0 to 1).</summary>
    public RectTransform fill = null!;

    public Text thisLevelText = null!;

    public Text nextLevelText = null!;

    /// <summary>The progress shown, 0 at the start to 1 at the finish line.</summary>
    public float progress { get; private set; }

    private int _shownLevel = -1;
    private int _shownCount = -1;
    private readonly PaddedNumbers _numbers = new(1, 128);

    protected override void Update() => Refresh();

    /// <summary>Brings numbers and fill up to date with the level and the runner.</summary>
    public void Refresh()
    {
        var tracker = LevelTracker.instance;
        if (tracker is null || Player.instance is null || RoadBuilder.instance is null)
        {
            return;
        }
        if (tracker.currLeveli != _shownLevel || tracker.levels.Count != _shownCount)
        {
            _shownLevel = tracker.currLeveli;
            _shownCount = tracker.levels.Count;
            thisLevelText.Value = _numbers.Get(_shownLevel + 1);
            nextLevelText.Value = _shownLevel + 1 < _shownCount ? _numbers.Get(_shownLevel + 2) : "End";
        }
        float start = RoadBuilder.instance.preRoadLength;
        float finish = Player.instance.endZ;
        float z = Player.instance.Transform.Position.Z;
        float p = finish > start ? Math.Clamp((z - start) / (finish - start), 0f, 1f) : 0f;
        if (p != progress || fill.AnchorMax.X != p)
        {
            progress = p;
            fill.AnchorMax = new System.Numerics.Vector2(p, 1f);
            fill.GetComponent<Image>()!.Visible = p > 0f;
        }
    }
}
