using Stackway.Game.Runner;
using Stackway.Game.Tower;

namespace Stackway.Game.Play;

/// <summary>What the camera and the end celebration report into a headless run.</summary>
public sealed partial class RunDriver
{
    partial void CameraTrace(ref TraceStep step)
    {
        var cam = CamAnimator.instance.Transform;
        step.camera = cam.Position;
        step.cameraYaw = cam.EulerAngles.Y;
    }

    /// <summary>The swing is still going, or a celebrating dude is still waiting for its jump or in the air.</summary>
    partial void CameraBusy(ref bool busy)
    {
        if (CamAnimator.instance.end_animationTime != -1f)
        {
            busy = true;
            return;
        }
        var sections = Towerer.instance.sections;
        for (int i = 0; i < sections.Count; i++)
        {
            if (sections[i].GetComponent<Jumper>() is { } j && (j.currWaitingTime != -1f || j.currJumpingTime != -1f))
            {
                busy = true;
                return;
            }
        }
    }

    partial void CameraSummary(RunSummary summary)
    {
        if (!Player.instance.endAnimationStarted)
        {
            return;
        }
        var sections = Towerer.instance.sections;
        summary.ring = new List<System.Numerics.Vector3>(sections.Count);
        for (int i = sections.Count - 1; i >= 0; i--)
        {
            summary.ring.Add(sections[i].Transform.Position);
        }
    }
}
