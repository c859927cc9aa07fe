using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Stackway.Engine.Physics.Internal;
using Stackway.Engine.Rendering;

namespace Stackway.Engine.Physics;

// Far static triangle meshes of a level load join the broad phase over the first steps after it.
// A level's bridges and slides are thousands of triangles, each a proxy of Jitter's tree, and
// putting them all in costs the load frame more than everything else it does. Their shapes and
// static bodies are made at the load as before (the same objects, made in the same order), only
// adding the shapes to the body waits, for meshes that nothing can touch yet: before every step a
// waiting mesh within WaitingMargin of any shape of a moving body (RestingMargin of a body at
// rest) joins, then up to
// WaitingTrianglesPerStep triangles of the others, in the order they were registered; a query
// first lets in the waiting meshes its box reaches. So no step and no query ever meets a level
// with a piece missing where anything could touch it, and the work is bounded per step.
public sealed partial class PhysicsWorld
{
    /// <summary>Triangle meshes with fewer shapes than this join at once: waiting would save nothing.</summary>
    public const int WaitingMinTriangles = 64;

    /// <summary>Triangles of waiting meshes that join before a step, beyond those a body has come near (about 2 ms).</summary>
    public const int WaitingTrianglesPerStep = 600;

    /// <summary>
    /// World units: a waiting mesh whose bounds come this close to a shape of any body (moving,
    /// kinematic or asleep) joins before the next step. Far more than anything moves in a step
    /// (a body would need 250 units a second at 50 steps a second to cross it).
    /// </summary>
    public const float WaitingMargin = 5f;

    /// <summary>World units: the margin of <see cref="WaitingMargin"/> for a body at rest.</summary>
    public const float RestingMargin = 1f;

    /// <summary>Units a second below which a body counts as at rest.</summary>
    public const float RestingSpeed = 0.5f;

    private readonly List<ColliderLink> _waiting = [];
    private bool _loadRegistering;

    // The static bodies of colliders destroyed with the cleared level, still in the broad phase:
    // their shapes belong to colliders that are not live, so nothing pairs with them or finds
    // them, and they leave WaitingTrianglesPerStep shapes' worth a step, before any is let in.
    private readonly List<Jitter2.Dynamics.RigidBody> _leaving = [];
    private bool _loading;

    /// <summary>Static bodies of destroyed colliders still to leave Jitter after a load (none once its first steps have run).</summary>
    public int LeavingBodyCount => _leaving.Count;

    /// <summary>Before a step: up to <paramref name="budget"/> shapes' worth of the bodies of destroyed colliders leave, oldest first.</summary>
    private int LetGoLeaving(int budget)
    {
        var leaving = _leaving;
        int done = 0, shapes = 0;
        while (done < leaving.Count && shapes < budget)
        {
            var b = leaving[done++];
            shapes += b.Shapes.Count;
            RemoveBody(b);
        }
        leaving.RemoveRange(0, done);
        return shapes;
    }

    /// <summary>Static triangle meshes whose shapes have not joined the world yet (none once the first steps after a load have run).</summary>
    public int WaitingMeshCount => _waiting.Count;

    /// <summary>True while <paramref name="collider"/>'s shapes wait to join the world.</summary>
    public bool IsWaiting(Collider collider) => collider.Link is { ShapesWaiting: true } l && l.World == this;

    /// <summary>The load's registration: far static triangle meshes may wait (see above); the near ones join at once.</summary>
    private void RegisterLevel()
    {
        _loadRegistering = _loading = true;
        try
        {
            RegisterPending();
        }
        finally
        {
            _loadRegistering = _loading = false;
        }
        if (_waiting.Count > 0)
        {
            LetInWaiting(budget: 0);
        }
    }

    /// <summary>At a load, a static triangle mesh of many triangles waits instead of joining its body now.</summary>
    private bool Waits(ColliderLink c) =>
        _loadRegistering && c.Component is MeshCollider && !c.IsTrigger && c.Shapes.Count >= WaitingMinTriangles;

