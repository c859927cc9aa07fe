using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Stackway.Engine.Physics;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Benchmarks.Physics;

/// <summary>
/// A bare Jitter2 world holding a copy of every body of one of our physics worlds: same motion
/// types, placements, velocities, masses, damping, axis locks, sleep states and shapes (boxes,
/// spheres, capsules, offset primitives, triangles of the same meshes), one ball socket for
/// every joint constraint, the same solver settings. Its filters do only what the game's rules
/// need of any Jitter user: layers that do not collide are not paired, trigger shapes make no
/// contact, triangle edges are filtered. No bookkeeping of ours runs: this is Jitter2's own
/// step for the same bodies.
/// </summary>
public sealed class RawJitterTwin
{
    public readonly Jitter2.World World;

    /// <summary>Our Jitter body to its twin.</summary>
    public readonly Dictionary<RigidBody, RigidBody> Twins = [];

    public RawJitterTwin(PhysicsWorld ours, uint[] layerMask)
    {
        var source = ours.Engine;
        World = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            SubstepCount = ours.SubstepCount,
            SolverIterations = (ours.SolverIterations, ours.RelaxationIterations),
            Gravity = ours.Gravity,
            BroadPhaseFilter = new LayerPairs(layerMask),
            NarrowPhaseFilter = new NoTriggerContacts(),
        };
        var meshes = new Dictionary<TriangleMesh, TriangleMesh>();
        foreach (var b in source.RigidBodies)
        {
            var t = World.CreateRigidBody();
            t.Position = b.Position;
            t.Orientation = b.Orientation;
            foreach (var s in b.Shapes)
            {
                t.AddShape(Copy(s, meshes), MassInertiaUpdateMode.Preserve);
            }
            t.MotionType = b.MotionType;
            if (b.MotionType == MotionType.Dynamic)
            {
                // Inertia from the copied shapes, at the same mass.
                t.SetMassInertia(b.Mass);
            }
            t.AffectedByGravity = b.AffectedByGravity;
            t.AllowedMotion = b.AllowedMotion;
            t.Damping = b.Damping;
            t.Friction = b.Friction;
            t.Restitution = b.Restitution;
            if (b.MotionType != MotionType.Static)
            {
                t.Velocity = b.Velocity;
                t.AngularVelocity = b.AngularVelocity;
            }
            Twins[b] = t;
        }
        var done = new HashSet<Constraint>();
        foreach (var b in source.RigidBodies)
        {
            foreach (var c in b.Constraints)
            {
                if (done.Add(c) && Twins.TryGetValue(c.Body1, out var t1) && Twins.TryGetValue(c.Body2, out var t2))
                {
                    World.CreateConstraint<BallSocket>(t1, t2).Initialize(c.Body1.Position);
                }
            }
        }
        foreach (var (b, t) in Twins)
        {
            if (b.MotionType != MotionType.Static && !b.IsActive)
            {
                t.SetActivationState(false);
            }
        }
    }

    /// <summary>Times a body of the twin was put back after a non-finite state (see <see cref="Step"/>).</summary>
    public int NonFiniteResets { get; private set; }

    /// <summary>A twin body's last finite placement (held in its tag, as our bodies hold it in their records).</summary>
    private sealed class LastFinite
    {
        public JVector Position;
        public JQuaternion Orientation = JQuaternion.Identity;
    }

    /// <summary>
    /// One step of the bare world, with the one guard any Jitter user with bodies placed by code
    /// needs (our world has the same): rarely (a capsule driven side-on into a box edge while its
    /// x and z are written each step) Jitter's step leaves a dynamic body's state NaN, and left
    /// alone the next collision pass throws. Before and after the step, an awake dynamic body that
    /// is not finite goes back to its last finite placement, at rest.
    /// </summary>
    public void Step(float dt)
    {
        KeepFinite(false);
        World.Step(dt, false);
        KeepFinite(true);
    }

    private void KeepFinite(bool record)
    {
        foreach (var b in World.RigidBodies.Active)
        {
            if (b.MotionType != MotionType.Dynamic)
            {
                continue;
            }
            if (Finite(b.Position) && Finite(b.Velocity) && Finite(b.AngularVelocity) &&
                float.IsFinite(b.Orientation.X) && float.IsFinite(b.Orientation.Y) && float.IsFinite(b.Orientation.Z) && float.IsFinite(b.Orientation.W))
            {
                if (record)
                {
                    var r = b.Tag as LastFinite ?? (LastFinite)(b.Tag = new LastFinite());
                    r.Position = b.Position;
                    r.Orientation = b.Orientation;
                }
                continue;
            }
            var last = b.Tag as LastFinite;
            var (p, q) = last is not null ? (last.Position, last.Orientation) : (JVector.Zero, JQuaternion.Identity);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.Position = p;
            b.Orientation = q;
            b.ClearContactCache();
            NonFiniteResets++;
        }
    }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static RigidBodyShape Copy(RigidBodyShape s, Dictionary<TriangleMesh, TriangleMesh> meshes)
    {
        var link = (s as IOwnedShape)?.Link;
        int layer = link?.Layer ?? 0;
        bool trigger = link?.IsTrigger ?? false;
        return s switch
        {
            TransformedShape ts => new RawTransformed(Inner(ts.OriginalShape, meshes), ts.Translation, ts.Transformation, layer, trigger),
            TriangleShape tri => new RawTriangle(Mesh(tri.Mesh, meshes), tri.Index, layer, trigger),
            _ => WithRules(Inner(s, meshes), layer, trigger),
        };
    }

    private static RigidBodyShape Inner(RigidBodyShape s, Dictionary<TriangleMesh, TriangleMesh> meshes) => s switch
    {
        BoxShape box => new RawBox(box.Size),
        SphereShape sphere => new RawSphere(sphere.Radius),
        CapsuleShape capsule => new RawCapsule(capsule.Radius, capsule.Length),
        _ => throw new NotSupportedException($"no twin for a {s.GetType().Name}"),
    };

    private static RigidBodyShape WithRules(RigidBodyShape s, int layer, bool trigger)
    {
        var r = (IRules)s;
        r.Layer = layer;
        r.Trigger = trigger;
        return s;
    }

    private static TriangleMesh Mesh(TriangleMesh m, Dictionary<TriangleMesh, TriangleMesh> meshes)
    {
        if (!meshes.TryGetValue(m, out var copy))
        {
            var verts = new JVector[m.Indices.Length * 3];
            var tris = new int[m.Indices.Length * 3];
            for (int i = 0; i < m.Indices.Length; i++)
            {
                var tri = m.Indices[i];
                verts[3 * i] = m.Vertices[tri.IndexA];
                verts[3 * i + 1] = m.Vertices[tri.IndexB];
                verts[3 * i + 2] = m.Vertices[tri.IndexC];
                tris[3 * i] = 3 * i;
                tris[3 * i + 1] = 3 * i + 1;
                tris[3 * i + 2] = 3 * i + 2;
            }
            copy = new TriangleMesh(verts, tris, true);
            meshes[m] = copy;
        }
        return copy;
    }

    private interface IRules
    {
        int Layer { get; set; }

        bool Trigger { get; set; }
    }

    private sealed class RawBox(JVector size) : BoxShape(size), IRules
    {
        public int Layer { get; set; }

        public bool Trigger { get; set; }
    }

    private sealed class RawSphere(float radius) : SphereShape(radius), IRules
    {
        public int Layer { get; set; }

        public bool Trigger { get; set; }
    }

    private sealed class RawCapsule(float radius, float length) : CapsuleShape(radius, length), IRules
    {
        public int Layer { get; set; }

        public bool Trigger { get; set; }
    }

    private sealed class RawTriangle(TriangleMesh mesh, int index, int layer, bool trigger) : TriangleShape(mesh, index), IRules
    {
        public int Layer { get; set; } = layer;

        public bool Trigger { get; set; } = trigger;
    }

    private sealed class RawTransformed(RigidBodyShape inner, JVector translation, JMatrix rotation, int layer, bool trigger)
        : TransformedShape(inner, translation, rotation), IRules
    {
        public int Layer { get; set; } = layer;

        public bool Trigger { get; set; } = trigger;
    }

    private sealed class LayerPairs(uint[] mask) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is IRules a && proxyB is IRules b && (mask[a.Layer] & (1u << b.Layer)) != 0;
    }

    private sealed class NoTriggerContacts : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !((IRules)shapeA).Trigger && !((IRules)shapeB).Trigger &&
            !(Blocked(shapeA.RigidBody, normal) && Blocked(shapeB.RigidBody, normal)) &&
            _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);

        /// <summary>
        /// A body that cannot answer a push along the normal (not dynamic, or moving only along
        /// axes at right angles to it): a contact neither side can answer would need an impulse
        /// without bound, so any Jitter user with axis-locked bodies drops it.
        /// </summary>
        private static bool Blocked(RigidBody b, in JVector n)
        {
            if (b.MotionType != MotionType.Dynamic)
            {
                return true;
            }
            var m = b.AllowedMotion;
            if ((m & MotionAxes.Angular) != 0)
            {
                return false;
            }
            float free = ((m & MotionAxes.LinearX) != 0 ? n.X * n.X : 0f) + ((m & MotionAxes.LinearY) != 0 ? n.Y * n.Y : 0f) +
                ((m & MotionAxes.LinearZ) != 0 ? n.Z * n.Z : 0f);
            return free < 0.04f;
        }
    }
}
