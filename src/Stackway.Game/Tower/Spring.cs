using Stackway.Engine.Animation;
using Stackway.Engine.Core;
using Stackway.Engine.Physics;
using Stackway.Game.Flow;
using System.Numerics;

namespace Stackway.Game.Tower;

/// <summary>
/// A spring pad on a slide, on the root object of the spring (tagged "Slide_Obstacle"). A
/// queued dude that hits its obstacle child is launched with it: the spring stops being an
/// obstacle, carries the dude up, forward and off to its side, and the two are removed
/// <see cref="flyingTime"/> seconds later.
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

    // Bound to this spring; a copied spring binds its own.
    private Action _removeSelf;

    public Spring() => _removeSelf = RemoveSelf;

    protected override void OnCopied(Component source) => _removeSelf = RemoveSelf;

    /// <summary>
    /// Launches the spring with the lost dude <paramref name="section"/> riding on it (its own body
    /// goes): a plain force of <see cref="jumpForce"/> along normalise(0.2 × side, 1, 1), the
    /// "Fire" animation, and the removal of the spring with its passenger after
    /// <see cref="flyingTime"/>. A second call makes a second dude ride and pushes again.
    /// </summary>
    public void Fire(GameObject section)
    {
        if (evilColl.IsAlive())
        {
            evilColl.Destroy();
        }
        section.Transform.SetParent(Transform, true);
        if (section.GetComponent<DudeComponents>() is { rigidbody: { } own } && own.Exists)
        {
            Scene!.Destroy(own);
        }
        rb.IsKinematic = false;
        rb.AddForce(jumpForce * Vector3.Normalize(new Vector3(0.2f * side, 1f, 1f)));
        springAnimator.SetTrigger("Fire");
        StartAfter(flyingTime, _removeSelf);
        RunEvents.instance.Event("spring");
    }

    private void RemoveSelf() => GameObject.Destroy();
}
