/*
 * Checks the gem counter, its cached number texts and the gems that fly in when a finished run is
 * multiplied. Building an InterfaceScene comes first in the scene tests, since the static counter,
 * gems and ui they use belong to the assembled scene. Most tests charge gems, put the runner on a
 * stair, end the run through the flow and step frames until the flying gems have landed. Each
 * landing adds one to the count, so totals are read at the end while the result screen shows the
 * full product earlier.
 */
using System.Runtime.CompilerServices;
using Stackway.Engine.Ui;
using Stackway.Game.Ui;
using static Stackway.Game.Tests.Ui.InterfaceScene;

namespace Stackway.Game.Tests.Ui;

/// <summary>The gem counter and the flying gems of the assembled game scene.</summary>
public sealed class GemCounterTests
{
    /// <summary>
    /// The widths follow 360 + 85 per character: "007" gives 615 and "99999" gives 785. The digit
    /// count is a minimum, so longer numbers are widened for and not cut.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "007", 615f)]
    [InlineData(1234, 3, "1234", 700f)]
    [InlineData(0, 3, "000", 615f)]
    [InlineData(99999, 3, "99999", 785f)]
    [InlineData(5, 1, "5", 445f)]
    public void The_count_is_padded_to_its_digits_and_the_rectangle_fits_the_text(int count, int digits, string text, float width)
    {
        // Built only for its effect: the static counter below is the one of this scene.
        _ = new InterfaceScene();
        counter.minDigitCount = digits;
        counter.Init(count);
        Assert.Equal(text, counter.text.Value);
        Assert.Equal(width, counter.rectTransform.Rect.Width);
        Assert.Equal(150f, counter.rectTransform.Rect.Height);
    }

    [Fact]
    public void The_start_up_shows_an_empty_counter_and_charges_add_to_the_level_and_bump_the_counter()
    {
        var s = new InterfaceScene();
        Assert.Equal((0, 0, "000"), (counter.preRoundCount, counter.inRoundCount, counter.text.Value));
        counter.Charge(1, true);
        counter.Charge(2, false);
        // The flag picks the part that grows: true adds to the running level, false to the amount
        // held from before it.
        Assert.Equal((2, 1, 3, "003"), (counter.preRoundCount, counter.inRoundCount, counter.totalCount, counter.text.Value));
        // The animator's state is read after a frame has let it act on the charge.
        s.Frame();
        Assert.Equal("Bump", counter.anim!.CurrentStateName);
        counter.Multiply(4, true);
        // Only the level's part is multiplied: 2 + 1 x 4 = 6, where multiplying the total would
        // give 12.
        Assert.Equal("006", counter.text.Value);
    }

