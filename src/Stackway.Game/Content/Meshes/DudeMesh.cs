using System.Numerics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Meshes;

/// <summary>
/// The dude's skeleton: eleven bones in a fixed order that every dude mesh look indexes, so any
/// look can be put on any dude (the road builder and the tower swap the mesh of a copy). Positions
/// are in the dude's own space at rest: origin between the soles, +y up, facing +z, 1 unit tall.
/// Rest rotations are all identity.
/// </summary>
public static class DudeSkeleton
{
    public const int Hips = 0;
    public const int Spine = 1;
    public const int Head = 2;
    public const int UpperArmL = 3;
    public const int LowerArmL = 4;
    public const int UpperArmR = 5;
    public const int LowerArmR = 6;
    public const int UpperLegL = 7;
    public const int LowerLegL = 8;
    public const int UpperLegR = 9;
    public const int LowerLegR = 10;
    public const int BoneCount = 11;

    private static readonly string[] BoneNames =
        ["Hips", "Spine", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R", "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R"];

    /// <summary>Bone object names; a bone's object is named so that clip paths can find it.</summary>
    public static IReadOnlyList<string> Names => BoneNames;

    /// <summary>Parent bone of each bone; −1 for the hips, which hang directly under the dude's root.</summary>
    public static ReadOnlySpan<int> Parents => [-1, Hips, Spine, Spine, UpperArmL, Spine, UpperArmR, Hips, UpperLegL, Hips, UpperLegR];

    /// <summary>Rest position of each bone in the dude's space (the joint the bone turns about).</summary>
    public static Vector3 RestPosition(int bone) => bone switch
    {
        Hips => new(0f, 0.34f, 0f),
        Spine => new(0f, 0.42f, 0f),
        Head => new(0f, 0.63f, 0f),
        UpperArmL => new(-0.2f, 0.6f, 0f),
        LowerArmL => new(-0.2f, 0.475f, 0f),
        UpperArmR => new(0.2f, 0.6f, 0f),
        LowerArmR => new(0.2f, 0.475f, 0f),
        UpperLegL => new(-0.085f, 0.32f, 0f),
        LowerLegL => new(-0.085f, 0.17f, 0f),
        UpperLegR => new(0.085f, 0.32f, 0f),
        LowerLegR => new(0.085f, 0.17f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(bone)),
    };

    /// <summary>Rest position relative to the parent bone (or to the dude's root for the hips).</summary>
    public static Vector3 LocalRestPosition(int bone)
    {
        int parent = Parents[bone];
        return parent < 0 ? RestPosition(bone) : RestPosition(bone) - RestPosition(parent);
    }

    /// <summary>Slash-separated path of the bone's object below the dude's root ("Hips/Spine/Head").</summary>
    public static string PathOf(int bone)
    {
        int parent = Parents[bone];
        return parent < 0 ? BoneNames[bone] : PathOf(parent) + "/" + BoneNames[bone];
    }

    /// <summary>
    /// Per bone: dude space → bone space at rest, the inverse of the bone's rest placement. The
    /// meshes below are authored in dude space, so a bone at rest leaves its vertices in place.
    /// </summary>
    public static Matrix4x4[] BindPoses()
    {
        var poses = new Matrix4x4[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            poses[i] = Matrix4x4.CreateTranslation(-RestPosition(i));
        }
        return poses;
    }
}

/// <summary>The looks a dude can wear; all share <see cref="DudeSkeleton"/> and the material slots.</summary>
public enum DudeLook
{
    /// <summary>Bare head with a little tuft of hair.</summary>
    Plain = 0,

    /// <summary>A cap with a brim over the eyes, in the outfit colour.</summary>
    Cap = 1,
}

/// <summary>
/// The friendly low-poly dude: a big round head, chunky body, arms and legs, about 320 flat-shaded
/// triangles, 1 unit tall from the soles (at the origin) to the top of the head, facing +z. Every
/// vertex follows exactly one bone of <see cref="DudeSkeleton"/>.
///
/// Material slots (sub-meshes), the order of every dude material array (<c>playerMats</c>,
/// <c>dude1Mats</c>, <c>dude2Mats</c>): <see cref="SlotBody"/> the outfit (torso, arms, legs,
/// cap), <see cref="SlotSkin"/> head and hands, <see cref="SlotDetails"/> eyes, hair, belt and shoes.
/// </summary>
public static class DudeMesh
{
    public const int MaterialSlots = 3;
    public const int SlotBody = 0;
    public const int SlotSkin = 1;
    public const int SlotDetails = 2;

    /// <summary>Number of <see cref="DudeLook"/> values; <see cref="BuildLooks"/> returns one mesh per look in this order.</summary>
    public const int LookCount = 2;

    private static readonly Vector3 HeadCentre = new(0f, 0.78f, 0f);
    private static readonly Vector3 HeadRadii = new(0.15f, 0.16f, 0.145f);

