using System.Globalization;

namespace Stackway.Game.Ui;

/// <summary>
/// Decimal texts of non-negative counts with at least a fixed number of digits (leading
/// zeros), made once and kept: a counter that changes every frame then sets a kept text
/// instead of building a new one. The texts of the first <c>keep</c> counts are made up front;
/// beyond them they are made in blocks of 1024 as the counts grow, so a rising count allocates
/// once per block, not once per value.
/// </summary>
public sealed class PaddedNumbers
{
    private const int BlockSize = 1024;

    /// <summary>Counts from here on are written when asked (and not kept): no table grows without bound.</summary>
    private const int MaxKept = 1 << 20;

    private readonly string _format;
    private string[] _texts = [];

    /// <param name="minDigitCount">Fewest digits written (at least 1).</param>
    /// <param name="keep">Counts from 0 whose texts are made at once.</param>
    public PaddedNumbers(int minDigitCount, int keep = BlockSize)
    {
        MinDigitCount = Math.Max(minDigitCount, 1);
        _format = "D" + MinDigitCount.ToString(CultureInfo.InvariantCulture);
        Grow(Math.Clamp(keep, 1, MaxKept) - 1);
    }

    public int MinDigitCount { get; }

    /// <summary><paramref name="count"/> in decimal, padded to <see cref="MinDigitCount"/> digits; longer counts in full, negative ones with their sign.</summary>
    public string Get(int count)
    {
        if (count < 0 || count >= MaxKept)
        {
            return count.ToString(_format, CultureInfo.InvariantCulture);
        }
        if (count >= _texts.Length)
        {
            Grow(count);
        }
        return _texts[count];
    }

    private void Grow(int count)
    {
        int length = Math.Min(Math.Max((count / BlockSize + 1) * BlockSize, count + 1), MaxKept);
        int old = _texts.Length;
        Array.Resize(ref _texts, length);
        for (int i = old; i < length; i++)
        {
            _texts[i] = i.ToString(_format, CultureInfo.InvariantCulture);
        }
    }
}
