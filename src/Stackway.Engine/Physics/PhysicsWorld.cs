using System.Numerics;
using Jitter2;
using Stackway.Engine.Core;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

/// <summary>
/// The scene's physics world (one per scene, <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>), on Jitter2.
///
/// Each fixed step, after every component's fixed update: pending adds and removals are
/// applied; transforms moved by code since the last step teleport their bodies (static
/// colliders are re-placed); plain forces become velocity changes; the world steps
/// (deterministic solver, single thread); dynamic bodies write their placement back to their
/// transforms, parents before children; then the trigger entries of the step are delivered.
///
/// Trigger entries: when a trigger collider starts to overlap another collider of a layer it
/// may touch, with a rigid body (dynamic or kinematic) on at least one side, every enabled
/// component on both objects gets one <see cref="ITriggerHandler.OnTriggerEnter"/> with the other
/// collider; none again until the overlap has ended. An overlap goes on while its collider
/// changes body (re-parented, moved under another body, or its body destroyed or switched off):
/// only switching the collider itself off ends it. Entries are delivered in ascending order
/// of the colliders' ids (the order they first joined the world), the trigger's object first.
/// Callbacks may destroy objects and switch colliders: the world defers its own changes
/// until the callbacks of the step are done.
///
/// Layers: a symmetric 32 × 32 matrix decides which layers collide (contacts and triggers);
/// changes of the matrix or of an object's layer take effect in the next step.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>A layer mask that admits every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Magnitude of the gravity of a new world, world units per second squared (it pulls along −y).</summary>
    public const float DefaultGravity = 9.81f;

    private readonly World _world;
    private readonly uint[] _layerMask = new uint[Layers.Count];

    /// <summary>The layer matrix as bit masks (for the benchmarks' bare Jitter twin).</summary>
    internal uint[] LayerMasks => _layerMask;
    private bool _matrixChanged;
    private bool _pairsStale;
    private readonly Func<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy, bool> _treePair;
    private Vector3 _gravity = new(0f, -DefaultGravity, 0f);
    // Three sub-steps of ten iterations hold a 40-dude tower through every shipped level as four
    // did (same results in kind), for three quarters of the solver's time.
    private int _substepCount = 3;
    private int _solverIterations = 10;
    private int _relaxationIterations = 4;

    public PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Bodies at rest may sleep. Static bodies must be allowed to: Jitter keeps the proxies
            // of awake bodies in its per-step broad phase, and a floor of static shapes that never
            // sleeps costs more than the whole rest of the step.
            AllowDeactivation = true,
            SubstepCount = _substepCount,
            SolverIterations = (_solverIterations, _relaxationIterations),
            Gravity = _gravity,
        };
        Array.Fill(_layerMask, uint.MaxValue);
        _broadFilter = new LayerFilter(this);
        _narrowFilter = new SensorFilter(this);
        _world.BroadPhaseFilter = _broadFilter;
        _world.NarrowPhaseFilter = _narrowFilter;
        _treePair = TreePair;
        _world.DynamicTree.Filter = _treePair;
        JitterInternals.SizePairSet(_world.DynamicTree, PairSlots);
        _rayPre = RayPreFilter;
    }

    /// <summary>Slots of the broad phase's pair set: room for the few hundred pairs near the tower in play; every slot is walked every step.</summary>
    private const int PairSlots = 4096;

    /// <summary>
    /// The pairs of shapes the broad phase keeps: of different bodies, at least one of them
    /// dynamic, on layers that collide. Jitter makes contacts only where a dynamic body takes
    /// part, and the trigger pass of kinematic bodies asks the tree itself; left in, every pair of
    /// touching static shapes of a level, every shape a turning obstacle sweeps, and every road
    /// triangle a jumping dude on a layer that ignores it passes would be kept and looked at every
    /// step (a tower in the air held a thousand such pairs). Pairs are judged as they enter the
    /// tree, so whatever changes a verdict re-inserts the shapes it concerns: a body that becomes
    /// dynamic (<see cref="PairAgain"/>), a collider that changes layer, and a new layer matrix
    /// (every pair judged anew). The broad phase's own filter still checks layers, as a pair may
    /// outlive its verdict until the tree prunes it.
    /// </summary>
    private bool TreePair(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) =>
        a is not Jitter2.Collision.Shapes.RigidBodyShape { RigidBody: { } ba } || b is not Jitter2.Collision.Shapes.RigidBodyShape { RigidBody: { } bb } ||
        ba != bb && (ba.MotionType == Jitter2.Dynamics.MotionType.Dynamic || bb.MotionType == Jitter2.Dynamics.MotionType.Dynamic) &&
        (a is not IOwnedShape oa || b is not IOwnedShape ob || LayersCollide(oa.Link.Layer, ob.Link.Layer)) &&
        FiniteBox(a) && FiniteBox(b);

    /// <summary>
    /// False for the box of a body the step left non-finite (put back right after it, which
    /// re-inserts its shapes): a NaN box overlaps every box, and its pairs with every shape of the
    /// level would be kept and walked every step until pruned.
    /// </summary>
    private static bool FiniteBox(Jitter2.Collision.IDynamicTreeProxy p)
    {
        var box = p.WorldBoundingBox;
        return float.IsFinite(box.Min.X + box.Min.Y + box.Min.Z + box.Max.X + box.Max.Y + box.Max.Z);
    }

    /// <summary>
    /// Re-inserts the shapes of a body that just became dynamic into the broad phase, so that the
    /// pairs <see cref="TreePair"/> passed over while it was not are found for the next step.
    /// </summary>
    internal void PairAgain(Jitter2.Dynamics.RigidBody b)
    {
        foreach (var s in b.Shapes)
        {
            PairAgain(s);
        }
    }

    private void PairAgain(Jitter2.Collision.Shapes.RigidBodyShape s)
    {
        if (((Jitter2.Collision.IDynamicTreeProxy)s).NodePtr >= 0)
        {
            _world.DynamicTree.Update(s);
        }
    }

    /// <summary>Every pair of the broad phase judged anew by <see cref="TreePair"/> (after a change of the layer matrix).</summary>
    private void PairAllAgain()
    {
        // Setting the filter makes the tree build its pair set again from every proxy.
        _world.DynamicTree.Filter = _treePair;
        JitterInternals.SizePairSet(_world.DynamicTree, PairSlots);
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value;
            foreach (var l in _bodies)
            {
                PrimeGravity(l.Body!);
            }
        }
    }

    /// <summary>Sub-steps per fixed step (at least 1; 3 unless set). More sub-steps hold tall stacks better.</summary>
    public int SubstepCount
    {
        get => _substepCount;
        set
        {
            _substepCount = Math.Max(1, value);
            _world.SubstepCount = _substepCount;
            foreach (var l in _bodies)
            {
                PrimeGravity(l.Body!);
            }
        }
    }

    /// <summary>Constraint solver iterations per sub-step (at least 1; 10 unless set).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Max(1, value);
            _world.SolverIterations = (_solverIterations, _relaxationIterations);
        }
    }

    /// <summary>Velocity relaxation iterations per sub-step (at least 0; 4 unless set).</summary>
    public int RelaxationIterations
    {
        get => _relaxationIterations;
        set
        {
            _relaxationIterations = Math.Max(0, value);
            _world.SolverIterations = (_solverIterations, _relaxationIterations);
        }
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the world (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Ragdoll joints whose constraints are in the world.</summary>
    public int JointCount
    {
        get
        {
            int n = 0;
            foreach (var j in _joints)
            {
                if (j.Built)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Jitter bodies, static colliders' own bodies included (for tests of clean removal).</summary>
    internal int EngineBodyCount => _world.RigidBodies.Count;

    /// <summary>Jitter constraints in the world (for tests of clean removal).</summary>
    internal int EngineConstraintCount => _world.RawData.Constraints.Length + _world.RawData.SmallConstraints.Length;

    internal World Engine => _world;

    internal static PhysicsWorld Of(Component c) =>
        (c.Scene ?? throw new InvalidOperationException($"{c.GetType().Name} on \"{c.GameObject.Name}\" is not in a scene")).GetSystem<PhysicsWorld>();

    // ---- layers ------------------------------------------------------------------------------

    /// <summary>Sets whether layers <paramref name="layerA"/> and <paramref name="layerB"/> collide (both ways); effective next step.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            // Shapes already in the broad phase were paired without these layers: judged anew
            // next step. Shapes that enter later are judged by the matrix of then.
            _pairsStale |= (_layerMask[layerA] & (1u << layerB)) == 0 && _world.DynamicTree.Proxies.Count > 0;
            _layerMask[layerA] |= 1u << layerB;
            _layerMask[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMask[layerA] &= ~(1u << layerB);
            _layerMask[layerB] &= ~(1u << layerA);
        }
        _matrixChanged = true;
    }

    public void SetLayerCollision(string layerA, string layerB, bool collide) =>
        SetLayerCollision(Layers.Get(layerA), Layers.Get(layerB), collide);

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMask[layerA] & (1u << layerB)) != 0;
    }

    public bool GetLayerCollision(string layerA, string layerB) => GetLayerCollision(Layers.Get(layerA), Layers.Get(layerB));

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"layer index must be in 0..{Layers.Count - 1}");
        }
    }

    internal bool LayersCollide(int a, int b) => (_layerMask[a] & (1u << b)) != 0;

    // ---- the step ------------------------------------------------------------------------------

    protected internal override void FixedStep(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        Flush();
        if (_leaving.Count > 0 || _waiting.Count > 0)
        {
            int left = _leaving.Count > 0 ? LetGoLeaving(WaitingTrianglesPerStep) : 0;
            LetInWaiting(Math.Max(0, WaitingTrianglesPerStep - left));
        }
        SyncIn(dt);
        ResetNonFinite(false);
        _stepPairs.Clear();
        _world.Step(dt, false);
        StepCount++;
        if (_world.DynamicTree.HashSetInfo.TotalSize > PairSlots)
        {
            // Grown over a crowd of pairs (a thrown ragdoll's stretched boxes, say): back to the
            // small set once the crowd is gone (a copy of a few KB, once per crowd).
            JitterInternals.SizePairSet(_world.DynamicTree, PairSlots);
        }
        ResetNonFinite(true);
        KinematicTriggerPass();
        WriteBack();
        DispatchTriggers();
    }

    /// <summary>
    /// A hash of every body's placement and motion, in body id order: equal for equal runs.
    /// Bitwise over the single-precision values, so it also tells apart runs that differ in the last bit.
    /// A kinematic body left aloof (see PhysicsWorld.Aloof.cs) counts where following its transform would have put it.
    /// </summary>
    public ulong ComputeStateHash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var l in _bodies)
        {
            var b = l.Body!;
            var (p, q) = HashedPlacement(l, b);
            h = Mix(h, p.X, p.Y, p.Z);
            h = Mix(h, q.X, q.Y, q.Z);
            h = Mix(h, q.W, b.Velocity.X, b.Velocity.Y);
            h = Mix(h, b.Velocity.Z, b.AngularVelocity.X, b.AngularVelocity.Y);
            h = Mix(h, b.AngularVelocity.Z, 0f, 0f);
        }
        return h;
    }

    private static ulong Mix(ulong h, float a, float b, float c)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(a)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(b)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(c)) * 1099511628211UL;
        return h;
    }
}
