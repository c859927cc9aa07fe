using Stackway.Engine.Physics.Internal;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackway.Engine.Physics;

// Letting go of destroyed components. A destroyed body, collider or joint leaves Jitter at the
// next flush (before a step or a query); a level load lets go of the old level's at once instead
// (ReleaseDestroyed), so that the first step of the new level does not carry them. Nothing is
// kept for reuse: a new component gets a new record, Jitter body and shapes.
public sealed partial class PhysicsWorld
{
    /// <summary>A level load begins: the cleared level's bodies, colliders and joints leave now.</summary>
    protected internal override void BeforeLoad()
    {
        _loading = true;
        try
        {
            ReleaseDestroyed();
        }
        finally
        {
            _loading = false;
        }
    }

    /// <summary>
    /// A level load ends: its bodies join the world as part of the load, not in its first step,
    /// and Jitter's pools of islands and contact records are trimmed to the room a level is given
    /// (see Reserve): the bodies of the cleared level hand theirs back, and kept they would hold
    /// as many as the largest level destroyed so far, so that what a level holds would follow
    /// the session played before it.
    /// </summary>
    protected internal override void AfterLoad()
    {
        RegisterLevel();
        TrimJitterPools();
    }

    private void TrimJitterPools()
    {
        var islands = JitterInternals.IslandPool(_world);
        while (islands.Count > SpareIslands)
        {
            islands.Pop();
        }
        var arbiters = JitterInternals.ArbiterPool(_world);
        while (arbiters.Count > SpareContacts)
        {
            arbiters.Pop();
        }
    }

    /// <summary>A body whose owner is gone leaves Jitter, with its shapes, contacts and constraints.</summary>
    private void RemoveBody(JRigidBody b)
    {
        if (b.IsValid && !_world.IsDisposed)
        {
            _world.Remove(b);
        }
    }

    /// <summary>
    /// Lets go now, rather than at the next step, of the bodies, colliders and joints of destroyed
    /// components (a level cleared before the next one is built). Changes of components that still
    /// exist (switched off or on) wait for the next step as before. Nothing happens while trigger
    /// callbacks run.
    /// </summary>
    internal void ReleaseDestroyed()
    {
        if (_dispatching)
        {
            return;
        }
        int kept = 0;
        for (int i = 0; i < _bodyQueue.Count; i++)
        {
            var l = _bodyQueue[i];
            if (l.Wanted || !l.Component.IsDestroyed)
            {
                _bodyQueue[kept++] = l;
                continue;
            }
            l.Queued = false;
            if (l.Registered)
            {
                UnregisterBody(l);
            }
        }
        _bodyQueue.RemoveRange(kept, _bodyQueue.Count - kept);

        kept = 0;
        for (int i = 0; i < _colliderQueue.Count; i++)
        {
            var c = _colliderQueue[i];
            if (c.Wanted || !c.Component.IsDestroyed)
            {
                _colliderQueue[kept++] = c;
                continue;
            }
            c.Queued = false;
            if (c.Registered)
            {
                UnregisterCollider(c);
            }
        }
        _colliderQueue.RemoveRange(kept, _colliderQueue.Count - kept);

        kept = 0;
        for (int i = 0; i < _jointQueue.Count; i++)
        {
            var j = _jointQueue[i];
            if (j.Wanted || !j.Component.IsDestroyed)
            {
                _jointQueue[kept++] = j;
                continue;
            }
            j.Queued = false;
            if (j.Listed)
            {
                Unlist(j);
            }
        }
        _jointQueue.RemoveRange(kept, _jointQueue.Count - kept);

        // Colliders that outlived a body gone here find their new home, and its joints their bodies,
        // at the next flush (UnregisterBody marked them).
        ForgetMovesOfGone();
    }

    /// <summary>Links out of the world drop out of the lists of what moved since the last step (the step would pass over them).</summary>
    private void ForgetMovesOfGone()
    {
        int kept = 0;
        for (int i = 0; i < _movedBodies.Count; i++)
        {
            var l = _movedBodies[i];
            if (l.Registered)
            {
                _movedBodies[kept++] = l;
            }
            else
            {
                l.Moving = false;
            }
        }
        _movedBodies.RemoveRange(kept, _movedBodies.Count - kept);
        kept = 0;
        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var c = _movedColliders[i];
            if (c.Registered)
            {
                _movedColliders[kept++] = c;
            }
            else
            {
                c.Moving = false;
            }
        }
        _movedColliders.RemoveRange(kept, _movedColliders.Count - kept);
        kept = 0;
        for (int i = 0; i < _codeMoved.Count; i++)
        {
            var l = _codeMoved[i];
            if (l.Registered)
            {
                _codeMoved[kept++] = l;
            }
            else
            {
                l.CodeVelocity = default;
                l.CodeAngularVelocity = default;
            }
        }
        _codeMoved.RemoveRange(kept, _codeMoved.Count - kept);
    }
}