    /// <summary>Files a static mesh's shapes, built for its static body, to join later.</summary>
    private void Wait(ColliderLink c)
    {
        var verts = ((MeshCollider)c.Component).SharedMesh!.Vertices;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            Vector3 v = verts[i] * c.SeenScale;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        c.WaitingBounds = Bounds.FromMinMax(min, max);
        c.ShapesWaiting = true;
        _waiting.Add(c);
    }

    /// <summary>
    /// Before a step: every waiting mesh a body's shapes come near joins, then up to
    /// <paramref name="budget"/> triangles of the rest, oldest first.
    /// </summary>
    private void LetInWaiting(int budget)
    {
        var waiting = _waiting;
        int kept = 0, joined = 0;
        for (int i = 0; i < waiting.Count; i++)
        {
            var c = waiting[i];
            if (!c.ShapesWaiting)
            {
                continue;
            }
            if (NearAnyBody(c) || joined < budget)
            {
                joined += c.Shapes.Count;
                Join(c);
            }
            else
            {
                waiting[kept++] = c;
            }
        }
        waiting.RemoveRange(kept, waiting.Count - kept);
    }

    /// <summary>Before a query over <paramref name="box"/>: the waiting meshes it may reach join.</summary>
    private void LetInWaiting(in JBoundingBox box)
    {
        var waiting = _waiting;
        int kept = 0;
        for (int i = 0; i < waiting.Count; i++)
        {
            var c = waiting[i];
            if (!c.ShapesWaiting)
            {
                continue;
            }
            if (!JBoundingBox.Disjoint(WaitingBox(c, 0f), box))
            {
                Join(c);
            }
            else
            {
                waiting[kept++] = c;
            }
        }
        waiting.RemoveRange(kept, waiting.Count - kept);
    }

    /// <summary>The waiting mesh's bounds in the world, where its static body is now, grown by <paramref name="margin"/>.</summary>
    private static JBoundingBox WaitingBox(ColliderLink c, float margin)
    {
        var b = c.StaticBody!;
        var placed = c.WaitingBounds.Transformed(Matrix4x4.CreateFromQuaternion(b.Orientation) * Matrix4x4.CreateTranslation(b.Position));
        JVector grow = new(margin);
        return new JBoundingBox((JVector)placed.Min - grow, (JVector)placed.Max + grow);
    }

    /// <summary>
    /// A shape of a body (not a static collider's own body) near the waiting mesh: within
    /// <see cref="WaitingMargin"/> of it for a body in motion, within <see cref="RestingMargin"/>
    /// for one at rest (moving less than <see cref="RestingSpeed"/>, turning less than a
    /// radian a second): such a body can move only by being struck or pushed by one in motion,
    /// and so less than a unit in the step in which it starts to move.
    /// </summary>
    private bool NearAnyBody(ColliderLink c)
    {
        var far = WaitingBox(c, WaitingMargin);
        var candidates = _candidates;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        _world.DynamicTree.Query(ref sink, far);
        bool any = false;
        JBoundingBox close = default;
        bool closeMade = false;
        for (int i = 0; i < candidates.Count && !any; i++)
        {
            if (candidates[i] is not IOwnedShape { Link.Owner: { Body: { } b } } || candidates[i] is not RigidBodyShape shape)
            {
                continue;
            }
            if (b.IsActive && (b.Velocity.LengthSquared() >= RestingSpeed * RestingSpeed || b.AngularVelocity.LengthSquared() >= 1f))
            {
                any = true;
                continue;
            }
            if (!closeMade)
            {
                close = WaitingBox(c, RestingMargin);
                closeMade = true;
            }
            any = !JBoundingBox.Disjoint(shape.WorldBoundingBox, close);
        }
        candidates.Clear();
        return any;
    }

    /// <summary>The waiting shapes join the static body, as at once they would have; what lies around wakes.</summary>
    private void Join(ColliderLink c)
    {
        c.ShapesWaiting = false;
        var b = c.StaticBody!;
        foreach (var s in c.Shapes)
        {
            b.AddShape(s, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        JitterInternals.SleepTime(b) = float.PositiveInfinity;
        WakeAround(c);
    }

    /// <summary>A waiting mesh detached from its static body leaves the waiting list (its shapes never joined).</summary>
    private void StopWaiting(ColliderLink c)
    {
        c.ShapesWaiting = false;
        _waiting.Remove(c);
    }
}
