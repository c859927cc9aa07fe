using System.Text.Json;
using Stackway.Engine.Rendering;
using Stackway.Game.World;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Reads and checks one colour profile (content/profiles/NAME.json; NAME is the profile's
/// name, the one <c>--profile</c> chooses). Every field of <see cref="ColorProfile"/> is
/// required: <c>type</c> ("Water" or "Canyon", or 0, 1), <c>fogStart</c> and <c>fogEnd</c>
/// (world units, 0 ≤ start &lt; end ≤ <see cref="MaxFogEnd"/>: the surroundings reach that far
/// past the road's end) and every material, each a colour "#RRGGBB" or
/// <c>{ "color": "#RRGGBB", "unlit": bool, "specular": 0..1 }</c>; material lists hold at
/// least one entry. Materials are named "NAME.field" (list entries "NAME.field[i]").
/// </summary>
internal static class ProfileLoader
{
    public const float MaxFogEnd = 500f;

    private static readonly string[] Fields =
    [
        "type", "skyboxMat", "fogStart", "fogEnd", "normalSegmentMat", "borderMat", "bridgeMats", "boxMat",
        "spikesMats", "diamondMat", "springHardMat", "springCushionMat", "rotatorCushionMat", "rotatorHardMat",
        "slideMat", "slideRailingCushionMat", "slideRailingHardMat", "dude1Mats", "dude2Mats", "water", "canyon",
    ];

    public static ColorProfile? Read(JsonElement root, string name, Report report)
    {
        var f = JsonFields.Open(root, "", report, Fields);
        if (f is null)
        {
            return null;
        }
        var profile = new ColorProfile { name = name };
        var type = f.Element("type", required: true);
        if (type is JsonElement t)
        {
            if (t.ValueKind == JsonValueKind.String && t.GetString() is "Water" or "Canyon")
            {
                profile.type = t.GetString() == "Water" ? WorldType.Water : WorldType.Canyon;
            }
            else if (t.ValueKind == JsonValueKind.Number && t.GetDouble() is 0 or 1)
            {
                profile.type = (WorldType)(int)t.GetDouble();
            }
            else
            {
                report.Add("type", $"expected Water or Canyon (or 0, 1), found {JsonFields.Describe(t)}");
            }
        }
        profile.fogStart = f.Float("fogStart", NumberRange.Between(0, MaxFogEnd));
        profile.fogEnd = f.Float("fogEnd", NumberRange.Between(0, MaxFogEnd) with { minExclusive = true });
        Material M(string field) => f.Material(field, $"{name}.{field}")!;
        Material[] L(string field) => f.Materials(field, $"{name}.{field}") ?? [];
        profile.skyboxMat = M("skyboxMat");
        profile.normalSegmentMat = M("normalSegmentMat");
        profile.borderMat = M("borderMat");
        profile.bridgeMats = L("bridgeMats");
        profile.boxMat = M("boxMat");
        profile.spikesMats = L("spikesMats");
        profile.diamondMat = M("diamondMat");
        profile.springHardMat = M("springHardMat");
        profile.springCushionMat = M("springCushionMat");
        profile.rotatorCushionMat = M("rotatorCushionMat");
        profile.rotatorHardMat = M("rotatorHardMat");
        profile.slideMat = M("slideMat");
        profile.slideRailingCushionMat = M("slideRailingCushionMat");
        profile.slideRailingHardMat = M("slideRailingHardMat");
        profile.dude1Mats = L("dude1Mats");
        profile.dude2Mats = L("dude2Mats");
        var water = f.Object("water", true, "waterMat");
        if (water is not null)
        {
            profile.water.waterMat = water.Material("waterMat", $"{name}.water.waterMat")!;
        }
        var canyon = f.Object("canyon", true, "floorMat", "rockMat");
        if (canyon is not null)
        {
            profile.canyon.floorMat = canyon.Material("floorMat", $"{name}.canyon.floorMat")!;
            profile.canyon.rockMat = canyon.Material("rockMat", $"{name}.canyon.rockMat")!;
        }
        if (!report.hasProblems && profile.fogEnd <= profile.fogStart)
        {
            report.Add("fogEnd", $"{NumberRange.Text(profile.fogEnd)} is not beyond fogStart {NumberRange.Text(profile.fogStart)}");
        }
        return report.hasProblems ? null : profile;
    }
}
