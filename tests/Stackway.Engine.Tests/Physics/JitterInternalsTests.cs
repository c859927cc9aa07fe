/*
 * Checks that the reservations in JitterInternals really reach the Jitter2 collections they are
 * meant to grow. A test makes a fresh world, reserves a given room, then reads the collection back
 * and compares its capacity with the amount asked for. Except for the island set, the reading back
 * uses the test's own reflection, so a reservation that quietly missed its field shows as a null
 * or as too little room. The last test reserves nothing and only touches the fields that are
 * reached through accessors.
 */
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
        // The room is the length of the backing array; the bag's count would say nothing, as
        // nothing has been added.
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
        // A collection without a public Capacity is asked through EnsureCapacity(0), which
        // requests no room and so returns the present capacity. If neither member exists the
        // result is null, which converts to 0 and fails the check below.
        var capacity = list!.GetType().GetProperty("Capacity")?.GetValue(list)
            ?? list.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [0]);
        Assert.True(Convert.ToInt32(capacity) >= 2048, $"{name} holds {capacity}");
    }

    [Fact]
    public void The_contact_map_shards_are_found_and_given_their_room()
    {
        var world = new Jitter2.World();
        JitterInternals.ReserveContacts(world, 512);
        var sharded = typeof(Jitter2.World).GetField("arbiters", Private)?.GetValue(world);
        Assert.NotNull(sharded);
        var shards = sharded!.GetType().GetField("dictionaries", Private)?.GetValue(sharded) as Array;
        Assert.NotNull(shards);
        // An empty array would let the loop pass without checking a single shard.
        Assert.NotEmpty(shards!);
        foreach (var shard in shards!)
        {
            var d = Assert.IsType<Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter>>(shard);
            // The full 512 is expected of each shard, not a share of it.
            Assert.True(d.EnsureCapacity(0) >= 512, $"a shard holds {d.EnsureCapacity(0)}");
        }
    }

    [Fact]
    public void The_island_set_is_found_and_given_its_room()
    {
        var world = new Jitter2.World();
        JitterInternals.ReserveIslands(world, 300);
        Assert.True(JitterInternals.Islands(world).Capacity >= 300, $"the islands hold {JitterInternals.Islands(world).Capacity}");
    }

    [Fact]
    public void Every_field_reached_by_name_is_there()
    {
        var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        Assert.NotNull(JitterInternals.Connections(body));
        Assert.NotNull(JitterInternals.Contacts(body));
        Assert.NotNull(JitterInternals.Constraints(body));
        Assert.NotNull(JitterInternals.Island(body));
        Assert.NotNull(JitterInternals.Bodies(JitterInternals.Island(body)));
        // A bool and a float cannot be checked for null, so they are written instead: the
        // accessors return references, and the test only needs the writes to go through without
        // throwing.
        JitterInternals.MarkedAsActive(JitterInternals.Island(body)) = true;
        JitterInternals.SleepTime(body) = 0f;
        Assert.NotNull(JitterInternals.ArbiterPool(world));
        Assert.NotNull(JitterInternals.IslandPool(world));
    }
}
