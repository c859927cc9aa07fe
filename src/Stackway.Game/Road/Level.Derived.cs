using Stackway.Engine.Mathematics;
using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Game.Road;

/// <summary>
/// Derived geometry of the level records. Not all of it is a pure function of a record: the
/// slide extents read the runner's <c>speed</c> and <c>slidingGravitiy</c> and the tower's
/// <c>queueJumpTime</c>, and the bridge and slide heights read where the runner is now, all
/// through the managers' published instances. Those values must be set before the road is
/// built and stay unchanged for the level, or the built road and these answers disagree.
/// Failures are logged to the road builder's scene log and answered with a fallback.
/// </summary>
public sealed partial class Level
{
    /// <summary>Logged by every segment property asked of a segment whose type is not one of the four kinds.</summary>
    public const string UnknownTypeLine = "Something went wrong";

    /// <summary>The fallback answer, for each property, of a segment of an unknown type.</summary>
    public const float UnknownTypeValue = -1f;

    /// <summary>Writes to the log of the scene the road builder lives in: the level records belong to that scene's road.</summary>
    internal static void WriteLog(string line) => RoadBuilder.instance.Scene!.Log.Write(line);

    public sealed partial class Segment
    {
        /// <summary>Extent along z in world units; a slide counts its run-up, slope and run-out.</summary>
        public float length
        {
            get
            {
                switch (type)
                {
                    case Type.Normal:
                        return normal.length;
                    case Type.Bridge:
                        return bridge.length;
                    case Type.Slide:
                        // The whole-unit run-up and slope are summed as integers, then the run-out is added.
                        return RoadBuilder.instance.slideStartLength + slide.slideLength + slide.endLength;
                    case Type.Stair:
                        return stair.length;
                    default:
                        WriteLog(UnknownTypeLine);
                        return UnknownTypeValue;
                }
            }
        }

        /// <summary>Level height of the ground under the runner's current position, as this segment describes it.</summary>
        public float heightOnPos
        {
            get
            {
                switch (type)
                {
                    case Type.Normal:
                        return normal.topY;
                    case Type.Bridge:
                        return bridge.heightOnPos;
                    case Type.Slide:
                        return slide.heightOnPos;
                    case Type.Stair:
                        return stair.topY;
                    default:
                        WriteLog(UnknownTypeLine);
                        return UnknownTypeValue;
                }
            }
        }

        /// <summary>Rise per unit of z (negative downhill); exactly 0 on flat ground and stairs.</summary>
        public float slope
        {
            get
            {
                switch (type)
                {
                    case Type.Normal:
                    case Type.Stair:
                        return 0f;
                    case Type.Bridge:
                        return bridge.slope;
                    case Type.Slide:
                        return slide.slope;
                    default:
                        WriteLog(UnknownTypeLine);
                        return UnknownTypeValue;
                }
            }
        }

        /// <summary>Level height at the far edge of the segment.</summary>
        public float endHeight
        {
            get
            {
                switch (type)
                {
                    case Type.Normal:
                        return normal.topY;
                    case Type.Bridge:
                        return bridge.endHeight;
                    case Type.Slide:
                        return slide.endHeight;
                    case Type.Stair:
                        return stair.topY;
                    default:
                        WriteLog(UnknownTypeLine);
                        return UnknownTypeValue;
                }
            }
        }
    }

    public sealed partial class Bridge
    {
        /// <summary>
        /// Level height at the runner's relative position within the segment the runner is on,
        /// interpolated from <see cref="startHeight"/> to <see cref="endHeight"/> and clamped to them.
        /// </summary>
        public float heightOnPos => heightAt(RoadBuilder.instance.relPosInSegment(null, RoadBuilder.RunnerZ));

        /// <summary>Level height at relative position <paramref name="relPos"/>; positions outside [0, 1] give the end heights.</summary>
        internal float heightAt(float relPos) => Mathx.Lerp(startHeight, endHeight, relPos);

        public float slope => (endHeight - startHeight) / length;
    }

    public sealed partial class Slide
    {
        /// <summary>
        /// Forward speed of the runner where the slope ends, world units per second: the base
        /// speed plus the speed a fall of the slope's height under the sliding gravity gives,
        /// projected on the slope. Above the base speed for a descending slide; a rising slide
        /// has no real value (NaN).
        /// </summary>
        public float endSpeed => endSpeedAt(Player.instance.speed, Player.instance.slidingGravitiy);

        /// <summary>Length of the flat run-out: the distance covered in the tower's queue jump time while the speed returns linearly from <see cref="endSpeed"/> to the base speed.</summary>
        public float endLength =>
            endLengthAt(Player.instance.speed, Player.instance.slidingGravitiy, Towerer.instance.queueJumpTime);

        /// <summary><see cref="endSpeed"/> for a base speed <paramref name="v"/> and sliding gravity <paramref name="g"/>, without a scene (content checks use it).</summary>
        public float endSpeedAt(float v, float g)
        {
            // Height differences are whole numbers; they become floats only afterwards.
            float gradient = (float)(endHeight - startHeight) / slideLength;
            float drop = startHeight - endHeight;
            return v - MathF.Sin(MathF.Atan2(gradient, 1f)) * MathF.Sqrt((g + g) * drop);
        }

        /// <summary><see cref="endLength"/> for a base speed, sliding gravity and queue jump time, without a scene.</summary>
        public float endLengthAt(float v, float g, float queueJumpTime) =>
            (v + (endSpeedAt(v, g) - v) * 0.5f) * queueJumpTime;

        /// <summary>Relative position (0 to 1 over the whole slide segment) where the slope begins.</summary>
        public float relStart
        {
            get
            {
                int s = RoadBuilder.instance.slideStartLength;
                return s / (endLength + (s + slideLength));
            }
        }

        /// <summary>Relative position (0 to 1 over the whole slide segment) where the slope ends.</summary>
        public float relEnd
        {
            get
            {
                int s = RoadBuilder.instance.slideStartLength;
                float run = endLength;
                return 1f - run / (run + (s + slideLength));
            }
        }

        /// <summary>
        /// Position on the slope, 0 at its top and 1 at its bottom, unclamped, of the relative
        /// segment position <paramref name="relZ"/>. −999 stands for the runner's relative
        /// position in <paramref name="seg"/> (in the runner's current segment when null).
        /// </summary>
        public float relZWithinSlide(float relZ, Segment? seg)
        {
            if (relZ == RoadBuilder.RunnerZ)
            {
                relZ = RoadBuilder.instance.relPosInSegment(seg, RoadBuilder.RunnerZ);
            }
            float start = relStart;
            return (relZ - start) / (relEnd - start);
        }

        /// <summary>Level height under the runner: flat on run-up and run-out, interpolated along the slope.</summary>
        public float heightOnPos => heightAt(RoadBuilder.instance.relPosInSegment(null, RoadBuilder.RunnerZ));

        /// <summary>Level height at relative segment position <paramref name="r"/>: flat before the slope's top and after its bottom.</summary>
        internal float heightAt(float r)
        {
            if (r <= relStart)
            {
                return startHeight;
            }
            if (r >= relEnd)
            {
                return endHeight;
            }
            return Mathx.Lerp(startHeight, endHeight, relZWithinSlide(r, null));
        }

        /// <summary>Rise per unit of z along the sloped part (negative for a descending slide).</summary>
        public float slope => (float)(endHeight - startHeight) / slideLength;
    }
}
