/*
 * Checks the map layout's arithmetic alone, without drawing: sides within the limit, columns that
 * together cover the road, and a scale that drops below 16 only when more columns no longer
 * suffice.
 */
using Stackway.Commands;

namespace Stackway.Tests.Commands;

/// <summary>The designer's map keeps to its size limit by cutting a long road into more columns and, past that, a smaller scale.</summary>
public sealed class LevelMapTests
{
    [Theory]
    [InlineData(40f)]
    [InlineData(330f)]
    [InlineData(600f)]
    [InlineData(5_000f)]
    [InlineData(60_000f)]
    public void A_map_is_at_most_4096_px_a_side_and_shows_the_whole_road(float length)
    {
        var (width, height, scale, columnLength, columns) = LevelMap.Layout(length, 5);
        Assert.InRange(width, 1, LevelMap.MaxSide);
        Assert.InRange(height, 1, LevelMap.MaxSide);
        Assert.True(columns * columnLength >= length, $"{columns} columns of {columnLength} hold less than {length}");
        // Allows one road unit of excess, which is scale pixels: 16 px at full scale.
        Assert.True(columnLength * scale <= LevelMap.MaxColumnHeight + scale, "a column is no taller than the limit");
    }

    [Fact]
    public void Shipped_lengths_are_drawn_at_full_scale_and_longer_roads_in_more_columns()
    {
        var short_ = LevelMap.Layout(330f, 5);
        var long_ = LevelMap.Layout(600f, 5);
        Assert.Equal(16f, short_.scale);
        Assert.Equal(16f, long_.scale);
        Assert.True(long_.columns > short_.columns);
        // Far past what columns at full scale can hold, so the scale has to give way.
        Assert.True(LevelMap.Layout(60_000f, 5).scale < 16f);
    }
}
