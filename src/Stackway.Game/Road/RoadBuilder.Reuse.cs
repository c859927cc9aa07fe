using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;

namespace Stackway.Game.Road;

/// <summary>
/// Reuse across loads. A restart clears the road and the next build asks for the same pieces
/// again (the same level, or one much like it), so the pieces whose state a run never changes
/// (the templates marked <see cref="PrefabContainer.Reuse.Spare"/>: ground blocks, walls, boxes,
/// spikes, stair blocks and their labels, bridge pieces, slide surfaces) are freed as the scene's
/// spare copies when the road is cleared, and the build takes them back in the order it asks for
/// them, per template, setting every value a new copy of the template gets; the scene destroys
/// those it did not take at the end of the load (see <see cref="Scene.Load"/>). A spare piece keeps
/// its bodies and shapes and is given new physics ids as it is taken, so the ordering of
/// everything (trigger entries included) is that of a fresh build. Every other piece goes with the
/// cleared road and is copied anew.
/// </summary>
public sealed partial class RoadBuilder
{
    // What each generated mesh on a spare piece was made from, so that the same inputs keep it.
    private readonly Dictionary<GameObject, object> _meshInputs = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _forgotten = [];

    /// <summary>The pieces of the road being cleared whose template is reused as spares are freed for the next build.</summary>
    private void FreeSpares()
    {
        var prefabs = PrefabContainer.instance;
        foreach (var (template, obj) in builtObjects)
        {
            if (obj.Exists && obj.Transform.Parent == road && prefabs.ReuseOf(template) == PrefabContainer.Reuse.Spare)
            {
                SceneOf.ReleaseSpare(obj);
            }
        }
    }

    /// <summary>
    /// At the end of a build: the mesh inputs of pieces that are gone, or still spare (the load
    /// destroys those), are forgotten, so that no piece of an earlier road is kept by them.
    /// </summary>
    private void ForgetGoneMeshInputs()
    {
        if (_meshInputs.Count == 0)
        {
            return;
        }
        foreach (var obj in _meshInputs.Keys)
        {
            if (!obj.Exists || obj.IsSpare)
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
