/*
 * Builds whole game scenes around tiny levels and compares the placed objects with positions,
 * scales and meshes worked out separately. Inputs such as levels, heights and speeds are set in
 * GameScene's configure callback, because start-up builds the road straight afterwards and later
 * changes would miss that build. The built copies are then fetched by template name through Built,
 * whose build order the index-based checks rely on. In each level a normal segment of length 10
 * comes first, so whatever is under test begins at Z = 20.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Templates;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Tower;
using Stackway.Game.World;
using Stackway.Game.Tests.Flow;
using static Stackway.Game.Tests.Flow.GameScene;

namespace Stackway.Game.Tests.Road;

/// <summary>Bridges, slides and stair steps as the road builder lays them in the game scene.</summary>
public sealed class BridgeSlideStairBuildTests
{
    /// <summary>
    /// Each scene sets the road's preRoadLength to this, so expected Z values are offset by it.
    /// </summary>
    private const float PreRoad = 10f;

    /// <summary>The cubic Bézier in Bernstein form, the parameter clamped to [0, 1].</summary>
    private static Vector3 Cubic(Vector3[] p, float t)
    {
        // A parameter outside the range stays at the curve's end point instead of running on past
        // it.
        t = Math.Clamp(t, 0f, 1f);
        float s = 1f - t;
        return s * s * s * p[0] + 3f * s * s * t * p[1] + 3f * s * t * t * p[2] + t * t * t * p[3];
    }

    /// <summary>
    /// Each row holds midY, the previous top, the bridge's start and end height, its length, the
    /// constraints and the expected control points relative to the near edge. A constraint's X runs
    /// across a width of 5 and its Y is the fraction of the length. In the second row (1, 0.25)
    /// gives X = 2.5, Z = 2.5 and height 1.5 + 1 - 0.25 = 2.25.
    /// </summary>
    public static TheoryData<float, float, float, float, float, Vector2[], Vector3[]> Bridges() => new()
    {
        // A straight ramp on the centre line from the previous segment's height 2 up to 4.
        {
            0f, 2f, 2f, 4f, 12f,
            [new(0.5f, 0f), new(0.5f, 0.33f), new(0.5f, 0.67f), new(0.5f, 1f)],
            [new(0f, 2f, 0f), new(0f, 2.66f, 3.96f), new(0f, 3.34f, 8.04f), new(0f, 4f, 12f)]
        },
        // Wandering from edge to edge while falling; the climb starts where the previous segment
        // ended (1), not at the bridge's own start height (3).
        {
            1.5f, 1f, 3f, 0f, 10f,
            [new(0f, 0f), new(1f, 0.25f), new(0f, 0.75f), new(1f, 1f)],
            [new(-2.5f, 2.5f, 0f), new(2.5f, 2.25f, 2.5f), new(-2.5f, 1.75f, 7.5f), new(2.5f, 1.5f, 10f)]
        },
    };

    [Theory]
    [MemberData(nameof(Bridges))]
    public void Bridge_pieces_are_bent_along_the_curve_from_the_previous_height(
        float midY, float previousTop, float startHeight, float endHeight, float length, Vector2[] constraints, Vector3[] points)
    {
        var bridge = Bridge(length, startHeight, endHeight, constraints);
        bridge.bridge.diamonds = [new(3f, 5f)];
        var level = LevelOf(1, Normal(10f, (int)previousTop), bridge);
        var g = new GameScene(configure: s =>
        {
            s.Play(level);
            s.road.preRoadLength = PreRoad;
            s.SetMidY(midY);
        });
        // Near edge of the bridge: the lead-in plus the normal segment, 20 in all.
        const float E = PreRoad + 10f;
        var curve = points.Select(p => p + new Vector3(0f, 0f, E)).ToArray();
        var mats = g.creator.colorProfile.bridgeMats;

        (GameObject Template, Func<GameObject> Fresh, float MinT, float MaxT, Material[] Mats)[] pieces =
        [
            (PrefabContainer.instance.bridgeStart, BridgeSlideTemplates.BridgeStart, 0f, 0.2f, mats),
            (PrefabContainer.instance.bridgeMid, BridgeSlideTemplates.BridgeMid, 0.2f, 0.8f, [mats[0]]),
            (PrefabContainer.instance.bridgeEnd, BridgeSlideTemplates.BridgeEnd, 0.8f, 1f, mats),
        ];
        // Must stay in the same order as the pieces above, since both are read with one index.
        string[] names = [nameof(PrefabContainer.bridgeStart), nameof(PrefabContainer.bridgeMid), nameof(PrefabContainer.bridgeEnd)];
        for (int k = 0; k < pieces.Length; k++)
        {
            var (template, fresh, minT, maxT, pieceMats) = pieces[k];
            var piece = g.Built(names[k]).Single();
            // The pieces stay at the origin because their bent vertices already hold scene
            // positions.
            Assert.Equal(Vector3.Zero, piece.Transform.Position);
            Assert.Equal(Quaternion.Identity, piece.Transform.Rotation);
            var authored = MeshOf(template).Vertices;
            // Bending has to work on a copy: if the template's own mesh were changed, a later
            // build would bend vertices that are already bent. A freshly made template serves as
            // the reference.
            Assert.Equal(MeshOf(fresh()).Vertices, authored);
            var bent = MeshOf(piece);
            Assert.NotSame(MeshOf(template), bent);
            // The collider shares the bent mesh, so the surface that is hit is the one that is
            // drawn.
            Assert.Same(bent, piece.GetComponent<MeshCollider>()!.SharedMesh);
            Assert.Equal(pieceMats, piece.GetComponent<MeshRenderer>()!.Materials);
            Assert.Equal(authored.Length, bent.VertexCount);
            for (int i = 0; i < authored.Length; i++)
            {
                var v = authored[i];
                // The template's Z from 0 to 1 is mapped onto the piece's share of the curve; Z =
                // 0.5 on the middle piece gives 0.6 · 0.5 + 0.2 = 0.5. X and Y are added as plain
                // offsets and are not turned with the curve's direction.
                Near(Cubic(curve, (maxT - minT) * v.Z + minT) + new Vector3(v.X, v.Y, 0f), bent.Vertices[i]);
            }
        }

        var gem = g.Built(nameof(PrefabContainer.diamond)).Single();
        // The diamond at (3, 5) lies on the centre line, 4.5 past the near edge. Its height counts
        // from the bridge's end height, not from the curve's height at that point.
        Near(new Vector3(0f, midY + endHeight + 0.5f, E + 4.5f), gem.Transform.Position);
        // The finish goes on from the bridge: its first stair is one above the end height, so an
        // end height of 4 gives 5.
        Assert.Equal((int)endHeight + 1, level.segments[3].stair.topY);
        // No ground block may have its centre within the bridge's span, otherwise the gap would be
        // filled.
        Assert.DoesNotContain(g.Built(nameof(PrefabContainer.segment)), b => b.Transform.Position.Z > E && b.Transform.Position.Z < E + length);
    }

    /// <summary>A slide of 8 falling 4 → 0 with a run-up of 5 (speed 9 × jump time 0.5, rounded up) and a run-out of 7.</summary>
    private static GameScene SlideScene(Level level) => new(configure: s =>
    {
        // The run-up and run-out lengths are worked out during the build from speed, jump time and
        // sliding gravity, so these are fixed beforehand to give whole numbers.
        s.Play(level);
        s.road.preRoadLength = PreRoad;
        s.player.speed = 9f;
        s.scene.FindComponent<Towerer>()!.queueJumpTime = 0.5f;
        // √(2 g · 4) · sin(atan 0.5) = 10 gives a run-out of (9 + 10 / 2) · 0.5 = 7.
        s.player.slidingGravitiy = 62.5f;
    });

    [Fact]
    public void A_slide_is_run_up_chute_with_mirrored_railings_and_run_out()
    {
        var slide = Slide(8, 4, 0);
        var level = LevelOf(1, Normal(10f, 4), slide);
        var g = SlideScene(level);
        var r = g.road;
        float midY = r.midY;
        const float N = PreRoad + 10f; // the slide segment's near edge
        Assert.Equal(5, r.slideStartLength);
        Assert.Equal(7f, slide.slide.endLength, 4);
        // Run-up 5, chute 8 and run-out 7 make up the segment's full length.
        Assert.Equal(20f, slide.length, 4);

        var blocks = g.Built(nameof(PrefabContainer.segment));
        // The first two blocks belong to the road before the slide, so the slide's own ground
        // starts at index 2.
        Assert.Equal(4, blocks.Count);
        (float From, float To, float Top)[] ground = [(N, N + 5f, 4f), (N + 13f, N + 20f, 0f)];
        for (int i = 0; i < 2; i++)
        {
            var b = blocks[2 + i].Transform;
            Assert.Equal((ground[i].From + ground[i].To) * 0.5f, b.Position.Z, 4);
            Assert.Equal(ground[i].To - ground[i].From, b.LocalScale.Z, 4);
            // A block's position is its centre, so its top is found by adding half its height.
            Assert.Equal(midY + ground[i].Top, b.Position.Y + b.LocalScale.Y * 0.5f, 4);
        }

        var chute = g.Built(nameof(PrefabContainer.slide)).Single();
        var surface = MeshOf(chute);
        Assert.Same(surface, chute.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Same(g.creator.colorProfile.slideMat, chute.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(12, surface.VertexCount);
        // Vertex 3 is the left surface corner at the upper edge and vertex 10 the right one at the
        // lower edge. Vertex 6 is at the lower edge too, but on the underside, bridgeBounds.Y
        // below the surface.
        Near(new Vector3(-r.slideWidth * 0.5f, midY + 4f, N + 5f), surface.Vertices[3]);
        Near(new Vector3(r.slideWidth * 0.5f, midY, N + 13f), surface.Vertices[6 + 4]);
        Near(new Vector3(-r.slideWidth * 0.5f, midY - r.bridgeBounds.Y, N + 13f), surface.Vertices[6]);
        // The stairs begin where the run-out ends, at Z = 40.
        Assert.Equal(N + 20f, g.player.stepStartZ, 4);

        // Length of the slope itself: √(8² + 4²) ≈ 8.944. The railings are laid along this, not
        // along the horizontal 8, under an anchor pitched by about 26.57°.
        float a = MathF.Sqrt(80f);
        float pitch = MathF.Atan(0.5f) * 180f / MathF.PI;
        var anchors = g.Built("anchor");
        Assert.Equal(2, anchors.Count);
        var p = PrefabContainer.instance;
        var profile = g.creator.colorProfile;
        int flares = p.slideRailing_End.Transform.ChildCount;
        // Guards the checks on the far ends below, which need at least one flare to remove.
        Assert.True(flares >= 1);
        for (int side = 0; side < 2; side++)
        {
            var anchor = anchors[side].Transform;
            float s = side == 0 ? -1f : 1f;
            Near(new Vector3(s * r.slideWidth * 0.5f, midY + 4f, N + 5f), anchor.Position);
            Near(new Vector3(-s, 1f, 1f), anchor.LocalScale); // the right one mirrored
            Near(new Vector3(pitch, 0f, 0f), anchor.LocalEulerAngles, 1e-3f);

            // The order of the children is part of what is checked: near end, middle, far end.
            var parts = anchor.Children;
            Assert.Equal(3, parts.Count);
            var (near, mid, far) = (parts[0], parts[1], parts[2]);
            Assert.Equal(p.slideRailing_End.Transform.LocalPosition, near.LocalPosition);
            Assert.Equal([profile.slideRailingHardMat, profile.slideRailingCushionMat], near.GetComponent<MeshRenderer>()!.Materials);
            Assert.Equal(flares, near.Children.Count(c => c.GameObject.Exists));

            // Each end piece takes up one unit, so the middle starts at 1 and is stretched to
            // 8.944 - 2 = 6.944.
            Assert.Equal(new Vector3(0f, 0f, 1f), mid.LocalPosition);
            Near(new Vector3(1f, 1f, a - 2f), mid.LocalScale);
            Assert.Equal(6.944f, mid.LocalScale.Z, 3);
            Assert.Same(profile.slideRailingCushionMat, mid.GetComponent<MeshRenderer>()!.Material);

            Near(new Vector3(0f, 0f, a), far.LocalPosition);
            // The far end reuses the near end's shape turned back by a negative Z scale, so its
            // origin sits on the slope's lower edge.
            Assert.Equal(new Vector3(1f, 1f, -1f), far.LocalScale);
            Assert.Equal([profile.slideRailingHardMat, profile.slideRailingCushionMat], far.GetComponent<MeshRenderer>()!.Materials);
            // The first flare is destroyed on the far end only. It can still be reached as a
            // child, so the live ones are counted through Exists.
            Assert.False(far.GetChild(0).GameObject.Exists);
            Assert.Equal(flares - 1, far.Children.Count(c => c.GameObject.Exists));
        }
        // The far railing ends lie on the slope's bottom edge.
        Near(new Vector3(-r.slideWidth * 0.5f, midY, N + 13f), anchors[0].Transform.GetChild(2).Position, 1e-3f);
        Near(new Vector3(r.slideWidth * 0.5f, midY, N + 13f), anchors[1].Transform.GetChild(2).Position, 1e-3f);
    }

    /// <summary>
    /// Columns 1 to 3 map to X = column - 2.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 1f)]
    public void A_spring_stands_on_its_slide_column_tilted_with_the_slope(float column, float worldX)
    {
        var level = LevelOf(1, Normal(10f, 4), Slide(8, 4, 0, new Vector2(column, 3f)));
        var g = SlideScene(level);
        float midY = g.road.midY;
        // Upper edge of the chute, behind the run-up of 5: Z = 25.
        const float Top = PreRoad + 10f + 5f;

        var spring = g.Built(nameof(PrefabContainer.spring)).Single();
        // Row 3 is 2.5 down the slope of −0.5: level height 4 − 1.25.
        Near(new Vector3(worldX, midY + 2.75f, Top + 2.5f), spring.Transform.Position);
        Near(new Vector3(MathF.Atan(0.5f) * 180f / MathF.PI, 0f, 0f), spring.Transform.LocalEulerAngles, 1e-3f);
        Assert.Equal(Vector3.One, spring.Transform.LocalScale);
        // The cushion takes the profile's colour; the coil keeps the template's own material.
        var coil = PrefabContainer.instance.spring.GetComponentInChildren<MeshRenderer>()!.Materials[1];
        Assert.Equal([g.creator.colorProfile.springCushionMat, coil], spring.GetComponentInChildren<MeshRenderer>()!.Materials);
        float side = spring.GetComponent<Spring>()!.side;
        // On the centre column either sign is accepted, so only the magnitude is checked; on an
        // outer column side must equal the X position, -1 or 1.
        if (worldX == 0f)
        {
            Assert.Equal(1f, MathF.Abs(side));
        }
        else
        {
            Assert.Equal(worldX, side);
        }
    }

    /// <summary>
    /// Each row holds the top of the last segment, midY, lowerY, the three multipliers and the
    /// labels expected for them. The multipliers are out of order on purpose of the check: labels
    /// must follow the array, not a count.
    /// </summary>
    public static TheoryData<int, float, float, int[], string[]> Stairs() => new()
    {
        { 2, 1f, -2f, [2, 10, 3], ["2x", "10x", "3x"] },
        { 0, 1.5f, -3f, [4, 5, 6], ["4x", "5x", "6x"] },
    };

    [Theory]
    [MemberData(nameof(Stairs))]
    public void Stair_steps_have_their_band_one_unit_below_the_top_and_a_multiplier_label(
        int lastTop, float midY, float lowerY, int[] multipliers, string[] labels)
    {
        // The end height of 3 gives three steps, one for each multiplier.
        var level = LevelOf(3, Normal(10f, lastTop));
        var g = new GameScene(configure: s =>
        {
            s.Play(level);
            s.road.preRoadLength = PreRoad;
            s.road.lowerY = lowerY;
            s.SetMidY(midY);
            // Changes a private copy, because the shipped configuration is shared by the other
            // scenes.
            s.ChangeEndConfig(e => e.multipliers = multipliers);
        });
        var r = g.road;
        var end = g.creator.endConfig;
        var p = PrefabContainer.instance;
        var template = MeshOf(p.stair).Vertices;
        Assert.Equal(MeshOf(GroundTemplates.Stair()).Vertices, template);
        // The band is recognised by its vertices near Y = 0; without any, the comparison further
        // down would prove nothing about it.
        Assert.Contains(template, v => MathF.Abs(v.Y) <= 0.01f);

        var steps = g.Built(nameof(PrefabContainer.stair));
        var texts = g.Built(nameof(PrefabContainer.Stair3DText));
        Assert.Equal(3, steps.Count);
        Assert.Equal(3, texts.Count);
        for (int i = 0; i < 3; i++)
        {
            int topY = lastTop + 1 + i;
            // Full height of the step from lowerY to its top. With the first row, step 0 has topY
            // 3 and h = 3 + 1 + 2 = 6.
            float h = topY + midY - lowerY;
            float e = PreRoad + 10f + i * end.sectionLength;
            var step = steps[i];
            // The step is centred, so it reaches from lowerY to lowerY + h and from e to e +
            // sectionLength.
            Near(new Vector3(0f, h * 0.5f + lowerY, e + end.sectionLength * 0.5f), step.Transform.Position);
            Near(new Vector3(r.squaresX, h, end.sectionLength), step.Transform.LocalScale);
            Assert.Equal([g.creator.colorProfile.normalSegmentMat, end.materials[i]], step.GetComponent<MeshRenderer>()!.Materials);
            var boxes = step.GetComponentsInChildren<BoxCollider>(includeInactive: true);
            // The obstacle face begins behind the step's near edge by the inset, so a stair's hit comes with the runner on it.
            float inset = RoadBuilder.StairFaceInset / end.sectionLength;
            // Sizes are fractions of the scaled step. In scene units the box is h - 0.5 tall,
            // which leaves 0.25 free at top and bottom.
            Near(new Vector3(1f, (h - 0.5f) / h, 1f - inset), boxes[1].Size, 1e-6f);
            // Shortening the box by the inset and moving its centre by half of that keeps the back
            // face in place and shifts only the front.
            Near(new Vector3(0f, 0f, inset * 0.5f), boxes[1].Center, 1e-6f);

            var band = MeshOf(step).Vertices;
            Assert.Equal(template.Length, band.Length);
            for (int v = 0; v < band.Length; v++)
            {
                // One scene unit is 1/h in the mesh's own space, so the band keeps its distance
                // from the top however tall the step is. This requires a separate mesh for each
                // height.
                var expected = MathF.Abs(template[v].Y) <= 0.01f ? template[v] with { Y = 0.5f - 1f / h } : template[v];
                Assert.Equal(expected, band[v]);
            }

            var label = texts[i];
            // Placed 0.85 below the step's top, just inside its left edge and on its near face.
            Near(new Vector3(-r.squaresX * 0.5f + 0.1f, h + lowerY - 1f + 0.15f, e), label.Transform.Position);
            Assert.Equal(Quaternion.Identity, label.Transform.Rotation);
            var text = MeshOf(label);
            Assert.True(text.VertexCount > 0);
            // Generating the text again with the same size and depth arguments must give the same
            // vertices, which ties each label to its multiplier.
            Assert.Equal(D3Text.instance.GenerateTextMesh(labels[i], 0.7f, 0.1f).Vertices, text.Vertices);
            Assert.Same(end.multiplierMaterial, label.GetComponent<MeshRenderer>()!.Material);
        }
        if (lastTop == 2 && midY == 1f)
        {
            // The first step of height 3 over midY 1 and lowerY −2: h = 6, label at 3.15.
            Assert.Equal(3.15f, texts[0].Transform.Position.Y, 4);
            // The filter passes over vertices near ±0.5 and so picks one of the band, expected at
            // 0.5 - 1/6 ≈ 0.333.
            Assert.Equal(0.5f - 1f / 6f, MeshOf(steps[0]).Vertices.First(v => MathF.Abs(v.Y) < 0.49f).Y, 5);
        }
    }
}
