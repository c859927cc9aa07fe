using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Tower;

namespace Stackway.Game.Runner;

/// <summary>
/// The camera rig that follows the runner and the tower. Published as <see cref="instance"/> at
/// scene start. The rig keeps the fixed orientation <see cref="rotation"/>; every step of the
/// runner its position is rebuilt from the runner's z, a share of the lowest dude's x and an
/// offset that grows with the tower's height above the smoothed ground height, so the camera
/// rises and pulls back as the tower grows and follows the road up and down. The camera object
/// hangs below the rig at local position and rotation zero when at rest (its start glide and
/// end swing are <see cref="CamAnimator"/>'s).
/// </summary>
public sealed class CamFollow : Component
{
    public const string SomethingWentWrongLine = "ERROR: Something went wrong";

    private static readonly SceneSingleton<CamFollow> _instance = new();

    /// <summary>The live scene's CamFollow, published at its start; throws when no live scene has one.</summary>
    public static CamFollow instance => _instance.Value;

    /// <summary>Euler angles of the rig, degrees, applied once at start-up.</summary>
    public Vector3 rotation;

    /// <summary>Share (0 to 1) of the lowest dude's x that the rig follows sideways.</summary>
    public float playerWeight;

    /// <summary>Camera height above the reference height, world units: x for a tower of no height, y approached as the tower grows.</summary>
    public Vector2 oneDudeOffsetY;

    /// <summary>Camera z offset from the runner, world units (negative is behind): x for a tower of no height, y approached as it grows.</summary>
    public Vector2 oneDudeOffsetZ;

    /// <summary>Tower height above the reference, world units, at which both offsets lie half-way between their two values.</summary>
    public float b;

    /// <summary>Where the tower height is measured between the lowest (0) and the highest (1) dude.</summary>
    public float sectionCountWeight;

    /// <summary>Rate per second at which the offset approaches its target (≥ 1 / step reaches it in one step).</summary>
    public float offsetFadeSpeed;

    /// <summary>Rate per second at which the reference height approaches the ground height under the runner.</summary>
    public float referenceYFadeSpeed;

    /// <summary>Duration of a recentring, seconds.</summary>
    public float recenter_maxTime;

    /// <summary>The lowest dude of the tower (set by the tower).</summary>
    public Transform? lowestSection;

    /// <summary>The highest dude of the tower (set by the tower).</summary>
    public Transform? highestSection;

    /// <summary>Current offset: y is the absolute camera height, z the distance ahead of the runner; x stays 0.</summary>
    public Vector3 currOffset;

    /// <summary>Smoothed ground height under the runner, world units.</summary>
    public float currReferenceY;

    /// <summary>Displacement added to the rig when the current recentring began.</summary>
    public Vector3 recenter_startDelta;

    /// <summary>Displacement added to the rig in the current step; decays to zero.</summary>
    public Vector3 recenter_currDelta;

    /// <summary>Seconds since the current recentring began; −1 when none runs.</summary>
    public float recenter_currTime = -1f;

    protected override void Start() => _instance.Publish(this);

    /// <summary>Start-up, once: the rig takes its fixed orientation.</summary>
    public void Init() => Transform.Rotation = Rotations.Euler(rotation);

    /// <summary>
    /// Level load, after the tower's reload has set the lowest and highest dude: offset and
    /// reference height snap to their targets, a running recentring is dropped (its last
    /// displacement is kept, to be carried by the next one) and the rig is placed on the centre
    /// line at the runner's z.
    /// </summary>
    public void Reload()
    {
        currReferenceY = referenceY;
        currOffset = destOffset;
        recenter_currTime = -1f;
        Transform.Position = new Vector3(0f, currOffset.Y, PlayerZ + currOffset.Z);
    }

    /// <summary>The tower's lowest dude changed.</summary>
    public void UpdateLowestSection(GameObject section) => lowestSection = section.Transform;

    /// <summary>The tower's highest dude changed.</summary>
    public void UpdateHighestSection(GameObject section) => highestSection = section.Transform;

