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

    /// <summary>The holder of the buttons, which the screen's animation pops in (from nothing) after the rest.</summary>
    public Transform? buttonsHolder;

    /// <summary>The screen is up and its buttons have popped in at least half way: from then on keys may stand for them.</summary>
    public bool buttonsUp => GameObject.ActiveInHierarchy && (buttonsHolder is null || buttonsHolder.LocalScale.X >= 0.5f);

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
        int level = LevelTracker.instance.currLeveli + 1;
        if (result == RunResult.Lost)
        {
            Set(subtitleText, Texts.Get(Texts.levelFailed, level, static n => "Level " + Num(n) + " failed"));
            Set(gemsText, Texts.Get(Texts.plus, gems, static n => "+" + Num(n)));
            Set(detailText, gems switch
            {
                0 => "No gems this time",
                1 => "1 gem kept",
                _ => Texts.Get(Texts.gemsKept, gems, static n => Num(n) + " gems kept"),
            });
            return;
        }
        int m = FlyingGems.multiplierReached();
        Set(subtitleText, result == RunResult.Won
            ? Texts.Get(Texts.levelComplete, level, static n => "Level " + Num(n) + " complete")
            : Texts.Get(Texts.multiplierReached, m, static n => "Multiplier x" + Num(n) + " reached"));
        Set(gemsText, Texts.Get(Texts.plus, gems * m, static n => "+" + Num(n)));
        Set(detailText, gems switch
        {
            0 => "No gems this time",
            1 => Texts.Get(Texts.oneGemTimes, m, static n => "1 gem x " + Num(n)),
            _ => GemsTimes(gems, m),
        });
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string GemsTimes(int gems, int m) =>
        m is >= 0 and < Texts.MultiplierRoom && gems is >= 0 and < int.MaxValue / Texts.MultiplierRoom
            ? Texts.Get(Texts.gemsTimes, gems * Texts.MultiplierRoom + m, static k => Num(k / Texts.MultiplierRoom) + " gems x " + Num(k % Texts.MultiplierRoom))
            : Num(gems) + " gems x " + Num(m);

    /// <summary>
    /// The screens' texts, each made the first time its number comes up and kept: a session
    /// shows the same few results again and again, and showing one then allocates nothing.
    /// Each table keeps at most 512 texts; a number after that gets a text made for its showing only.
    /// </summary>
    private static class Texts
    {
        // Keys of the "gems x multiplier" texts: gems × this + multiplier.
        public const int MultiplierRoom = 1000;
        public static readonly Dictionary<int, string> levelFailed = [], levelComplete = [], multiplierReached = [],
            oneGemTimes = [], plus = [], gemsKept = [], gemsTimes = [];

        // Texts kept per table at most: far more than the results a session shows.
        private const int Room = 512;

        public static string Get(Dictionary<int, string> table, int key, Func<int, string> make)
        {
            lock (table)
            {
                if (!table.TryGetValue(key, out var text))
                {
                    text = make(key);
                    if (table.Count < Room)
                    {
                        table[key] = text;
                    }
                }
                return text;
            }
        }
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
