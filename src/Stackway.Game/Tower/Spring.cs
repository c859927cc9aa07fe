using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;

namespace Stackway.Game.Tower;

/// <summary>
/// A spring pad on a slide, on the root object of the spring (tagged "Slide_Obstacle"). A
/// queued dude that hits its obstacle child is launched with it. These are the authored fields;
/// choosing the side and firing are added with the springs' behaviour.
/// </summary>
public sealed class Spring : Component
{
    /// <summary>Magnitude of the plain force that launches the spring (one physics step of it).</summary>
    public float jumpForce;

    /// <summary>Seconds from the launch until the spring and its passenger are removed.</summary>
    public float flyingTime;

    /// <summary>The spring's body, kinematic until it fires.</summary>
    public Rigidbody rb = null!;

    /// <summary>The child object with the "Evil" collider, removed when the spring fires.</summary>
    public GameObject evilColl = null!;

    /// <summary>Plays the compress-and-extend animation on the trigger "Fire".</summary>
    public Animator springAnimator = null!;

    /// <summary>Not read by the game.</summary>
    public GameObject? section;

    /// <summary>Lateral side of the spring: its signed offset from the road's centre line, or ±1 for a centred spring.</summary>
    public float side;

    /// <summary>Stores the side; a side of exactly 0 becomes −1 or +1 with equal chance (a draw of exactly 0.5 gives +1).</summary>
    public void Init(float side)
    {
        if (side == 0f)
        {
            side = Scene!.Random.Value() < 0.5f ? -1f : 1f;
        }
        this.side = side;
    }
}
