namespace Stackway.Commands;

/// <summary>
/// The soak's heap check, over readings of the heap after a full collection at the end of each
/// run past the reference point. The heap a scene needs depends on the level it holds (one road
/// is twice another), so only readings of one level compare: a window's least reading over all
/// levels rises by some 3 % whenever the smallest level happens not to be played in it. So each
/// window of runs keeps the least reading of every level played in it; a level's first window
/// gives its reference (for most levels the first window), and each later window is judged by
/// the median, over its levels that have a reference, of their drift from it. Anything that
/// leaks raises every level alike and moves the median; one level's unusual run does not.
/// </summary>
public sealed class SoakHeapCheck(int window)
{
    private readonly int window = Math.Max(window, 1);
    private readonly Dictionary<int, long> windowLeastOf = [];
    private readonly Dictionary<int, long> referenceOf = [];
    private readonly List<double> drifts = [];
    private long windowLeast;

    /// <summary>The least reading of the first window, bytes (0 until it is complete).</summary>
    public long reference { get; private set; }

    /// <summary>Windows judged so far.</summary>
    public int windowsChecked { get; private set; }

    /// <summary>The judged window median farthest from 0 so far, as a fraction.</summary>
    public double driftMax { get; private set; }

    /// <summary>The last judged window: how many levels it compared, and their least and greatest drift, as fractions.</summary>
    public int levels => drifts.Count;

    public double lowest => drifts.Count > 0 ? drifts[0] : 0;

    public double highest => drifts.Count > 0 ? drifts[^1] : 0;

    /// <summary>
    /// Takes the reading of the run <paramref name="index"/> runs past the reference point (0 the
    /// first), of <paramref name="level"/>; <paramref name="last"/> for the session's last run
    /// (a last window at least half full is judged). The median drift, as a fraction, when this
    /// reading completes a window with levels to compare; otherwise null.
    /// </summary>
    public double? Add(int index, int level, long heap, bool last)
    {
        int at = index % window;
        if (at == 0)
        {
            windowLeast = heap;
            windowLeastOf.Clear();
        }
        windowLeast = Math.Min(windowLeast, heap);
        windowLeastOf[level] = windowLeastOf.TryGetValue(level, out long least) ? Math.Min(least, heap) : heap;
        if (at != window - 1 && !(last && at >= window / 2))
        {
            return null;
        }
        if (index / window == 0)
        {
            reference = windowLeast;
        }
        drifts.Clear();
        foreach (var (l, levelLeast) in windowLeastOf)
        {
            if (referenceOf.TryGetValue(l, out long r))
            {
                drifts.Add((levelLeast - r) / (double)r);
            }
            else
            {
                referenceOf[l] = levelLeast;
            }
        }
        if (drifts.Count == 0)
        {
            return null;
        }
        drifts.Sort();
        int n = drifts.Count;
        double drift = n % 2 == 1 ? drifts[n / 2] : 0.5 * (drifts[n / 2 - 1] + drifts[n / 2]);
        windowsChecked++;
        if (Math.Abs(drift) > Math.Abs(driftMax))
        {
            driftMax = drift;
        }
        return drift;
    }
}
