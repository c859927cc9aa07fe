using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Game.Road;

/// <summary>
/// Reuse across loads. A restart clears the road and the next build asks for the same pieces
/// again (the same level, or one much like it), so the pieces whose state a run never changes
/// (ground blocks, walls, boxes, spikes, stair blocks and their labels, bridge pieces, slide
/// surfaces) are not destroyed with the cleared road: they wait, switched off, under it, and the
/// next build takes them back in the order it asks for them, per template, and sets every value
/// a copy of the template would get. The other pieces go at the clearing (the physics world then
/// keeps their bodies and records for the next build's pieces); a kept piece not taken again goes with the
/// old road when the build is done (or at the next frame update, when no build follows the clearing). The physics
/// world sees a piece that is switched off and on again before its next step as never having
/// left, so a reused piece also keeps its bodies and shapes; it is given new physics ids in build
/// order, so the ordering of everything (trigger entries included) is that of a fresh build. Pick-ups, gems, springs, rotating posts and the finish change as a
/// level is played, so they are destroyed with the cleared road and copied again; the scene fills
/// their destroyed copies in for those copies (see <see cref="PrefabContainer.KeptCopyLimit"/>).
/// </summary>
public sealed partial class RoadBuilder
{
    // Registry names of the templates whose copies are reused; each piece is a direct child of the road.
    private static readonly HashSet<string> ReusedTemplates =
    [
        nameof(PrefabContainer.segment),
        nameof(PrefabContainer.border),
        nameof(PrefabContainer.box),
        nameof(PrefabContainer.spikes),
        nameof(PrefabContainer.stair),
        nameof(PrefabContainer.Stair3DText),
        nameof(PrefabContainer.bridgeStart),
        nameof(PrefabContainer.bridgeMid),
        nameof(PrefabContainer.bridgeEnd),
        nameof(PrefabContainer.slide),
    ];

    // The cleared road, switched off, with the pieces the next build may take; destroyed by that build.
    private GameObject? _clearedRoad;

    // Its reusable pieces by template, in the order the cleared road built them.
    private readonly Dictionary<string, Queue<GameObject>> _spare = [];

    // What each generated mesh on a reused piece was made from, so that the same inputs keep it.
    private readonly Dictionary<GameObject, object> _meshInputs = new(ReferenceEqualityComparer.Instance);

    /// <summary>A road cleared with no build in the same frame goes at the next frame update; the waiting dudes near the tower turn to the runner.</summary>
    protected override void Update()
    {
        if (_clearedRoad is not null)
        {
            DestroyCleared();
        }
        if (stalkers.Count != 0)
        {
            stalkerBand.Update(SceneOf, stalkers, Player.instance.Transform.Position, Towerer.instance.sections);
        }
    }