    /// <summary>
    /// Each fixed step of the runner, after the tower has been placed. Until the run is over the
    /// reference height and the offset move towards their targets; after it they are frozen and
    /// the rig only keeps up with the runner's z and the tower's x.
    /// </summary>
    public void UpdatePos()
    {
        float dt = Scene!.Time.DeltaTime;
        var sections = Towerer.instance.sections;
        float x = sections.Count > 0 ? sections[0].Transform.Position.X : Player.instance.Transform.Position.X;
        if (!GameFlow.instance.gameOver)
        {
            currReferenceY = Mathx.Lerp(currReferenceY, referenceY, referenceYFadeSpeed * dt);
            currOffset = Mathx.Lerp(currOffset, destOffset, offsetFadeSpeed * dt);
        }
        var pos = new Vector3(x * playerWeight, currOffset.Y, PlayerZ + currOffset.Z);
        if (recenter_currTime != -1f)
        {
            recenter_currTime += dt;
            float t = recenter_currTime / recenter_maxTime;
            recenter_currDelta = recenter_startDelta * (1f - Mathx.SmoothStep(0f, 1f, t));
            pos += recenter_currDelta;
            if (t >= 1f)
            {
                recenter_currTime = -1f;
            }
        }
        Transform.Position = pos;
    }

    /// <summary>
    /// The runner has just been shifted by <paramref name="delta"/> (a lost dude): the rig holds
    /// the opposite of the horizontal part of the shift and lets it fade out over
    /// <see cref="recenter_maxTime"/>, carrying what a running recentring still holds. The
    /// vertical part is not held: the rig's height does not follow the runner's.
    /// </summary>
    public void Recenter(Vector3 delta)
    {
        recenter_currTime = 0f;
        recenter_startDelta = new Vector3(-delta.X, 0f, -delta.Z) + recenter_currDelta;
    }

    /// <summary>Ground height under the runner, world units; the smoothed height when the runner is on no segment.</summary>
    public float referenceY
    {
        get
        {
            var road = RoadBuilder.instance;
            var seg = road.currSegment(RoadBuilder.RunnerZ);
            return seg is null ? currReferenceY : seg.heightOnPos + road.midY;
        }
    }

    /// <summary>
    /// Target offset: the tower's height h above the smoothed reference (measured at
    /// <see cref="sectionCountWeight"/> between lowest and highest dude; on a slide's sliding part
    /// only the lowest dude counts, blended in over the run-up and out over the run-out) gives
    /// c = h / (h + b), which places height and distance between the x and y of both offset pairs.
    /// On a slide the height is taken above the live ground height, which falls faster than the
    /// smoothed one would follow.
    /// </summary>
    public Vector3 destOffset
    {
        get
        {
            float lowY = lowestSection?.Position.Y ?? currReferenceY;
            float highY = highestSection?.Position.Y ?? lowY;
            float h = Mathx.Lerp(lowY, highY, sectionCountWeight) - currReferenceY;
            var road = RoadBuilder.instance;
            var seg = road.currSegment(RoadBuilder.RunnerZ);
            bool onSlide = seg is { type: Level.Type.Slide };
            if (onSlide)
            {
                float r = road.relPosInSegment(seg, RoadBuilder.RunnerZ);
                float rs = seg!.slide.relStart;
                float re = seg.slide.relEnd;
                float hl = lowY - currReferenceY;
                if (rs < r && r < re)
                {
                    h = hl;
                }
                else if (r <= rs)
                {
                    h = Mathx.SmoothStep(h, hl, r / rs);
                }
                else if (r >= re)
                {
                    h = Mathx.SmoothStep(hl, h, (r - re) / (1f - re));
                }
                else
                {
                    Scene!.Log.Write(SomethingWentWrongLine);
                }
            }
            float c = 1f - b / (h + b);
            float oy = Mathx.Lerp(oneDudeOffsetY.X, oneDudeOffsetY.Y, c);
            float oz = Mathx.Lerp(oneDudeOffsetZ.X, oneDudeOffsetZ.Y, c);
            return new Vector3(0f, oy + (onSlide ? referenceY : currReferenceY), oz);
        }
    }

    private static float PlayerZ => Player.instance.Transform.Position.Z;
}
