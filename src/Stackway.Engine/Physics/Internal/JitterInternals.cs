using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Stackway.Engine.Physics.Internal;

/// <summary>
/// Jitter's per-body bookkeeping sets, reached to give a body made ahead of time room for what it
/// will hold in play (they start empty and grow on first use, which would allocate mid-run).
/// </summary>
internal static class JitterInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    public static extern ref readonly List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    public static extern ref readonly HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    public static extern ref Jitter2.Collision.Island Island(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    public static extern ref readonly HashSet<RigidBody> Bodies(Jitter2.Collision.Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    public static extern ref readonly Stack<Arbiter> ArbiterPool(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    public static extern ref readonly Stack<Jitter2.Collision.Island> IslandPool(Jitter2.World world);

    /// <summary>
    /// Gives the world's contact map room for <paramref name="perShard"/> contacts in each of its
    /// shards (the map is sharded by Jitter across threads and grows on first use otherwise).
    /// Nothing happens if this Jitter build keeps it differently.
    /// </summary>
    public static void ReserveContacts(Jitter2.World world, int perShard)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        if (typeof(Jitter2.World).GetField("arbiters", Private)?.GetValue(world) is not { } sharded ||
            sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is not Array shards)
        {
            return;
        }
        foreach (var shard in shards)
        {
            if (shard is Dictionary<ArbiterKey, Arbiter> d)
            {
                d.EnsureCapacity(perShard);
            }
        }
    }

    /// <summary>
    /// Gives the lists and maps a Jitter step sorts its contacts, joints and islands into room for
    /// <paramref name="entries"/> each (they grow on first use otherwise). Lists this Jitter build
    /// does not have are passed over.
    /// </summary>
    public static void ReserveStepLists(Jitter2.World world, int entries)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        foreach (string name in (ReadOnlySpan<string>)["handleToIsland", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "dispatchArbiters", "retiredArbiters"])
        {
            if (typeof(Jitter2.World).GetField(name, Private)?.GetValue(world) is { } list &&
                list.GetType().GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure)
            {
                ensure.Invoke(list, [entries]);
            }
        }
    }

    /// <summary>
    /// Gives the bags a step keeps its contacts in while they wait for their first touch or are
    /// found broken room for <paramref name="entries"/> each (they double on first use otherwise,
    /// in the middle of a run). Bags this Jitter build does not have are passed over.
    /// </summary>
    public static void ReserveStepBags(Jitter2.World world, int entries)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        foreach (string name in (ReadOnlySpan<string>)["deferredArbiters", "brokenArbiters"])
        {
            if (typeof(Jitter2.World).GetField(name, Private)?.GetValue(world) is not { } bag ||
                bag.GetType().GetField("array", Private) is not { } field ||
                field.GetValue(bag) is not Array array || array.Length >= entries)
            {
                continue;
            }
            var grown = Array.CreateInstance(array.GetType().GetElementType()!, entries);
            Array.Copy(array, grown, array.Length);
            field.SetValue(bag, grown);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    public static extern ref readonly Jitter2.DataStructures.PartitionedSet<Jitter2.Collision.Island> Islands(Jitter2.World world);

    /// <summary>
    /// Gives the world's set of islands room for <paramref name="islands"/> of them (every body
    /// has one, and a tower coming apart splits them off as the step runs; the set doubles on
    /// first use otherwise). Nothing happens if this Jitter build keeps it differently.
    /// </summary>
    public static void ReserveIslands(Jitter2.World world, int islands)
    {
        var set = Islands(world);
        if (set.Capacity >= islands ||
            typeof(Jitter2.DataStructures.PartitionedSet<Jitter2.Collision.Island>).GetField("elements", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance) is not { } field ||
            field.GetValue(set) is not Jitter2.Collision.Island[] elements)
        {
            return;
        }
        var grown = new Jitter2.Collision.Island[islands];
        Array.Copy(elements, grown, elements.Length);
        field.SetValue(set, grown);
    }

    /// <summary>Jitter's mark that keeps an island awake through the next sleep check (set for every new body's island).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    public static extern ref bool MarkedAsActive(Jitter2.Collision.Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    public static extern ref readonly HashSet<Constraint> Constraints(RigidBody body);

    /// <summary>How long the body has been slow enough to sleep, seconds; infinity sends it to sleep at the next step.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    public static extern ref float SleepTime(RigidBody body);

    /// <summary>
    /// Gives the broad phase's set of pairs <paramref name="slots"/> slots (a power of two), when it
    /// has more and holds at most a quarter of that many pairs. Jitter starts it at 16,384 slots,
    /// walks every slot in every step to find its pairs, however few, and never shrinks it below
    /// that; it still doubles (to Jitter's own size) once it is half full. Its pairs are kept.
    /// Nothing happens if this Jitter build keeps it differently.
    /// </summary>
    public static void SizePairSet(Jitter2.Collision.DynamicTree tree, int slots)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var (size, count) = tree.HashSetInfo;
        if (size <= slots || count > slots / 4 ||
            typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree) is not { } set ||
            set.GetType().GetMethod("Resize", Private, [typeof(int)]) is not { } resize)
        {
            return;
        }
        resize.Invoke(set, [slots]);
    }
}
