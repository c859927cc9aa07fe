using System.Globalization;

namespace Stackway.Game.Ui;

/// <summary>
/// Decimal texts of non-negative counts with at least a fixed number of digits (leading
/// zeros), made ahead and kept: a counter that changes every frame then sets a kept text
/// instead of building a new one. A fixed number of texts (<see cref="Capacity"/>) is kept, for
/// the counts from <see cref="FirstKept"/> on; the texts of counts left behind are dropped as the
/// window moves on, so a count that keeps rising (a session's gems) holds no more memory after
/// an hour than after a minute. A count just past the window moves it on by a block of 1024
/// (one allocation per block, not per value); any other count outside it restarts the window
/// there. <see cref="KeepFrom"/> moves it at a moment of the caller's choosing (a level load),
/// so that the counting that follows builds nothing.
/// </summary>
public sealed class PaddedNumbers
{
    private const int BlockSize = 1024;

    private readonly string _format;
    private readonly string[] _texts;
    private readonly int _step;
    private int _first;

    /// <param name="minDigitCount">Fewest digits written (at least 1).</param>
    /// <param name="keep">How many texts are kept (at least 1); those of the counts from 0 are made at once.</param>
    public PaddedNumbers(int minDigitCount, int keep = BlockSize)
    {
        MinDigitCount = Math.Max(minDigitCount, 1);
        _format = "D" + MinDigitCount.ToString(CultureInfo.InvariantCulture);
        _texts = new string[Math.Max(keep, 1)];
        _step = Math.Min(BlockSize, _texts.Length);
        Fill(0, _texts.Length);
    }

    public int MinDigitCount { get; }

    /// <summary>How many texts are kept: the counts from <see cref="FirstKept"/> to <see cref="FirstKept"/> + <see cref="Capacity"/> − 1.</summary>
    public int Capacity => _texts.Length;

    /// <summary>The lowest count whose text is kept.</summary>
    public int FirstKept => _first;

    /// <summary><paramref name="count"/> in decimal, padded to <see cref="MinDigitCount"/> digits; longer counts in full, negative ones with their sign (not kept).</summary>
    public string Get(int count)
    {
        if (count < 0)
        {
            return count.ToString(_format, CultureInfo.InvariantCulture);
        }
        if ((uint)(count - _first) >= (uint)_texts.Length)
        {
            long end = (long)_first + _texts.Length;
            KeepFrom(count >= end && count - end < _step ? _first + _step : count);
        }
        return _texts[count % _texts.Length];
    }

    /// <summary>
    /// Keeps the texts of the <see cref="Capacity"/> counts from <paramref name="count"/> on (from 0
    /// when negative): those already kept stay, the others are made now, and the rest are dropped.
    /// </summary>
    public void KeepFrom(int count)
    {
        long oldFirst = _first, oldEnd = oldFirst + _texts.Length;
        long first = Math.Max(count, 0), end = first + _texts.Length;
        Fill(first, Math.Min(end, oldFirst));
        Fill(Math.Max(first, oldEnd), end);
        _first = (int)first;
    }

    /// <summary>Makes the texts of the counts from <paramref name="from"/> to before <paramref name="to"/> (none past the largest count).</summary>
    private void Fill(long from, long to)
    {
        to = Math.Min(to, (long)int.MaxValue + 1);
        for (long c = from; c < to; c++)
        {
            _texts[c % _texts.Length] = ((int)c).ToString(_format, CultureInfo.InvariantCulture);
        }
    }
}
