namespace Stackway.Engine.Core;

/// <summary>
/// Something that keeps a copy of a transform's placement (a physics body, a collider) and
/// wants to hear when it may have changed, instead of polling every transform every step.
/// <see cref="Moved"/> is called every time the transform's <see cref="Transform.Version"/>
/// increases and when the object's layer is set; it must only note the fact (no reads of the
/// scene, no allocation).
/// </summary>
internal abstract class TransformWatch
{
    /// <summary>The next watch on the same transform.</summary>
    internal TransformWatch? NextWatch;

    /// <summary>The transform this watch is attached to, or null.</summary>
    internal Transform? Watched;

    internal abstract void Moved();

    /// <summary>Starts hearing about <paramref name="t"/> (a watch hears about one transform at a time).</summary>
    internal void Watch(Transform t)
    {
        if (Watched == t)
        {
            return;
        }
        Unwatch();
        Watched = t;
        NextWatch = t.FirstWatch;
        t.FirstWatch = this;
    }

    internal void Unwatch()
    {
        if (Watched is not { } t)
        {
            return;
        }
        if (t.FirstWatch == this)
        {
            t.FirstWatch = NextWatch;
        }
        else
        {
            for (var w = t.FirstWatch; w is not null; w = w.NextWatch)
            {
                if (w.NextWatch == this)
                {
                    w.NextWatch = NextWatch;
                    break;
                }
            }
        }
        NextWatch = null;
        Watched = null;
    }
}