    /// <summary>Set aside the cleared road's reusable pieces, destroy the others and switch the road off; its destruction waits for the next build.</summary>
    private void KeepForReuse(GameObject cleared)
    {
        DestroyCleared();
        foreach (var (template, obj) in builtObjects)
        {
            if (ReusedTemplates.Contains(template) && obj.Exists && obj.Transform.Parent == cleared.Transform)
            {
                if (!_spare.TryGetValue(template, out var queue))
                {
                    _spare[template] = queue = new Queue<GameObject>();
                }
                queue.Enqueue(obj);
                _keptPieces.Add(obj);
            }
        }
        // What is not kept goes now, so that the physics world can take its bodies back for the
        // next build's objects (see BuildRoad).
        var pieces = cleared.Transform.Children;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            var piece = pieces[i].GameObject;
            if (!piece.IsDestroyed && !IsKept(piece))
            {
                piece.Destroy();
            }
        }
        cleared.SetActive(false);
        _clearedRoad = cleared;
    }

    private bool IsKept(GameObject piece) => _keptPieces.Contains(piece);

    // The pieces set aside by the last clearing (those its road keeps when the rest goes).
    private readonly HashSet<GameObject> _keptPieces = new(ReferenceEqualityComparer.Instance);

    /// <summary>The cleared road with every piece not taken again; the meshes' inputs of pieces that are gone are forgotten.</summary>
    private void DestroyCleared()
    {
        foreach (var queue in _spare.Values)
        {
            queue.Clear();
        }
        _keptPieces.Clear();
        if (_clearedRoad is { } old)
        {
            _clearedRoad = null;
            if (old.Exists)
            {
                old.Destroy();
            }
        }
        if (_meshInputs.Count > 0)
        {
            _forgotten.Clear();
            foreach (var obj in _meshInputs.Keys)
            {
                if (!obj.Exists)
                {
                    _forgotten.Add(obj);
                }
            }
            foreach (var obj in _forgotten)
            {
                _meshInputs.Remove(obj);
            }
            _forgotten.Clear();
        }
    }

    private readonly List<GameObject> _forgotten = [];

    // A stalker of a cleared road: its object is gone, or about to go with that road.
    private bool IsGone(Stalker s) => !s.Exists || (_clearedRoad is { } old && s.Transform.IsChildOf(old.Transform));

    /// <summary>
    /// A piece of the cleared road made from <paramref name="name"/>, placed as a new copy at
    /// <paramref name="position"/> and <paramref name="rotation"/> under <paramref name="parent"/>
    /// would be; null when there is none left.
    /// </summary>
    private GameObject? TakeSpare(GameObject template, string name, Vector3 position, Quaternion rotation, Transform parent)
    {
        if (!_spare.TryGetValue(name, out var queue) || !queue.TryDequeue(out var obj))
        {
            return null;
        }
        var t = obj.Transform;
        Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
        t.LocalPosition = Vector3.Transform(position, inv);
        t.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
        t.LocalScale = template.Transform.LocalScale;
        // A run may move a piece to another layer (a chute under the last dude lost in the queue
        // goes to "Default"); it comes back on its template's, as a new copy would.
        RestoreLayers(t, template.Transform);
        // Under the live road it is switched on again, before the physics world has seen it off.
        t.SetParent(parent, false);
        SceneOf.GetSystem<PhysicsWorld>().Renumber(obj);
        return obj;
    }

    /// <summary>Every object of a reused piece on the layer of its counterpart in the template (the trees match child by child).</summary>
    private static void RestoreLayers(Transform piece, Transform template)
    {
        var obj = piece.GameObject;
        if (obj.Layer != template.GameObject.Layer)
        {
            obj.Layer = template.GameObject.Layer;
        }
        int n = Math.Min(piece.ChildCount, template.ChildCount);
        for (int i = 0; i < n; i++)
        {
            RestoreLayers(piece.GetChild(i), template.GetChild(i));
        }
    }

    /// <summary>True when the piece's generated mesh was made from <paramref name="inputs"/> (equal by value); otherwise they are remembered for the mesh about to be made.</summary>
    private bool SameMeshInputs(GameObject piece, object inputs)
    {
        if (_meshInputs.TryGetValue(piece, out var seen) && seen.Equals(inputs))
        {
            return true;
        }
        _meshInputs[piece] = inputs;
        return false;
    }

    /// <summary>What a bridge piece or slide surface is generated from: the template's mesh or the ribbon's section, the path and the stretch of it.</summary>
    private sealed record RibbonInputs(object source, Vector3[] points, float a, float b)
    {
        public bool Equals(RibbonInputs? other) =>
            other is not null && ReferenceEquals(source, other.source) && a == other.a && b == other.b &&
            points.AsSpan().SequenceEqual(other.points);

        public override int GetHashCode() => HashCode.Combine(a, b, points.Length);
    }

    private sealed record SlideSection(float halfWidth, float thickness, float uvStretch);

    /// <summary>Sets a box collider's centre and size only where they differ, so an unchanged box keeps its shapes.</summary>
    private static void SetBox(BoxCollider box, Vector3 center, Vector3 size)
    {
        if (box.Center != center)
        {
            box.Center = center;
        }
        if (box.Size != size)
        {
            box.Size = size;
        }
    }
}