    [Fact]
    public void A_lost_levels_gems_are_banked_after_the_next_load()
    {
        var s = new InterfaceScene();
        counter.Charge(4, true);
        s.g.flow.LostGame();
        s.Run(1f);
        Assert.Equal("004", counter.text.Value);
        // "Try again", clicked as a player would.
        var retry = Screen(ui.gameOverScreen).buttons[0];
        var at = s.CentreOf(retry);
        // Press and release fall in separate frames so the interface sees both halves of the
        // click.
        s.mouse.Press(at.X, at.Y);
        s.Frame();
        s.mouse.Release();
        s.Frame();
        Assert.False(ui.gameOverScreen.isShown);
        Assert.False(s.g.flow.gameOver);
        // The load moves the level's gems into the earlier part, so the total still reads 4 while
        // the new level starts from 0.
        Assert.Equal((4, 0, "004"), (counter.preRoundCount, counter.inRoundCount, counter.text.Value));
        Assert.Equal(0, s.g.tracker.currLeveli);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Five_gems_on_a_stair_of_multiplier_3_show_3x_and_ten_gems_fly_in_one_by_one(bool partial)
    {
        // Only stair 1 gets 3 and the others are raised by 10, so a multiplier taken from the
        // wrong stair cannot pass as the right one.
        var s = new InterfaceScene(g => g.ChangeEndConfig(e => e.multipliers = [.. e.multipliers.Select((m, i) => i == 1 ? 3 : m + 10)]));
        gems.spawnTimePerGem = 0.125f;
        gems.flyingTime = 0.5f;
        counter.Charge(5, true);
        int before = counter.totalCount;
        s.PutRunnerOnStair(1);
        Assert.Equal(1, s.g.road.currStair);
        if (partial)
        {
            s.g.flow.PartiallyWonGame();
        }
        else
        {
            s.g.flow.WonGame();
        }

        var text = ui.multiplierText;
        Assert.True(text.ActiveSelf);
        Assert.Equal("3x", text.GetComponent<Text>()!.Value);
        Assert.Equal(gems.textDefaultLocation, text.Transform.Position);
        // The first gem appears within the end call itself, before any frame has run, which is why
        // the spawn list below starts with frame 0.
        Assert.Single(gems.gems);

        // Spawns one per 0.125 s (two frames of 1/16 s), counts rise by one per landing.
        // A gem spawned in a frame has not flown yet at its end (the records are reused from a pool).
        var spawnFrames = new List<int> { 0 };
        var counts = new List<int> { counter.totalCount };
        // Forty frames leave room to spare: the tenth gem spawns in frame 18 and flies for 0.5 s,
        // which is 8 more frames. These times are exact in binary, so no rounding shifts a spawn
        // by a frame.
        for (int frame = 1; frame <= 40; frame++)
        {
            s.Frame(1f / 16f);
            foreach (var gem in gems.gems)
            {
                if (gem.currFlyingTime == 0f)
                {
                    spawnFrames.Add(frame);
                }
            }
            counts.Add(counter.totalCount);
        }
        Assert.Equal([0, 2, 4, 6, 8, 10, 12, 14, 16, 18], spawnFrames);
        // Five gems times 3 are 15. Five are counted already, so only the other ten fly.
        Assert.Equal(before + 10, counter.totalCount);
        Assert.Equal(15, counter.inRoundCount);
        for (int i = 1; i < counts.Count; i++)
        {
            // A step of 2 would mean that two gems landed together, and a negative one that the
            // count was reset on the way.
            Assert.InRange(counts[i] - counts[i - 1], 0, 1);
        }
        Assert.Empty(gems.gems);
        Assert.False(gems.isAnimating);
        Assert.False(text.ActiveSelf);
        var screen = partial ? ui.partialWinScreen : ui.winningScreen;
        Assert.True(screen.isShown);
        Assert.Equal("+15", Screen(screen).gemsText!.Value);
        Assert.Equal("5 gems x 3", Screen(screen).detailText!.Value);
        Assert.Equal(partial ? "Multiplier x3 reached" : "Level 1 complete", Screen(screen).subtitleText!.Value);
    }

    /// <summary>
    /// Covers the wording for none, one and several gems. The amount is the product, so 2 gems on
    /// the stair of 3 read "+6".
    /// </summary>
    [Theory]
    [InlineData(0, false, "+0", "No gems this time")]
    [InlineData(1, false, "+3", "1 gem x 3")]
    [InlineData(1, true, "+3", "1 gem x 3")]
    [InlineData(2, true, "+6", "2 gems x 3")]
    public void The_win_screens_count_their_gems_in_words(int picked, bool partial, string amount, string detail)
    {
        var s = new InterfaceScene(g => g.ChangeEndConfig(e => e.multipliers = [.. e.multipliers.Select((m, i) => i == 1 ? 3 : m + 10)]));
        counter.Charge(picked, true);
        s.PutRunnerOnStair(1);
        if (partial)
        {
            s.g.flow.PartiallyWonGame();
        }
        else
        {
            s.g.flow.WonGame();
        }
        // The screen's texts are built from the product, not from the gems landed by now.
        s.Run(0.5f);
        var screen = partial ? ui.partialWinScreen : ui.winningScreen;
        Assert.Equal(amount, Screen(screen).gemsText!.Value);
        Assert.Equal(detail, Screen(screen).detailText!.Value);
    }

    [Fact]
    public void The_flying_gems_are_drawn_beneath_every_result_screen()
    {
        var s = new InterfaceScene();
        counter.Charge(5, true);
        s.PutRunnerOnStair(2);
        s.g.flow.WonGame();
        s.Frame();
        // Assert.All passes on an empty list, so the next check would prove nothing without a gem
        // in flight.
        Assert.NotEmpty(gems.gems);
        Assert.All(gems.gems, gem => Assert.Same(gems.Transform, gem.rectTransform.Transform.Parent));
        int host = gems.Transform.GetSiblingIndex();
        // Sibling indices can only be compared under one parent. A lower index is drawn earlier
        // and so lies beneath.
        Assert.Same(gems.Transform.Parent, ui.winningScreen.Transform.Parent);
        Assert.All(new[] { ui.gameOverScreen, ui.winningScreen, ui.partialWinScreen },
            screen => Assert.True(host < screen.Transform.GetSiblingIndex(), screen.GameObject.Name));
    }

    /// <summary>
    /// Zero gems multiply to zero on any stair, so there is nothing to fly and no reason to show
    /// the text.
    /// </summary>
    [Fact]
    public void A_run_with_no_gems_shows_no_multiplier_text_and_no_gems()
    {
        var s = new InterfaceScene();
        s.PutRunnerOnStair(2);
        s.g.flow.WonGame();
        s.Run(2f);
        Assert.False(ui.multiplierText.ActiveSelf);
        Assert.Empty(gems.gems);
        Assert.Equal(0, counter.totalCount);
        Assert.Equal("+0", Screen(ui.winningScreen).gemsText!.Value);
    }

    [Fact]
    public void A_run_ended_before_the_middle_of_the_first_stair_multiplies_by_the_first_stair()
    {
        // The first stair gets 2 and the others 9, so 3 gems come to 6 only if the first is used.
        var s = new InterfaceScene(g => g.ChangeEndConfig(e => e.multipliers = [.. e.multipliers.Select((m, i) => i == 0 ? 2 : 9)]));
        counter.Charge(3, true);
        var p = s.g.player.Transform.Position;
        s.g.player.Transform.Position = p with { Z = s.g.player.stepStartZ + 0.1f };
        // The current stair is still negative here, so the multiplication cannot use it directly
        // as an index.
        Assert.True(s.g.road.currStair < 0);
        s.g.flow.PartiallyWonGame();
        s.Run(2f);
        Assert.Equal((2, 3), (gems.lastMultiplier, gems.lastMultipliedGems));
        Assert.Equal(6, counter.totalCount);
    }

    [Fact]
    public void Two_gems_landing_in_one_frame_both_count_and_the_gem_behind_a_landing_gem_still_moves()
    {
        var s = new InterfaceScene();
        gems.flyingTime = 0.5f;
        // Spawned a frame before the others. The list order a, b, c matters: both landing gems
        // stand in front of c.
        var a = gems.Spawn(0f, 0f);
        s.Frame(0.1f);
        var b = gems.Spawn(1f, gems.maxRangeFromStartPos);
        var c = gems.Spawn(2f, 0f);
        Assert.Equal(gems.startPos.X - 540f, c.startPos.X, 3);
        Assert.Equal(gems.startPos.Y + 960f, c.startPos.Y, 3);
        // With 0.1 s added, a and b reach 0.55 and pass the flying time of 0.5 in the same frame.
        a.currFlyingTime = 0.45f;
        b.currFlyingTime = 0.45f;
        var cBefore = c.rectTransform.Transform.Position;
        s.Frame(0.1f);
        Assert.Equal([c], gems.gems);
        Assert.Equal(2, counter.totalCount);
        Assert.NotEqual(cBefore, c.rectTransform.Transform.Position);
        // Exactly one frame of flight: c was neither skipped when the gems before it left the list
        // nor moved twice.
        Assert.Equal(0.1f, c.currFlyingTime, 5);
    }

    /// <summary>
    /// A session plays level after level and its count only rises: the counter must let go of the
    /// texts of the counts it has passed (they were kept for ever and grew the heap by some 40 bytes
    /// per gem), and still build no text while a level is counted.
    /// </summary>
    [Fact]
    public void A_rising_count_drops_the_texts_it_has_passed_and_builds_none_within_a_level()
    {
        _ = new InterfaceScene();
        const int gemsPerLevel = 5000;
        WeakReference? passed = null;
        long least = long.MaxValue;
        for (int level = 0; level < 12; level++)
        {
            // Reloading comes before the first reading, so whatever it allocates is not charged to
            // the level.
            counter.Reload();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < gemsPerLevel; i++)
            {
                counter.Charge(1, true);
                // The total passes 1000 once, in the first level, so the weak reference is made in
                // that level only.
                if (counter.totalCount == 1000)
                {
                    passed = Hold(counter.text);
                }
            }
            // The smallest level counts, which keeps one-time allocations such as the weak
            // reference out of the result.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal("60000", counter.text.Value);
        Assert.Equal(0, least);
        // The second collection takes objects that only became free once their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.NotNull(passed);
        Assert.False(passed.IsAlive, "the text of a count passed 59,000 gems ago is still kept");
    }

    /// <summary>
    /// Kept out of line so that no local or register of the test method still holds the string when
    /// the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Hold(Text text) => new(text.Value);

    /// <summary>Counts asked in any order, inside and outside the kept window, read the same as a fresh text would.</summary>
    [Theory]
    [InlineData(3, 1000, new[] { 0, 999, 1000, 1023, 1024, 2047, 5000, 3, 4999, 5999, 6000, 7100, -5, int.MaxValue, int.MaxValue - 999, 12 })]
    [InlineData(1, 1, new[] { 0, 1, 2, 1, 300, 299, -1 })]
    [InlineData(5, 2048, new[] { 2047, 2048, 3071, 3072, 4096, 4095, 0, 2048 })]
    public void Kept_texts_read_as_their_counts_wherever_the_window_has_moved(int digits, int keep, int[] counts)
    {
        var numbers = new PaddedNumbers(digits, keep);
        foreach (int c in counts)
        {
            // The "D" format pads the digits and puts the sign in front, so -5 with three digits
            // reads "-005".
            Assert.Equal(c.ToString("D" + digits, System.Globalization.CultureInfo.InvariantCulture), numbers.Get(c));
            // A negative count must read correctly but need not lie within the window.
            if (c >= 0)
            {
                // Any count asked for must end up inside the window. The sum is done in long
                // because a window that reaches int.MaxValue would overflow an int.
                Assert.InRange(c, numbers.FirstKept, (long)numbers.FirstKept + numbers.Capacity - 1);
            }
            // The window moves but does not grow, however far apart the counts are.
            Assert.Equal(keep, numbers.Capacity);
        }
        numbers.KeepFrom(123_456);
        Assert.Equal("123456".PadLeft(digits, '0'), numbers.Get(123_456));
        // KeepFrom puts the window's start exactly at the given count, and asking for that count
        // does not move it.
        Assert.Equal(123_456, numbers.FirstKept);
    }

    [Fact]
    public void A_multiplication_started_while_the_last_still_spawns_runs_on_its_own_counts_and_every_gem_of_both_lands()
    {
        var s = new InterfaceScene(g => g.ChangeEndConfig(e => e.multipliers = [.. e.multipliers.Select(_ => 3)]));
        gems.spawnTimePerGem = 0.125f;
        gems.flyingTime = 0.5f;
        counter.Charge(5, true);
        s.PutRunnerOnStair(1);
        s.g.flow.WonGame();
        s.Run(0.5f, 1f / 16f);
        // Guards the setup: if the first multiplication were over, the second would not overlap
        // it.
        Assert.True(gems.isAnimating);

        // The first still has gems to spawn: the second takes the level's gems as they are now.
        gems.AnimateMultiplier();
        int second = gems.lastMultipliedGems;
        // The level holds its 5 gems plus those landed so far, at most 9 of the first 10 as one is
        // still to come.
        Assert.InRange(second, 5, 14);
        s.Run(8f, 1f / 16f);

        Assert.False(gems.isAnimating);
        Assert.Empty(gems.gems);
        // The first adds 10 and the second twice what it started with: if that was 6, the total is
        // 5 + 10 + 12 = 27.
        Assert.Equal(5 + 10 + second * 2, counter.totalCount);
        Assert.False(ui.multiplierText.ActiveSelf);
    }

    [Fact]
    public void At_a_restart_the_multiplier_text_plays_its_out_and_the_gems_still_to_come_land_in_the_next_level()
    {
        // Ten times 4 gems leaves 36 to fly, and at 0.125 s each they spawn for over 4 s, well
        // past the restart.
        var s = new InterfaceScene(g => g.ChangeEndConfig(e => e.multipliers = [.. e.multipliers.Select(_ => 10)]));
        gems.spawnTimePerGem = 0.125f;
        gems.flyingTime = 0.5f;
        counter.Charge(4, true);
        s.PutRunnerOnStair(1);
        s.g.flow.WonGame();
        s.Run(0.5f, 1f / 16f);
        var text = ui.multiplierText;
        Assert.True(text.ActiveSelf);
        Assert.Equal("10x", text.GetComponent<Text>()!.Value);

        s.g.flow.RestartGame(false);
        s.Run(0.5f, 1f / 16f);
        Assert.False(text.ActiveSelf);
        // The text and the gems end separately: the text is gone while gems are still on their
        // way.
        Assert.True(gems.isAnimating);

        s.Run(8f, 1f / 16f);
        Assert.False(gems.isAnimating);
        // None is lost or counted twice over the restart: the 4 picked up plus the 36 flown in.
        Assert.Equal(40, counter.totalCount);
        Assert.False(text.ActiveSelf);
    }
}