    /// <summary>One mesh per look, indexed by <see cref="DudeLook"/> (for the world's list of dude meshes).</summary>
    public static Mesh[] BuildLooks()
    {
        var meshes = new Mesh[LookCount];
        for (int i = 0; i < LookCount; i++)
        {
            meshes[i] = Build((DudeLook)i);
        }
        return meshes;
    }

    /// <summary>
    /// Height on the screen, pixels, below which a dude is drawn with its coarse stand-in: the
    /// face's boxes are then a pixel or less, and a head of 8 × 6 facets looks as one of 4 × 3.
    /// </summary>
    public const float StandInBelowPixels = 12f;

    /// <summary>Height on the screen, pixels, below which the stand-in gives way to a figure of boxes: head, body, limbs each a few pixels at most.</summary>
    public const float BoxFigureBelowPixels = 5f;

    /// <summary>
    /// The dude of <paramref name="look"/>, with a coarse stand-in for when it is drawn small
    /// (<see cref="Mesh.StandIn"/>; the far end of a tall tower, dudes near the fog): the same
    /// parts, bones and sub-meshes in fewer facets, without the face.
    /// </summary>
    public static Mesh Build(DudeLook look)
    {
        var mesh = Build(look, coarse: false);
        var coarse = Build(look, coarse: true);
        mesh.StandIn = coarse;
        mesh.StandInBelowPixels = StandInBelowPixels;
        coarse.StandIn = BoxFigure(look);
        coarse.StandInBelowPixels = BoxFigureBelowPixels;
        return mesh;
    }

    /// <summary>The dude as boxes on its bones, for a few pixels of height: legs, arms, pelvis, belt, torso, head (and cap).</summary>
    private static Mesh BoxFigure(DudeLook look)
    {
        var b = new ShapeBuilder();
        b.SubMesh = SlotBody;
        for (int side = -1; side <= 1; side += 2)
        {
            // A limb is one box on its upper bone: at a few pixels a knee or an elbow does not show.
            float x = side * 0.085f;
            b.Bone = side < 0 ? DudeSkeleton.UpperLegL : DudeSkeleton.UpperLegR;
            b.Box(new Vector3(x - 0.05f, 0f, -0.05f), new Vector3(x + 0.05f, 0.335f, 0.05f));
            x = side * 0.2f;
            b.Bone = side < 0 ? DudeSkeleton.UpperArmL : DudeSkeleton.UpperArmR;
            b.Box(new Vector3(x - 0.042f, 0.34f, -0.042f), new Vector3(x + 0.042f, 0.64f, 0.042f));
        }
        b.Bone = DudeSkeleton.Hips;
        b.SubMesh = SlotBody;
        b.Box(new Vector3(-0.13f, 0.29f, -0.08f), new Vector3(0.13f, 0.4f, 0.08f));
        b.SubMesh = SlotDetails;
        b.Box(new Vector3(-0.135f, 0.385f, -0.085f), new Vector3(0.135f, 0.41f, 0.085f));
        b.Bone = DudeSkeleton.Spine;
        b.SubMesh = SlotBody;
        b.TaperedBox(0.405f, 0.65f, new Vector2(0.13f, 0.085f), new Vector2(0.15f, 0.09f));
        b.Bone = DudeSkeleton.Head;
        b.SubMesh = SlotSkin;
        b.Box(HeadCentre - HeadRadii * 0.9f, HeadCentre + HeadRadii * 0.9f);
        if (look == DudeLook.Plain)
        {
            b.SubMesh = SlotDetails;
            b.Pyramid(new Vector3(0f, 0.918f, 0.01f), 0.045f, 0.065f); // tuft of hair
        }
        else
        {
            b.SubMesh = SlotBody;
            b.Box(new Vector3(-0.14f, 0.845f, -0.14f), new Vector3(0.14f, 0.965f, 0.14f));
        }
        string name = look == DudeLook.Plain ? "Dude" : "DudeCap";
        return b.ToMesh(name + "Boxes", skinned: true);
    }

    private static Mesh Build(DudeLook look, bool coarse)
    {
        var b = new ShapeBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            Legs(b, side);
            Arm(b, side, coarse);
        }
        Torso(b);
        HeadAndFace(b, look, coarse);
        string name = look == DudeLook.Plain ? "Dude" : "DudeCap";
        return b.ToMesh(coarse ? name + "StandIn" : name, skinned: true);
    }

