using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Ui;

namespace Stackway.Game.Ui;

/// <summary>
/// The gem counter: gems banked by earlier levels (<see cref="preRoundCount"/>) and gems of the
/// level being played (<see cref="inRoundCount"/>); it shows their sum. Nothing is stored: the
/// start-up sets it to 0 and it lives as long as the app. Every change of the shown number
/// rewrites the text and fits the rectangle's width to it; a charge also bumps the counter.
/// </summary>
public sealed class CollectibleCounter : Component
{
    /// <summary>
    /// Counts whose texts are kept (about 0.4 MB), from the total at the last level load on: far
    /// more gems than one level can give, so counting gems never builds a text during play. Each
    /// load moves them on to the new total (building only the texts of the gems just banked), so
    /// a session's rising count keeps this many texts, not one for every count it has passed.
    /// </summary>
    public const int KeptTexts = 10000;

    /// <summary>Width of one character of the count, and of everything around the count, interface units.</summary>
    public const float CharWidth = 85f, FixedWidth = 360f;

    /// <summary>The counter's rectangle; its width follows the text, its height is left alone.</summary>
    public RectTransform rectTransform = null!;

    /// <summary>Receives the trigger "Collect" on every charge.</summary>
    public Animator? anim;

    /// <summary>Shows the count.</summary>
    public Text text = null!;

    /// <summary>Fewest digits shown; shorter counts get leading zeros.</summary>
    public int minDigitCount;

    /// <summary>Gems from finished levels.</summary>
    public int preRoundCount;

    /// <summary>Gems of the current level, those added by the multiplier included.</summary>
    public int inRoundCount;

    private PaddedNumbers? _numbers;

    /// <summary>The number shown.</summary>
    public int totalCount => preRoundCount + inRoundCount;

    /// <summary>Start-up: <paramref name="currCount"/> banked, none in the level.</summary>
    public void Init(int currCount)
    {
        preRoundCount = currCount;
        inRoundCount = 0;
        SetText();
    }

    /// <summary>Level load: the level's gems are banked, whatever the run's result; the shown total stays.</summary>
    public void Reload()
    {
        preRoundCount += inRoundCount;
        inRoundCount = 0;
        _numbers?.KeepFrom(totalCount);
    }

    /// <summary>Adds <paramref name="i"/> gems to the level (<paramref name="inRound"/>) or to the bank, shows them and bumps the counter.</summary>
    public void Charge(int i, bool inRound)
    {
        if (inRound)
        {
            inRoundCount += i;
        }
        else
        {
            preRoundCount += i;
        }
        SetText();
        anim?.SetTrigger("Collect");
    }

    /// <summary>Multiplies the level's gems (<paramref name="inRound"/>) or the bank by <paramref name="i"/>.</summary>
    public void Multiply(int i, bool inRound)
    {
        if (inRound)
        {
            inRoundCount *= i;
        }
        else
        {
            preRoundCount *= i;
        }
        SetText();
    }

    /// <summary>The text is the total with at least <see cref="minDigitCount"/> digits; the width is 85 per character plus 360.</summary>
    public void SetText()
    {
        if (_numbers is null || _numbers.MinDigitCount != Math.Max(minDigitCount, 1))
        {
            _numbers = new PaddedNumbers(minDigitCount, KeptTexts);
        }
        string s = _numbers.Get(totalCount);
        text.Value = s;
        rectTransform.SetWidth(s.Length * CharWidth + FixedWidth);
    }
}
