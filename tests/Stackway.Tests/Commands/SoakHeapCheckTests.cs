using Stackway.Commands;

namespace Stackway.Tests.Commands;

/// <summary>The soak's heap check over made-up sessions: level mixes, leaks, odd runs.</summary>
public sealed class SoakHeapCheckTests
{
    /// <summary>The heap a scene holding each of 12 levels needs, bytes: the smallest road 8.2 MB, the largest 11.1 MB.</summary>
    private static long Base(int level) => 8_200_000 + (level - 1) * 265_000;

    /// <summary>Judges <paramref name="runs"/> runs of random levels, heap = base + leak per run + noise; the window medians in order.</summary>
    private static List<double> Session(int runs, long leakPerRun, int seed, Func<int, int, long>? extra = null)
    {
        var check = new SoakHeapCheck(25);
        var random = new Random(seed);
        var medians = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            int level = random.Next(1, 13);
            long heap = Base(level) + leakPerRun * i + random.Next(-40_000, 40_000) + (extra?.Invoke(i, level) ?? 0);
            if (check.Add(i, level, heap, i == runs - 1) is { } median)
            {
                medians.Add(median);
            }
        }
        return medians;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_session_that_holds_its_memory_stays_put_whichever_levels_a_window_plays(int seed)
    {
        var medians = Session(950, 0, seed);
        Assert.Equal(37, medians.Count);
        Assert.All(medians, m => Assert.InRange(m, -0.01, 0.01));
    }

    [Theory]
    [InlineData(6_000, 6)]
    [InlineData(1_500, 18)]
    public void A_leak_of_some_kilobytes_per_run_fails_within_a_few_hundred_runs(long leakPerRun, int failsBy)
    {
        var medians = Session(950, leakPerRun, 7);
        int first = medians.FindIndex(m => m > 0.05);
        Assert.InRange(first, 1, failsBy);
        // Once past the tolerance a leak stays past it: every later window fails too.
        Assert.All(medians.Skip(first), m => Assert.True(m > 0.05, $"{m:P1}"));
    }

    [Fact]
    public void One_levels_heavy_runs_do_not_move_the_median()
    {
        // Every run of level 4 holds 30 % more (a pile of ragdolls that one road leaves lying).
        var medians = Session(950, 0, 11, (i, level) => level == 4 && i > 100 ? Base(4) * 3 / 10 : 0);
        Assert.All(medians, m => Assert.InRange(m, -0.01, 0.01));
    }

    [Fact]
    public void A_level_first_played_after_the_first_window_takes_its_reference_then_and_is_compared_from_the_next()
    {
        var check = new SoakHeapCheck(2);
        Assert.Null(check.Add(0, 1, 1000, false));
        Assert.Null(check.Add(1, 1, 900, false)); // first window: level 1's reference is 900
        Assert.Equal(900, check.reference);
        Assert.Null(check.Add(2, 2, 5000, false));
        Assert.Null(check.Add(3, 2, 5000, false)); // level 2 only: it takes its reference, nothing compares
        Assert.Null(check.Add(4, 2, 5500, false));
        Assert.Equal(0.10, check.Add(5, 1, 990, false)!.Value, 6); // median of 10 % and 10 %
        Assert.Equal((2, 0.10), (check.levels, check.driftMax));
        Assert.Equal(1, check.windowsChecked);
        var check3 = new SoakHeapCheck(3);
        Assert.Null(check3.Add(0, 1, 900, false));
        Assert.Null(check3.Add(1, 1, 900, false));
        Assert.Null(check3.Add(2, 1, 900, false));
        Assert.Null(check3.Add(3, 1, 990, false));
        Assert.Equal(0.10, check3.Add(4, 1, 990, true)!.Value, 6); // the session's last window, two of three runs: judged
    }
}
