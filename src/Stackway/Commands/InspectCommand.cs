using System.CommandLine;
using System.Numerics;
using System.Text.Json;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;
using Stackway.Game.Tower;
using Stackway.Game.World;
using Stackway.Levels;

namespace Stackway.Commands;

/// <summary>
/// <c>stackway inspect LEVEL [--profile NAME]</c>: builds a level headless and prints one JSON
/// object: the build parameters, the completed segment list as the layout queries walk it,
/// the stair and finish z, the road's extent and every object copied from a template.
/// LEVEL is a level number (1-based) or the path of a level file.
/// </summary>
public sealed class InspectCommand : ICliCommand
{
    public Command Create()
    {
        var level = new Argument<string>("LEVEL") { Description = "Level number (1-based) or the path of a level file." };
        var profile = new Option<string>("--profile") { Description = $"Colour profile (default {LevelScenes.DefaultProfile}).", HelpName = "NAME" };
        var command = new Command("inspect", "Build a level headless and print its road as one JSON object.") { level, profile };
        command.SetAction(result =>
        {
            try
            {
                return Run(result.GetValue(level)!, result.GetValue(profile) ?? LevelScenes.DefaultProfile);
            }
            catch (ContentException e)
            {
                return WindowOptions.Fail(e.Message);
            }
        });
        return command;
    }

    private static int Run(string levelText, string profileName)
    {
        // The same reading of LEVEL as simulate's: a shipped number, or a level file that becomes the content's one level (with its name).
        if (PlayLevels.Resolve(levelText, "LEVEL", out string? error) is not { } chosen)
        {
            return WindowOptions.Fail(error!);
        }
        if (LevelScenes.Build(chosen.content, chosen.index, profileName, out error) is null)
        {
            return WindowOptions.Fail(error!);
        }

        using var stdout = Console.OpenStandardOutput();
        using (var json = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = true }))
        {
            Write(json);
        }
        stdout.WriteByte((byte)'\n');
        return 0;
    }

    private static void Write(Utf8JsonWriter w)
    {
        var road = RoadBuilder.instance;
        var player = Player.instance;
        var tower = Towerer.instance;
        var endConfig = WorldCreator.instance.endConfig;
        var level = LevelTracker.instance.currLevel;

        w.WriteStartObject();
        w.WriteStartObject("parameters");
        Number(w, "preRoadLength", road.preRoadLength);
        w.WriteNumber("squaresX", road.squaresX);
        Number(w, "startEdgeZ", road.startEdgeZ);
        Number(w, "lowerY", road.lowerY);
        Number(w, "midY", road.midY);
        Vector(w, "borderBounds", road.borderBounds);
        Vector(w, "bridgeBounds", road.bridgeBounds);
        w.WriteNumber("slideWidth", road.slideWidth);
        w.WriteBoolean("buildWalls", road.buildWalls);
        Number(w, "speed", player.speed);
        Number(w, "queueJumpTime", tower.queueJumpTime);
        Number(w, "slidingGravitiy", player.slidingGravitiy);
        w.WriteNumber("sectionLength", endConfig.sectionLength);
        w.WriteStartArray("multipliers");
        foreach (int m in endConfig.multipliers)
        {
            w.WriteNumberValue(m);
        }
        w.WriteEndArray();
        Number(w, "sectionHeightOffset", tower.sectionHeightOffset);
        w.WriteEndObject();

        w.WriteStartArray("segments");
        float start = 0f;
        for (int i = 0; i < level.segments.Count; i++)
        {
            var seg = level.segments[i];
            w.WriteStartObject();
            w.WriteNumber("index", i);
            w.WriteString("type", seg.type.ToString());
            Number(w, "start", start);
            Number(w, "length", seg.length);
            Number(w, "endHeight", seg.endHeight);
            Number(w, "slope", seg.slope);
            if (seg.type == Level.Type.Slide)
            {
                w.WriteStartObject("slide");
                Number(w, "relStart", seg.slide.relStart);
                Number(w, "relEnd", seg.slide.relEnd);
                Number(w, "endLength", seg.slide.endLength);
                Number(w, "endSpeed", seg.slide.endSpeed);
                w.WriteEndObject();
            }
            else if (seg.type == Level.Type.Stair)
            {
                w.WriteStartObject("stair");
                w.WriteNumber("index", seg.stair.index);
                w.WriteNumber("topY", seg.stair.topY);
                Number(w, "multiplier", seg.stair.multiplier);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            start += seg.length;
        }
        w.WriteEndArray();

        Number(w, "stepStartZ", player.stepStartZ);
        Number(w, "endZ", player.endZ);
        w.WriteStartObject("extent");
        Vector(w, "bottomLeft", road.extentBottomLeft);
        Vector(w, "size", road.extentSize);
        w.WriteEndObject();

        var listed = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < road.builtObjects.Count; i++)
        {
            listed[road.builtObjects[i].obj] = i;
        }
        w.WriteStartArray("objects");
        foreach (var (template, obj) in road.builtObjects)
        {
            int parent = -1;
            for (var p = obj.Transform.Parent; p is not null; p = p.Parent)
            {
                if (listed.TryGetValue(p.GameObject, out int pi))
                {
                    parent = pi;
                    break;
                }
            }
            w.WriteStartObject();
            w.WriteString("template", template);
            w.WriteNumber("parent", parent);
            Vector(w, "position", obj.Transform.Position);
            Vector(w, "euler", obj.Transform.EulerAngles);
            Vector(w, "scale", obj.Transform.LossyScale);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        Value(w, value);
    }

    private static void Value(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value))
        {
            // Rounded to 5 decimals: the figures are for reading and diffing, not for replay.
            w.WriteNumberValue(Math.Round((double)value, 5));
        }
        else
        {
            w.WriteNullValue();
        }
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        Value(w, v.X);
        Value(w, v.Y);
        w.WriteEndArray();
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Value(w, v.X);
        Value(w, v.Y);
        Value(w, v.Z);
        w.WriteEndArray();
    }
}
