using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Stackway.Engine.Physics.Internal;

namespace Stackway.Engine.Physics;

// Sphere overlap and ray queries. Both see the placement of the last step (or of the last
// re-placement of a static collider) and allocate nothing once their scratch lists have grown.
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<Collider> ById = static (a, b) => a.Link!.Id.CompareTo(b.Link!.Id);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _queryStamp;
    private int _rayMask;
    private bool _rayTriggers;
    private Collider? _rayIgnore;

    /// <summary>Appends every enabled collider overlapping the sphere to <paramref name="results"/>.</summary>
    /// <returns>The number of colliders appended (each once, in the order they joined the world).</returns>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results) =>
        OverlapSphere(center, radius, results, AllLayers);

    /// <summary>Appends every enabled collider on a layer in <paramref name="layerMask"/> that overlaps the sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask)
    {
        Flush();
        int start = results.Count;
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z))
        {
            return 0;
        }
        int stamp = ++_queryStamp;
        JVector c = center;
        JVector r = new(radius);
        JBoundingBox box = new(c - r, c + r);
        if (_waiting.Count > 0)
        {
            LetInWaiting(box);
        }
        CatchUpNear(box);
        var candidates = _candidates;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        _world.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IOwnedShape os)
            {
                continue;
            }
            var l = os.Link;
            if (!l.Live || l.QueryStamp == stamp || (layerMask & (1 << l.Layer)) == 0)
            {
                continue;
            }
            var body = l.Body!;
            var shape = (Jitter2.Collision.Shapes.RigidBodyShape)candidates[i];
            if (NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, c, body.Position))
            {
                l.QueryStamp = stamp;
                results.Add(l.Component);
            }
        }
        candidates.Clear();
        int added = results.Count - start;
        if (added > 1)
        {
            CollectionsMarshal.AsSpan(results).Slice(start, added).Sort(ById);
        }
        return added;
    }

    /// <summary>
    /// The nearest collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>, on a layer in <paramref name="layerMask"/>; triggers only when asked.
    /// A ray starting inside a shape hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, maxDistance, out hit, null, layerMask, hitTriggers);

    /// <summary>As the ray above, passing over the shapes of <paramref name="ignore"/> (a body's own collider, say).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Collider? ignore, int layerMask = AllLayers, bool hitTriggers = false)
    {
        Flush();
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }
        Vector3 dir = direction / len;
        if (_waiting.Count > 0 || (hitTriggers && _aloof.Count > 0))
        {
            Vector3 end = origin + dir * MathF.Min(maxDistance, 1e6f);
            var segment = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
            if (_waiting.Count > 0)
            {
                LetInWaiting(segment);
            }
            // Only triggers are ever aloof.
            if (hitTriggers)
            {
                CatchUpNear(segment);
            }
        }
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore;
        bool found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not IOwnedShape os)
        {
            return false;
        }
        hit = new RaycastHit(os.Link.Component, origin + dir * lambda, normal, lambda);
        return true;
    }

    private readonly List<IDynamicTreeProxy> _gathered = [];
    private JBoundingBox _gatheredBox;
    private long _gatheredStep = -1;
    private int _gatheredMask;
    private int _gatheredChanges = -1;

    /// <summary>
    /// Gathers the shapes of the colliders (no triggers) on a layer in <paramref name="layerMask"/>
    /// near the box from <paramref name="min"/> to <paramref name="max"/>, for many rays inside it
    /// (<see cref="RaycastGathered"/>): one walk of the broad phase's tree instead of one per ray.
    /// </summary>
    public void GatherForRays(Vector3 min, Vector3 max, int layerMask)
    {
        Flush();
        _gathered.Clear();
        _gatheredStep = -1;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            return;
        }
        _gatheredBox = new JBoundingBox(min, max);
        if (_waiting.Count > 0)
        {
            // As for every other query: a waiting mesh the box reaches joins first, or its shapes
            // would be missing from the gathered ones.
            LetInWaiting(_gatheredBox);
        }
        var sink = new ProxySink(_gathered);
        _world.DynamicTree.Query(ref sink, _gatheredBox);
        _rayMask = layerMask;
        _rayTriggers = false;
        _rayIgnore = null;
        int kept = 0;
        for (int i = 0; i < _gathered.Count; i++)
        {
            if (RayPreFilter(_gathered[i]))
            {
                _gathered[kept++] = _gathered[i];
            }
        }
        _gathered.RemoveRange(kept, _gathered.Count - kept);
        _gatheredMask = layerMask;
        _gatheredStep = StepCount;
        _gatheredChanges = _changes;
    }

    /// <summary>
    /// The ray of <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, int, bool)"/> without triggers:
    /// against the gathered shapes when the ray lies inside the gathered box, on the gathered layers, and
    /// nothing in the world changed since (no step, no collider or body came or went), else as that ray.
    /// The nearest hit is the same either way (of shapes hit at exactly the same distance, either may be named).
    /// </summary>
    public bool RaycastGathered(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask)
    {
        Flush();
        float len = direction.Length();
        Vector3 end = origin + direction * (maxDistance / (len > 1e-12f ? len : 1f));
        JVector o = origin, e = end;
        if (_gatheredStep != StepCount || _gatheredChanges != _changes || layerMask != _gatheredMask || !(maxDistance > 0f) ||
            !(len > 1e-12f) || !_gatheredBox.Contains(o) || !_gatheredBox.Contains(e))
        {
            return Raycast(origin, direction, maxDistance, out hit, null, layerMask, false);
        }
        hit = default;
        JVector dir = direction / len;
        float best = maxDistance;
        IDynamicTreeProxy? found = null;
        JVector foundNormal = default;
        var gathered = _gathered;
        for (int i = 0; i < gathered.Count; i++)
        {
            var p = gathered[i];
            if (p is not IRayCastable r || !p.WorldBoundingBox.RayIntersect(o, dir))
            {
                continue;
            }
            if (r.RayCast(o, dir, out var normal, out float lambda) && lambda < best)
            {
                best = lambda;
                found = p;
                foundNormal = normal;
            }
        }
        if (found is not IOwnedShape os)
        {
            return false;
        }
        hit = new RaycastHit(os.Link.Component, origin + dir * best, foundNormal, best);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape { Link: { Live: true } l } && (_rayTriggers || !l.IsTrigger) && (_rayMask & (1 << l.Layer)) != 0 &&
        !ReferenceEquals(l.Component, _rayIgnore);
}
