using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Physics.Diagnostics;

/// <summary>Building blocks of the physics scenarios (tests, benchmarks, warm-up): roads of blocks and columns of capsules.</summary>
public static class ScenarioParts
{

    /// <summary>
    /// Static box blocks along +z from <paramref name="zStart"/> to <paramref name="zEnd"/>, their
    /// top face at <paramref name="top"/>, centred on x = 0.
    /// </summary>
    public static List<GameObject> BuildRoad(Scene scene, float zStart, float zEnd, float top,
        float width = 8f, float blockLength = 4f, float thickness = 1f, Transform? parent = null)
    {
        var blocks = new List<GameObject>();
        for (float z = zStart; z < zEnd - 1e-4f; z += blockLength)
        {
            float len = MathF.Min(blockLength, zEnd - z);
            var block = scene.CreateObject("Block", parent);
            block.Transform.Position = new Vector3(0f, top - thickness * 0.5f, z + len * 0.5f);
            block.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, len);
            blocks.Add(block);
        }
        return blocks;
    }

    /// <summary>
    /// A column of <paramref name="count"/> upright capsules of <paramref name="height"/> standing on
    /// each other at (x, z), the lowest one's foot at <paramref name="groundTop"/>; lowest first.
    /// Each can move only along y (the code places x and z) and does not turn.
    /// </summary>
    public static List<Rigidbody> BuildCapsuleColumn(Scene scene, int count, float x, float z, float groundTop,
        float height = 1f, float radius = 0.3f, float mass = 1f, int layer = Layers.Default)
    {
        var column = new List<Rigidbody>(count);
        for (int i = 0; i < count; i++)
        {
            var obj = scene.CreateObject($"Capsule{i}");
            obj.Layer = layer;
            obj.Transform.Position = new Vector3(x, groundTop + (i + 0.5f) * height, z);
            var cap = obj.AddComponent<CapsuleCollider>();
            cap.Radius = radius;
            // A hair taller than the spacing: a freshly built column touches from its first step
            // (bodies that merely meet get no contact until they overlap, and would fall through
            // each other's place one step per body before the column holds).
            cap.Height = height * 1.01f;
            var rb = obj.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation;
            column.Add(rb);
        }
        return column;
    }
}

/// <summary>
/// Moves a column of bodies along a path every fixed step, writing only x and z (physics keeps y):
/// z runs forward at <see cref="Speed"/>, x sways as a sine of <see cref="SwayAmplitude"/> and
/// <see cref="SwayPeriod"/> seconds. The path starts after <see cref="HoldSeconds"/> of standing still.
/// </summary>
public sealed class ColumnPathDriver : Component
{
    public List<Rigidbody> Column = [];
    public float StartZ;
    public float Speed = 10f;
    public float SwayAmplitude = 2f;
    public float SwayPeriod = 3f;
    public float HoldSeconds;

    /// <summary>Path time of the step being run (seconds since the path started; negative while holding).</summary>
    public double PathTime { get; private set; }

    public float PathX(double t) => t <= 0 ? 0f : SwayAmplitude * MathF.Sin((float)(2.0 * Math.PI * t / SwayPeriod));

    public float PathZ(double t) => StartZ + (float)(Math.Max(t, 0.0) * Speed);

    protected internal override void FixedUpdate()
    {
        // The placement of the step that runs next: fixed time so far plus this step.
        PathTime = Scene!.Time.FixedTime + Scene.Time.FixedDeltaTime - HoldSeconds;
        float x = PathX(PathTime);
        float z = PathZ(PathTime);
        Column.RemoveAll(static rb => !rb.Exists);
        foreach (var rb in Column)
        {
            var t = rb.Transform;
            t.Position = new Vector3(x, t.Position.Y, z);
        }
    }
}
