using System.Reflection;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// The physics layer sizes some of Jitter2's own lists and bags at load, through their private
/// names, so that a step never grows them in play. A Jitter2 build that renamed one would let
/// the sizing pass over it without a word and bring allocation back into steps; this says so.
/// </summary>
public sealed class JitterInternalsTests
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    [Theory]
    [InlineData("deferredArbiters")]
    [InlineData("brokenArbiters")]
    public void The_step_bags_are_found_and_given_their_room(string name)
    {
        var world = new Jitter2.World();
        JitterInternals.ReserveStepBags(world, 256);
        var bag = typeof(Jitter2.World).GetField(name, Private)?.GetValue(world);
        Assert.NotNull(bag);
        var array = bag!.GetType().GetField("array", Private)?.GetValue(bag) as Array;
        Assert.NotNull(array);
        Assert.True(array!.Length >= 256, $"{name} holds {array.Length}");
    }

    [Theory]
    [InlineData("handleToIsland")]
    [InlineData("islandRanges")]
    [InlineData("sortedContacts")]
    [InlineData("sortedSmallConstraints")]
    [InlineData("sortedConstraints")]
    [InlineData("dispatchArbiters")]
    [InlineData("retiredArbiters")]
    public void The_step_lists_are_found_and_given_their_room(string name)
    {
        var world = new Jitter2.World();
        JitterInternals.ReserveStepLists(world, 2048);
        var list = typeof(Jitter2.World).GetField(name, Private)?.GetValue(world);
        Assert.NotNull(list);
        var capacity = list!.GetType().GetProperty("Capacity")?.GetValue(list)
            ?? list.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [0]);
        Assert.True(Convert.ToInt32(capacity) >= 2048, $"{name} holds {capacity}");
    }
}
