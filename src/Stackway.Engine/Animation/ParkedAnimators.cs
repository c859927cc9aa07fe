using Stackway.Engine.Core;

namespace Stackway.Engine.Animation;

/// <summary>
/// The animators waiting out of the animation system's frame list, filed by the world z of their
/// object in cells of <see cref="CellSize"/> units, so that a drawn frame finds the ones its view
/// may show by looking at the cells of the view's z range only: what a frame spends on waiting
/// animators grows with what lies in that range, not with the level's length. An object that
/// moves while its animator waits in a drawn scene is filed again at the next look (its
/// transform tells); undrawn, nothing looks, and the first look files every waiting one anew.
/// Cells, once made, are kept: filing allocates nothing in steady state.
/// </summary>
internal sealed class ParkedAnimators
{
    /// <summary>Edge of a cell along z, world units.</summary>
    public const float CellSize = 8f;

    private readonly Dictionary<int, List<Animator>> _cells = [];
    private readonly List<Animator> _moved = [];

    /// <summary>Animators filed now.</summary>
    public int Count { get; private set; }

    /// <summary>The largest <see cref="Animator.CullRadius"/> of any animator filed so far (never shrinks).</summary>
    public float MaxRadius { get; private set; }

    /// <summary>Tells the index that a waiting animator's object may have moved (it must only note it).</summary>
    internal sealed class Watch(Animator animator, ParkedAnimators owner) : TransformWatch
    {
        public readonly ParkedAnimators Owner = owner;

        internal override void Moved() => Owner.NoteMoved(animator);
    }

    private static int CellOf(float z)
    {
        float c = MathF.Floor(z / CellSize);
        // Far off or not a number: the end cells (a view that reaches them looks there too).
        return c >= int.MaxValue / 2 ? int.MaxValue / 2 : c <= int.MinValue / 2 ? int.MinValue / 2 : float.IsNaN(c) ? 0 : (int)c;
    }

    /// <summary>
    /// Files <paramref name="a"/> by where its object stands. With <paramref name="watch"/> (a
    /// scene that is drawn, and so looks every frame) its moves are followed from now on;
    /// without, its place is only as good as of now until <see cref="Follow"/>.
    /// </summary>
    public void Add(Animator a, bool watch)
    {
        File(a, CellOf(a.Transform.Position.Z));
        a.ParkMoved = false;
        Count++;
        MaxRadius = MathF.Max(MaxRadius, a.CullRadius);
        if (watch)
        {
            Follow(a);
        }
        if (_moved.Count > 2 * Count + 64)
        {
            // Nothing has looked for a while (a scene no longer drawn): the list holds no more than this.
            Refile();
        }
    }

    /// <summary>Files a waiting animator again by where it stands now and follows its moves from now on.</summary>
    public void Follow(Animator a)
    {
        if (a.ParkIndex < 0)
        {
            return;
        }
        if (a.ParkWatch is null || a.ParkWatch.Owner != this)
        {
            a.ParkWatch?.Unwatch();
            a.ParkWatch = new Watch(a, this);
        }
        // Reading the position brings the transform up to date, so its next change is told.
        int cell = CellOf(a.Transform.Position.Z);
        if (cell != a.ParkCell && Unfile(a))
        {
            File(a, cell);
        }
        a.ParkWatch.Watch(a.Transform);
    }

    /// <summary>Takes <paramref name="a"/> out; false when it was not filed here.</summary>
    public bool Remove(Animator a)
    {
        if (!Unfile(a))
        {
            return false;
        }
        a.ParkIndex = -1;
        a.ParkMoved = false;
        a.ParkWatch?.Unwatch();
        Count--;
        return true;
    }

    private void File(Animator a, int cell)
    {
        if (!_cells.TryGetValue(cell, out var list))
        {
            list = [];
            _cells[cell] = list;
        }
        a.ParkCell = cell;
        a.ParkIndex = list.Count;
        list.Add(a);
    }

    private bool Unfile(Animator a)
    {
        int i = a.ParkIndex;
        if (i < 0 || !_cells.TryGetValue(a.ParkCell, out var list) || i >= list.Count || list[i] != a)
        {
            return false;
        }
        var last = list[^1];
        list[i] = last;
        last.ParkIndex = i;
        list.RemoveAt(list.Count - 1);
        return true;
    }

    private void NoteMoved(Animator a)
    {
        if (!a.ParkMoved && a.ParkIndex >= 0)
        {
            a.ParkMoved = true;
            _moved.Add(a);
        }
    }

    /// <summary>Files again, by where they are now, the waiting animators whose objects moved.</summary>
    public void Refile()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var a = _moved[i];
            if (!a.ParkMoved)
            {
                continue;
            }
            a.ParkMoved = false;
            if (a.ParkIndex < 0)
            {
                continue;
            }
            int cell = CellOf(a.Transform.Position.Z);
            if (cell != a.ParkCell && Unfile(a))
            {
                File(a, cell);
            }
        }
        _moved.Clear();
    }

    /// <summary>
    /// Appends to <paramref name="into"/> every animator filed in a cell that overlaps
    /// [<paramref name="zMin"/>, <paramref name="zMax"/>] (world z); a range wider than the cells
    /// there are looks at every cell.
    /// </summary>
    public void Gather(float zMin, float zMax, List<Animator> into)
    {
        if (Count == 0)
        {
            return;
        }
        long lo = CellOf(zMin), hi = CellOf(zMax);
        if (hi - lo + 1 > _cells.Count)
        {
            GatherAll(into);
            return;
        }
        for (long c = lo; c <= hi; c++)
        {
            if (_cells.TryGetValue((int)c, out var list))
            {
                into.AddRange(list);
            }
        }
    }

    /// <summary>Appends every filed animator to <paramref name="into"/>.</summary>
    public void GatherAll(List<Animator> into)
    {
        if (Count == 0)
        {
            return;
        }
        foreach (var list in _cells.Values)
        {
            into.AddRange(list);
        }
    }
}
