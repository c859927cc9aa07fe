using Stackway.Engine.Core;

namespace Stackway.Benchmarks.Game;

/// <summary>A scene system that only notes the thread's allocated bytes at each of its callbacks (first or last among the systems, by <see cref="Order"/>).</summary>
internal sealed class FrameProbe(int order, string name, List<(string Mark, long Bytes)> marks) : SceneSystem
{
    protected internal override int Order => order;

    protected internal override void FixedStep(float dt) => marks.Add((name + ".fixed", GC.GetAllocatedBytesForCurrentThread()));

    protected internal override void BeforeUpdate() => marks.Add((name + ".before", GC.GetAllocatedBytesForCurrentThread()));

    protected internal override void AfterUpdate() => marks.Add((name + ".after", GC.GetAllocatedBytesForCurrentThread()));
}
