using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>Small builders for the physics scenario tests.</summary>
internal static class Kit
{
    public const float Dt = 0.02f;

    public static void Run(Scene scene, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(Dt);
        }
    }

    /// <summary>A static ground box with its top face at y = 0.</summary>
    public static GameObject Ground(Scene scene, float size = 40f)
    {
        var g = scene.CreateObject("Ground");
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static GameObject StaticBox(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public static Rigidbody Ball(Scene scene, string name, Vector3 position, float radius = 0.5f, bool gravity = true)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    public static T Add<T>(this GameObject obj, Action<T> setup) where T : Component, new()
    {
        var c = obj.AddComponent<T>();
        setup(c);
        return c;
    }
}

/// <summary>Records every trigger entry it hears as "self&lt;other" and the fixed step it came in.</summary>
internal sealed class EntryLog : Component, ITriggerHandler
{
    public readonly List<string> Entries = [];
    public readonly List<long> Steps = [];
    public Action<Collider>? OnEntry;

    public void OnTriggerEnter(Collider other)
    {
        Entries.Add($"{GameObject.Name}<{other.GameObject.Name}");
        Steps.Add(Scene!.GetSystem<PhysicsWorld>().StepCount);
        OnEntry?.Invoke(other);
    }
}

/// <summary>Moves its object by a fixed offset every fixed step (a teleport, as game code moves things).</summary>
internal sealed class Mover : Component
{
    public Vector3 PerStep;

    protected internal override void FixedUpdate() => Transform.Position += PerStep;
}

/// <summary>Places its object at step count × <see cref="PerStep"/> every fixed step, writing the position without reading it first.</summary>
internal sealed class Placer : Component
{
    public Vector3 PerStep;
    private int _steps;

    protected internal override void FixedUpdate() => Transform.Position = PerStep * ++_steps;
}
