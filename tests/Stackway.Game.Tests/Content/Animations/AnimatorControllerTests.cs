/*
 * Guards the links between animation data and the things it refers to by name, where a misspelling
 * would otherwise surface only as a motion that doesn't play. The first two tests take controllers
 * from the templates, comparing their parameters with a fixed list and resolving clip paths
 * against the template's own hierarchy. The others build the dude, gem and spring controllers
 * directly and check properties of their clips, such as matching track sets and the values at the
 * end.
 */
using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Game.Content.Animations;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Content.Animations;

public class AnimatorControllerTests
{
    [Theory]
    [InlineData("section", new[] { "Dance", "Slide", "Walk" })]
    [InlineData("pickUp", new[] { "Dance", "Slide", "Walk" })]
    [InlineData("dancer", new[] { "Dance", "Slide", "Walk" })]
    [InlineData("diamond", new[] { "Collect" })]
    [InlineData("spring", new[] { "Fire" })]
    public void Controllers_test_exactly_the_parameters_the_game_sets(string field, string[] parameters)
    {
        var controller = Template(field).GetComponent<Animator>()!.Controller!;
        var names = AnimatorParameters.Of(controller);
        // The comparison below is sensitive to order, so the names are sorted ordinally to match
        // the alphabetical lists in the test data. A missing parameter fails as much as an extra
        // one.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(parameters, names);
    }

    /// <summary>Every track of every clip names an object that exists below the animator, and every transition joins existing states.</summary>
    [Theory]
    [InlineData("section")]
    [InlineData("pickUp")]
    [InlineData("dancer")]
    [InlineData("diamond")]
    [InlineData("spring")]
    public void Clips_address_existing_parts_and_transitions_existing_states(string field)
    {
        var t = Template(field);
        var controller = t.GetComponent<Animator>()!.Controller!;
        var states = controller.States.Select(s => s.Name).ToHashSet();
        Assert.Contains(controller.DefaultState, states);
        foreach (var tr in controller.Transitions)
        {
            Assert.Contains(tr.To, states);
            // From may be null, which ties the transition to no particular source state; any other
            // value has to name a state of this controller.
            Assert.True(tr.From is null || states.Contains(tr.From));
            Assert.NotEmpty(tr.Conditions);
        }
        foreach (var state in controller.States)
        {
            // A state may have no clip, in which case there are no tracks to check.
            if (state.Clip is not { } clip)
            {
                continue;
            }
            Assert.True(clip.Length > 0f);
            foreach (var track in clip.Tracks)
            {
                Assert.NotNull(Resolve(t.Transform, track.Path));
                if (clip.Loop)
                {
                    // A loop ends where it starts (angles up to whole turns), so it restarts without a jump.
                    float jump = track.Curve.Evaluate(clip.Length) - track.Curve.Evaluate(0f);
                    bool angle = track.Property is TrackProperty.LocalEulerX or TrackProperty.LocalEulerY or TrackProperty.LocalEulerZ;
                    // The remainder ignores whole turns: a track that ends 360 or 720 degrees on
                    // counts as closed, while one ending at 350 leaves -10 and fails. Other
                    // properties must return to their starting value itself.
                    Assert.Equal(0f, angle ? MathF.IEEERemainder(jump, 360f) : jump, 3);
                }
            }
        }
    }

    /// <summary>
    /// Follows a slash-separated path one child at a time; once a part is missing, null carries
    /// through to the end. The empty path means the animator's own object and is handled first,
    /// because splitting it would give one empty name to look up.
    /// </summary>
    private static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0)
        {
            return root;
        }
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
        }
        return t;
    }

    [Fact]
    public void Dude_states_drive_the_same_properties_so_any_cross_fade_is_complete()
    {
        var controller = DudeAnimations.Controller();
        var sets = controller.States.Select(s => s.Clip!.Tracks.Select(k => (k.Path, k.Property)).ToHashSet()).ToList();
        // Comparing each set with the first is enough to show that they are all equal. A property
        // driven by only one of two states would leave a cross-fade with nothing to blend it with.
        Assert.All(sets, s => Assert.True(s.SetEquals(sets[0])));
        Assert.Equal(["Idle", "Walk", "Slide", "Dance"], controller.States.Select(s => s.Name));
    }

    [Fact]
    public void The_gem_vanishes_and_the_spring_stays_extended_after_their_one_shot_clips()
    {
        var gem = PropAnimations.Gem().States.Single(s => s.Name == "Collected").Clip!;
        Assert.False(gem.Loop);
        var scale = gem.Tracks.Single(k => k.Property == TrackProperty.LocalScale).Curve;
        // The end value must be exactly 0, or a speck of the gem would remain; being above 1 at
        // 0.12 s shows that it swells before it shrinks.
        Assert.Equal(0f, scale.Evaluate(gem.Length));
        Assert.True(scale.Evaluate(0.12f) > 1f);

        var fire = PropAnimations.Spring().States.Single(s => s.Name == "Fired").Clip!;
        var stretch = fire.Tracks.Single().Curve;
        // The spring is first squeezed below 0.6, then ends beyond its rest length. Taking a
        // single track also asserts that the clip drives nothing else.
        Assert.True(stretch.Evaluate(0.08f) < 0.6f);
        Assert.True(stretch.Evaluate(fire.Length) > 1.2f);
    }
}