    private static void Legs(ShapeBuilder b, int side)
    {
        float x = side * 0.085f;
        int upper = side < 0 ? DudeSkeleton.UpperLegL : DudeSkeleton.UpperLegR;
        int lower = side < 0 ? DudeSkeleton.LowerLegL : DudeSkeleton.LowerLegR;

        b.Bone = lower;
        b.SubMesh = SlotDetails;
        b.Box(new Vector3(x - 0.06f, 0f, -0.065f), new Vector3(x + 0.06f, 0.06f, 0.11f)); // shoe, toe forward
        b.SubMesh = SlotBody;
        b.Placement = Matrix4x4.CreateTranslation(x, 0f, 0f);
        b.TaperedBox(0.055f, 0.175f, new Vector2(0.045f, 0.045f), new Vector2(0.05f, 0.05f));

        b.Bone = upper;
        b.TaperedBox(0.165f, 0.335f, new Vector2(0.05f, 0.05f), new Vector2(0.06f, 0.058f));
        b.Placement = Matrix4x4.Identity;
    }

    private static void Arm(ShapeBuilder b, int side, bool coarse)
    {
        int round = coarse ? 4 : 6, rings = coarse ? 2 : 4;
        float x = side * 0.2f;
        int upper = side < 0 ? DudeSkeleton.UpperArmL : DudeSkeleton.UpperArmR;
        int lower = side < 0 ? DudeSkeleton.LowerArmL : DudeSkeleton.LowerArmR;

        b.SubMesh = SlotBody;
        b.Bone = upper;
        b.Sphere(new Vector3(x, 0.6f, 0f), new Vector3(0.05f), round, rings); // shoulder
        b.Cylinder(new Vector3(x, 0.6f, 0f), new Vector3(x, 0.47f, 0f), 0.042f, 0.038f, round, capA: false);
        b.Bone = lower;
        b.Cylinder(new Vector3(x, 0.48f, 0f), new Vector3(x, 0.37f, 0f), 0.038f, 0.034f, round);
        b.SubMesh = SlotSkin;
        b.Sphere(new Vector3(x, 0.345f, 0f), new Vector3(0.046f), round, rings); // hand
    }

    private static void Torso(ShapeBuilder b)
    {
        b.Bone = DudeSkeleton.Hips;
        b.SubMesh = SlotBody;
        b.Box(new Vector3(-0.13f, 0.29f, -0.08f), new Vector3(0.13f, 0.4f, 0.08f)); // pelvis
        b.SubMesh = SlotDetails;
        b.Box(new Vector3(-0.135f, 0.385f, -0.085f), new Vector3(0.135f, 0.41f, 0.085f)); // belt

        b.Bone = DudeSkeleton.Spine;
        b.SubMesh = SlotBody;
        b.TaperedBox(0.405f, 0.625f, new Vector2(0.13f, 0.085f), new Vector2(0.15f, 0.09f));
        b.TaperedBox(0.625f, 0.65f, new Vector2(0.15f, 0.09f), new Vector2(0.09f, 0.06f)); // shoulders' slope
    }

    private static void HeadAndFace(ShapeBuilder b, DudeLook look, bool coarse)
    {
        int round = coarse ? 4 : 8;
        b.Bone = DudeSkeleton.Head;
        b.SubMesh = SlotSkin;
        // Turned by half a segment so that the face is a flat facet looking along +z.
        b.Placement = Matrix4x4.CreateRotationY(MathF.PI / 8f) * Matrix4x4.CreateTranslation(HeadCentre);
        b.Sphere(Vector3.Zero, HeadRadii, round, coarse ? 3 : 6);
        b.Placement = Matrix4x4.Identity;

        b.SubMesh = SlotDetails;
        if (!coarse)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * 0.055f;
                b.Box(new Vector3(x - 0.019f, 0.78f, 0.11f), new Vector3(x + 0.019f, 0.846f, 0.142f)); // eye
                // Smile: a flat bottom with its corners turned up.
                b.Box(new Vector3(side * 0.042f - 0.011f, 0.735f, 0.106f), new Vector3(side * 0.042f + 0.011f, 0.752f, 0.136f));
            }
            b.Box(new Vector3(-0.034f, 0.724f, 0.104f), new Vector3(0.034f, 0.738f, 0.134f));
        }

        if (look == DudeLook.Plain)
        {
            b.Pyramid(new Vector3(0f, 0.918f, 0.01f), 0.045f, 0.065f); // tuft of hair
            return;
        }
        b.SubMesh = SlotBody;
        b.Placement = Matrix4x4.CreateRotationY(MathF.PI / 8f);
        b.Cylinder(new Vector3(0f, 0.845f, 0f), new Vector3(0f, 0.925f, 0f), 0.158f, 0.13f, round, capA: false, capB: false);
        b.Cylinder(new Vector3(0f, 0.925f, 0f), new Vector3(0f, 0.965f, 0f), 0.13f, 0f, round, capA: false);
        b.Placement = Matrix4x4.CreateTranslation(0f, 0f, 0.16f);
        b.TaperedBox(0.852f, 0.866f, new Vector2(0.115f, 0.07f), new Vector2(0.11f, 0.065f)); // brim
        b.Placement = Matrix4x4.Identity;
    }
}
