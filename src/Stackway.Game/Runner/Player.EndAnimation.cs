using System.Numerics;
using Stackway.Game.Road;
using Stackway.Game.Tower;

namespace Stackway.Game.Runner;

/// <summary>The end celebration of a won run: the dudes leave the column from the top down and jump onto a ring on the finish platform.</summary>
public sealed partial class Player
{
    /// <summary>
    /// The stop point of a won run is reached: every dude of the tower, highest first, is armed
    /// to jump onto its corner of a regular polygon of side <see cref="jumperDistance"/> round the
    /// runner (a lone dude lands a quarter of that from it), on the platform behind the finish,
    /// each one <see cref="jumpingStartTimeDelta"/> after the one above it and landing facing
    /// away from the centre. The lowest dude stops walking.
    /// </summary>
    public void DoEndAnimation()
    {
        var tower = Towerer.instance;
        var sections = tower.sections;
        int n = sections.Count;
        if (n == 0)
        {
            return;
        }
        float radius = n == 1 ? jumperDistance * 0.25f : jumperDistance / (2f * MathF.Sin(MathF.PI / n));
        var road = RoadBuilder.instance;
        float y = road.endSegment.endHeight + road.midY + tower.sectionHeightOffset;
        Vector3 centre = Transform.Position;
        float startAngle = (jumpingStartAngle - 90f) * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            // The highest dude (the last section) comes first.
            var jumper = sections[n - 1 - i].GetComponent<Jumper>();
            float phi = 2f * MathF.PI * i / n + startAngle;
            var dest = new Vector3(centre.X + radius * MathF.Cos(phi), y, centre.Z + radius * MathF.Sin(phi));
            jumper?.PrepareJump(jumpingStartTimeDelta * i, dest, 90f - phi * 180f / MathF.PI);
        }
        tower.SetAnimation(0, false);
    }
}
