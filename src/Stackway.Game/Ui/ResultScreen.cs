using System.Globalization;
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;

namespace Stackway.Game.Ui;

/// <summary>Which end of a run a result screen reports.</summary>
public enum RunResult
{
    Lost,
    Won,
    PartiallyWon,
}

/// <summary>
/// The texts and buttons of one result screen: when the screen comes up it writes the level's
/// gem result (the gems kept after a loss; the gems times the multiplier reached after a win
/// or a partial win) and, after a partial win, the multiplier reached. Its buttons are listed
/// most important first, so a key that stands for "the main button" clicks the first one that
/// can be clicked.
/// </summary>
public sealed class ResultScreen : Component
{
    public RunResult result;

    /// <summary>The gem result ("+36").</summary>
    public Text? gemsText;

    /// <summary>How the result came about ("12 x 3", "Gems kept").</summary>
    public Text? detailText;

    /// <summary>The line under the title: the level and its end, or after a partial win the multiplier reached ("Multiplier x3 reached").</summary>
    public Text? subtitleText;

    /// <summary>The screen's buttons, most important first.</summary>
    public List<ButtonField> buttons = [];

    /// <summary>The "or press Enter" line; <see cref="Refresh"/> puts it under the button Enter presses.</summary>
    public RectTransform? keyHint;

    /// <summary>Gap in canvas units between the bottom of the main button and the centre of <see cref="keyHint"/>.</summary>
    public const float KeyHintGap = 35f;

    /// <summary>Writes the texts for the run that has just ended; the screen's <see cref="GameOverScreen.ShowScreen"/> calls it.</summary>
    public void Refresh()
    {
        PlaceKeyHint();
        var container = SceneContainer.instance;
        int gems = container.gemCounter.inRoundCount;
        var inv = CultureInfo.InvariantCulture;
        string level = "Level " + (LevelTracker.instance.currLeveli + 1).ToString(inv);
        if (result == RunResult.Lost)
        {
            Set(subtitleText, level + " failed");
            Set(gemsText, "+" + gems.ToString(inv));
            Set(detailText, gems switch { 0 => "No gems this time", 1 => "1 gem kept", _ => gems.ToString(inv) + " gems kept" });
            return;
        }
        int m = FlyingGems.multiplierReached();
        Set(subtitleText, result == RunResult.Won ? level + " complete" : "Multiplier x" + m.ToString(inv) + " reached");
        Set(gemsText, "+" + (gems * m).ToString(inv));
        Set(detailText, gems switch { 0 => "No gems this time", 1 => "1 gem x " + m.ToString(inv), _ => gems.ToString(inv) + " gems x " + m.ToString(inv) });
    }

    /// <summary>The first button that takes presses, or null when none does.</summary>
    public ButtonField? mainButton
    {
        get
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                if (buttons[i].canClick)
                {
                    return buttons[i];
                }
            }
            return null;
        }
    }

    /// <summary>Puts the key hint under the main button, or hides it when no button takes presses.</summary>
    private void PlaceKeyHint()
    {
        if (keyHint is null)
        {
            return;
        }
        var main = mainButton;
        keyHint.GameObject.SetActive(main is not null);
        if (main?.GetComponent<RectTransform>() is { } button)
        {
            keyHint.AnchoredPosition = button.AnchoredPosition - new Vector2(0f, button.SizeDelta.Y * 0.5f + KeyHintGap);
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
