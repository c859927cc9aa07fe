using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Engine.Tests.Physics;

/// <summary>
/// A turning kinematic bar of triggers that nobody hears is left where it was while no listener
/// is near; everything observable stays as if it had followed its transform every step.
/// </summary>
public class AloofTests
{
    /// <summary>Turns its object about y by a fixed angle every frame (as game code turns a post).</summary>
    private sealed class Turner : Component
    {
        public float DegreesPerFrame = 3f;

        protected internal override void Update() =>
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerFrame * MathF.PI / 180f) * Transform.Rotation;
    }

    private sealed record Setup(Scene Scene, GameObject Bar, Rigidbody Ball, EntryLog BallLog);

    /// <summary>A bar 6 long turning at the origin; a listening ball coming from far along +x at 4 units a second.</summary>
    private static Setup Build(bool barListens)
    {
        var scene = new Scene();
        Kit.Ground(scene, 200f);
        var bar = scene.CreateObject("Bar");
        bar.Transform.Position = new Vector3(0f, 1f, 0f);
        bar.Add<Rigidbody>(rb => { rb.IsKinematic = true; rb.UseGravity = false; });
        bar.AddComponent<Turner>();
        var piece = scene.CreateObject("Piece", bar.Transform);
        piece.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        piece.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3f, 0.3f, 0.3f); });
        if (barListens)
        {
            piece.AddComponent<EntryLog>();
        }
        var ball = Kit.Ball(scene, "Ball", new Vector3(40f, 1f, 0.5f), radius: 0.3f, gravity: false);
        var log = ball.GameObject.AddComponent<EntryLog>();
        return new Setup(scene, bar, ball, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_coming_near_hears_the_bar_in_the_same_steps_and_the_state_is_the_same(bool pieceMovedOut)
    {
        var heard = Build(barListens: true);
        var aloof = Build(barListens: false);
        var world = aloof.Scene.GetSystem<PhysicsWorld>();
        var barBody = aloof.Bar.GetComponent<Rigidbody>()!;
        Kit.Run(heard.Scene, 0.5f);
        Kit.Run(aloof.Scene, 0.5f);
        heard.Ball.Velocity = aloof.Ball.Velocity = new Vector3(-4f, 0f, 0f);

        bool sleptFar = false;
        for (int i = 0; i < 700; i++)
        {
            if (pieceMovedOut && i == 100)
            {
                // The bar stops, and both fall asleep.
                heard.Bar.GetComponent<Turner>()!.DegreesPerFrame = 0f;
                aloof.Bar.GetComponent<Turner>()!.DegreesPerFrame = 0f;
            }
            if (pieceMovedOut && i == 200)
            {
                // The bar is turned to face the ball and its piece slides out along it by code,
                // while the ball (at x 24) is out of the piece's old reach (3) but soon in its new one.
                foreach (var s in (Setup[])[heard, aloof])
                {
                    s.Bar.Transform.Rotation = Quaternion.Identity;
                    s.Bar.Transform.GetChild(0).LocalPosition = new Vector3(10f, 0f, 0.5f);
                }
            }
            heard.Scene.Frame(Kit.Dt);
            aloof.Scene.Frame(Kit.Dt);
            Assert.Equal(heard.Scene.GetSystem<PhysicsWorld>().ComputeStateHash(), world.ComputeStateHash());
            sleptFar |= !barBody.Link!.Body!.IsActive;
        }
        Assert.True(sleptFar, "the bar slept while the ball was far");
        Assert.NotEmpty(aloof.BallLog.Entries);
        Assert.Equal(heard.BallLog.Entries, aloof.BallLog.Entries);
        Assert.Equal(heard.BallLog.Steps, aloof.BallLog.Steps);
    }

    [Fact]
    public void A_query_near_an_aloof_bar_finds_it_where_its_transform_was_at_the_last_step()
    {
        var s = Build(barListens: false);
        var world = s.Scene.GetSystem<PhysicsWorld>();
        Kit.Run(s.Scene, 2f);
        Assert.False(s.Bar.GetComponent<Rigidbody>()!.Link!.Body!.IsActive);

        // Wherever the bar's end is now (turned by the frame's update since the last step), a
        // small sphere at the end of the bar as the last step left it finds the piece.
        var hits = new List<Collider>();
        s.Scene.Frame(Kit.Dt);
        var end = Vector3.Transform(new Vector3(2.9f, 0f, 0f), Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f * MathF.PI / 180f)) * s.Bar.Transform.Rotation) + s.Bar.Transform.Position;
        world.OverlapSphere(end, 0.05f, hits);
        Assert.Single(hits);
        Assert.Equal("Piece", hits[0].GameObject.Name);
    }
}
