using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Physics.Diagnostics;

/// <summary>
/// A standing figure of ten limb bodies (pelvis, chest, head, upper and lower arms, thighs, shins)
/// in a bone hierarchy under one root object, each limb joined to its parent limb by a
/// <see cref="RagdollJoint"/>. About 1.75 units tall, feet at the given position.
/// </summary>
public sealed class RagdollFigure
{
    public GameObject Root { get; }

    public List<Rigidbody> Limbs { get; } = [];

    public List<RagdollJoint> Joints { get; } = [];

    private RagdollFigure(GameObject root) => Root = root;

    public static RagdollFigure Build(Scene scene, Vector3 feet, bool kinematic = false, int layer = Layers.Default)
    {
        var fig = new RagdollFigure(scene.CreateObject("Figure"));
        fig.Root.Layer = layer;
        fig.Root.Transform.Position = feet;
        var root = fig.Root.Transform;

        var pelvis = fig.Limb("Pelvis", root, feet + new Vector3(0f, 1.0f, 0f), Box(0.34f, 0.2f, 0.2f), 3f, null, default, kinematic, layer);
        var chest = fig.Limb("Chest", pelvis, feet + new Vector3(0f, 1.28f, 0f), Box(0.34f, 0.34f, 0.2f), 3f, pelvis, feet + new Vector3(0f, 1.1f, 0f), kinematic, layer);
        fig.Limb("Head", chest, feet + new Vector3(0f, 1.6f, 0f), Ball(0.13f), 1f, chest, feet + new Vector3(0f, 1.46f, 0f), kinematic, layer);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var upper = fig.Limb(side < 0 ? "UpperArmL" : "UpperArmR", chest, feet + new Vector3(side * 0.25f, 1.28f, 0f), Capsule(0.06f, 0.3f), 0.6f,
                chest, feet + new Vector3(side * 0.25f, 1.43f, 0f), kinematic, layer);
            fig.Limb(side < 0 ? "LowerArmL" : "LowerArmR", upper, feet + new Vector3(side * 0.25f, 0.97f, 0f), Capsule(0.05f, 0.3f), 0.4f,
                upper, feet + new Vector3(side * 0.25f, 1.12f, 0f), kinematic, layer);
            var thigh = fig.Limb(side < 0 ? "ThighL" : "ThighR", pelvis, feet + new Vector3(side * 0.1f, 0.675f, 0f), Capsule(0.075f, 0.44f), 1.5f,
                pelvis, feet + new Vector3(side * 0.1f, 0.9f, 0f), kinematic, layer);
            fig.Limb(side < 0 ? "ShinL" : "ShinR", thigh, feet + new Vector3(side * 0.1f, 0.235f, 0f), Capsule(0.065f, 0.44f), 1f,
                thigh, feet + new Vector3(side * 0.1f, 0.45f, 0f), kinematic, layer);
        }
        return fig;
    }

    private static Action<GameObject> Box(float x, float y, float z) => o => o.AddComponent<BoxCollider>().Size = new Vector3(x, y, z);

    private static Action<GameObject> Ball(float r) => o => o.AddComponent<SphereCollider>().Radius = r;

    private static Action<GameObject> Capsule(float r, float h) => o =>
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = r;
        c.Height = h;
    };

    private Transform Limb(string name, Transform parent, Vector3 position, Action<GameObject> shape, float mass,
        Transform? jointTo, Vector3 jointPoint, bool kinematic, int layer)
    {
        var obj = parent.GameObject.Scene!.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        shape(obj);
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        Limbs.Add(rb);
        if (jointTo is not null)
        {
            var j = obj.AddComponent<RagdollJoint>();
            j.ConnectedBody = jointTo.GetComponent<Rigidbody>();
            j.Anchor = obj.Transform.InverseTransformPoint(jointPoint);
            j.Axis = Vector3.UnitY;
            j.SwingLimit = 60f;
            j.TwistLimit = 30f;
            Joints.Add(j);
        }
        return obj.Transform;
    }

    /// <summary>Throws every limb with one plain force of about <paramref name="force"/> newtons in the direction of <paramref name="angle"/> (radians in the x–z plane), each limb with its own random factors in [0.6, 1.4].</summary>
    public void Throw(float angle, float force, Mathematics.GameRandom random)
    {
        foreach (var rb in Limbs)
        {
            rb.IsKinematic = false;
            float r1 = random.Range(0.6f, 1.4f);
            float r2 = random.Range(0.6f, 1.4f);
            rb.AddForce(new Vector3(MathF.Cos(angle) * force * r1, 0f, MathF.Sin(angle) * force * r2));
        }
    }

    /// <summary>The largest joint separation now (0 for joints that hold exactly).</summary>
    public float MaxSeparation()
    {
        float m = 0f;
        foreach (var j in Joints)
        {
            m = MathF.Max(m, j.Separation);
        }
        return m;
    }
}
