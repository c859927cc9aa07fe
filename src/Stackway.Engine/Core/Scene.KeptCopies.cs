namespace Stackway.Engine.Core;

// Destroyed copies kept to be filled in again. A level load destroys hundreds of copies of a few
// templates (the waiting dudes, the gems, the springs) and the next load copies the same templates
// again; a copy of a template asked for with KeepCopiesOf is not dropped when destroyed but kept,
// and the next copy of that template fills it in (TemplateCopier.Copy with a destroyed copy): its
// objects, components and collections are reused, and every value, the order of its parts and
// the callbacks it gets are those of a new copy. A destroyed copy waits until the scene's phase
// after the one it left in, so that no scene list (updates, starts) still holds its components,
// and it is taken only when no system holds any part of it any more (see
// Component.HeldAfterDestroy) and nothing watches its transforms.
public sealed partial class Scene
{
    // The destroyed copies of each template asked for, ready to be filled in; the limit per template.
    private readonly Dictionary<GameObject, (Stack<GameObject> Ready, int Limit)> _keptCopies = new(ReferenceEqualityComparer.Instance);

    // Copies that left the scene in the last phase: ready at the end of the next one.
    private readonly List<GameObject> _leftCopies = [];

    /// <summary>
    /// From now on, destroyed copies of <paramref name="template"/> (a template: an object in no
    /// scene, with no parent) are kept, at most <paramref name="limit"/> at a time, and the next
    /// copies of it made by <see cref="Instantiate(GameObject, Transform?)"/> fill them in again.
    /// Code that still holds a destroyed copy then sees it alive again as the new copy, so ask
    /// this only for templates whose destroyed copies nobody keeps.
    /// </summary>
    public void KeepCopiesOf(GameObject template, int limit)
    {
        if (template.Scene is not null || template.Transform.Parent is not null)
        {
            throw new ArgumentException($"\"{template.Name}\" is not a template");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        _keptCopies[template] = _keptCopies.TryGetValue(template, out var kept) ? (kept.Ready, limit) : (new Stack<GameObject>(), limit);
    }

    /// <summary>How many destroyed copies of <paramref name="template"/> are ready to be filled in.</summary>
    public int KeptCopyCount(GameObject template) => _keptCopies.TryGetValue(template, out var kept) ? kept.Ready.Count : 0;

    /// <summary>Lets go of every kept copy ready now (those destroyed in this phase stay, to be ready later); a level load calls it once built, so that at most one level's copies wait.</summary>
    public void DropKeptCopies()
    {
        foreach (var kept in _keptCopies.Values)
        {
            kept.Ready.Clear();
        }
    }

    /// <summary>A destroyed copy of <paramref name="template"/> that may be filled in now, or null.</summary>
    private GameObject? TakeKeptCopy(GameObject template)
    {
        if (_keptCopies.Count == 0 || !_keptCopies.TryGetValue(template, out var kept))
        {
            return null;
        }
        while (kept.Ready.TryPop(out var copy))
        {
            if (IsFree(copy.Transform))
            {
                return copy;
            }
        }
        return null;
    }

    /// <summary>True when nothing of the scene holds any part of this destroyed tree any more.</summary>
    private static bool IsFree(Transform t)
    {
        var obj = t.GameObject;
        if (!obj.IsDestroyed || t.FirstWatch is not null)
        {
            return false;
        }
        foreach (var c in obj.ComponentList)
        {
            if (!c.IsDestroyed || c.HeldAfterDestroy)
            {
                return false;
            }
        }
        foreach (var child in t.ChildList)
        {
            // Only the parts copied with this tree are filled in again: a copy made under it
            // (copied from a template of its own) or an object made there in play is left out.
            if (child.GameObject.CopiedFrom is { } from && from.Transform.Parent is not null && !IsFree(child))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The copies of kept templates in a tree that leaves the scene now (the tree's root and any copy made under it) wait for the next phase.</summary>
    private void NoteLeavingCopies(Transform t)
    {
        if (t.GameObject.CopiedFrom is { } from && from.Transform.Parent is null && _keptCopies.ContainsKey(from))
        {
            _leftCopies.Add(t.GameObject);
        }
        foreach (var child in t.ChildList)
        {
            NoteLeavingCopies(child);
        }
    }

    /// <summary>The copies that left in the phase before are ready, up to each template's limit.</summary>
    private void KeepLeftCopies()
    {
        foreach (var copy in _leftCopies)
        {
            var kept = _keptCopies[copy.CopiedFrom!];
            if (kept.Ready.Count < kept.Limit)
            {
                kept.Ready.Push(copy);
            }
        }
        _leftCopies.Clear();
    }
}
