using System.Globalization;
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Game.Content;
using Stackway.Game.Content.Loading;
using Stackway.Game.Flow;
using Stackway.Game.Road;
using Stackway.Game.Runner;

namespace Stackway.Levels;

/// <summary>How a level is looked at from a screenshot.</summary>
public enum LevelView
{
    /// <summary>Behind and above the start, down the road: what the player sees before the first touch.</summary>
    Start,

    /// <summary>High above, the whole road from the pre-road to the finish.</summary>
    Overview,

    /// <summary>The stairs and the finish platform.</summary>
    Finish,
}

/// <summary>Reading the content and the level options of the command line into a built game scene.</summary>
public static class LevelScenes
{
    public const string DefaultProfile = "lagoon";

    /// <summary>The checked content of the repository's (or the executable's) content folder; null and a one-line message when it is missing or broken.</summary>
    public static ContentSet? LoadContent(out string? error)
    {
        string? root = ContentPaths.Find();
        if (root is null)
        {
            error = "content: no content folder found (looked in the current folder, next to the executable and above it)";
            return null;
        }
        var content = ContentLoader.LoadAll(root);
        if (!content.ok)
        {
            error = content.problems[0] + (content.problems.Count > 1 ? $" (and {content.problems.Count - 1} more; run 'stackway validate')" : "");
            return null;
        }
        error = null;
        return content;
    }

    /// <summary>The --level value names a level file rather than a level number (anything but digits).</summary>
    public static bool IsLevelFile(string? levelText) => levelText is { Length: > 0 } && !levelText.All(char.IsAsciiDigit);

    /// <summary>A 1-based level number from the command line, checked against the shipped levels.</summary>
    public static bool TryParseLevel(string? text, int levelCount, out int index, out string? error) =>
        TryParseLevel(text, levelCount, "--level", out index, out error);

    /// <summary>The same for a level given as <paramref name="name"/> (an option or an argument), which the message names.</summary>
    public static bool TryParseLevel(string? text, int levelCount, string name, out int index, out string? error)
    {
        index = 0;
        error = null;
        if (text is null)
        {
            return true;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > levelCount)
        {
            error = $"{name}: expected a level number from 1 to {levelCount}, got {Usage.Quote(text)}";
            return false;
        }
        index = n - 1;
        return true;
    }

    /// <summary>Builds the game scene on a level with a profile and runs its start-up (the level is built and waits for the first touch). Quiet scenes keep their log lines to themselves.</summary>
    public static Scene? Build(string? levelText, string? profileText, out string? error, bool quiet = true)
    {
        var content = LoadContent(out error);
        if (content is null || !TryParseLevel(levelText, content.levels.Count, out int index, out error))
        {
            return null;
        }
        return Build(content, index, profileText, out error, quiet);
    }

    /// <summary>
    /// Reads and checks everything the game scene needs (content, level number, profile) now, and
    /// returns the build itself, to run where the caller likes (the window builds it beside its
    /// own start-up); false and a one-line message when something is wrong, with nothing built.
    /// </summary>
    public static bool TryPrepare(string? levelText, string? profileText, out Func<Scene>? build, out string? error, bool quiet = true, Action<Scene, ContentSet>? then = null)
    {
        build = null;
        ContentSet? content;
        int index = 0;
        if (IsLevelFile(levelText))
        {
            // A level file is played alone, with its own automatic path when it has one.
            var play = Commands.PlayLevels.Resolve(levelText!, "--level", out error);
            if (play is null)
            {
                return false;
            }
            content = play.content;
        }
        else
        {
            content = LoadContent(out error);
            if (content is null || !TryParseLevel(levelText, content.levels.Count, out index, out error))
            {
                return false;
            }
        }
        string profile = profileText ?? DefaultProfile;
        if (!HasProfile(content, profile, out error))
        {
            return false;
        }
        build = () =>
        {
            var scene = Build(content, index, profile, out _, quiet)!;
            then?.Invoke(scene, content);
            // The first frame's static batches are merged here too, off the window's thread
            // (merging needs no GL device; the draw then only uploads them).
            var render = scene.GetSystem<RenderSystem>();
            render.Batcher.Update();
            return scene;
        };
        return true;
    }

    /// <summary>The same from loaded content and a 0-based level index; null and a one-line message for an unknown profile.</summary>
    public static Scene? Build(ContentSet content, int index, string? profileText, out string? error, bool quiet = true)
    {
        string profile = profileText ?? DefaultProfile;
        if (!HasProfile(content, profile, out error))
        {
            return null;
        }
        var scene = MainScene.Build(content, profile, index);
        if (quiet)
        {
            scene.Log.Sink = null;
        }
        scene.RunPendingStarts();
        return scene;
    }

    /// <summary>True when the content has the named colour profile; otherwise the one-line message naming the option and the known profiles.</summary>
    public static bool HasProfile(ContentSet content, string name, out string? error)
    {
        error = content.profile(name) is null
            ? $"--profile: unknown colour profile {Usage.Quote(name)} (known: {string.Join(", ", content.profiles.Keys)})"
            : null;
        return error is null;
    }

    /// <summary>True when the built road has ground at <paramref name="z"/>: from its near edge (z 0) to the end of the run-out, <paramref name="roadEnd"/>.</summary>
    public static bool IsOnRoad(float z, out float roadEnd)
    {
        roadEnd = 0f;
        foreach (var segment in LevelTracker.instance.currLevel.segments)
        {
            roadEnd += segment.length;
        }
        return z >= 0f && z < roadEnd;
    }

    public static bool TryParseView(string? text, out LevelView view)
    {
        switch (text ?? "start")
        {
            case "start":
                view = LevelView.Start;
                return true;
            case "overview":
                view = LevelView.Overview;
                return true;
            case "finish":
                view = LevelView.Finish;
                return true;
            default:
                view = LevelView.Start;
                return false;
        }
    }

    /// <summary>Points the scene's camera for a view (the start view is where the start-up put it).</summary>
    public static void ApplyView(Scene scene, LevelView view, float? at = null)
    {
        var render = scene.GetSystem<RenderSystem>();
        var cam = render.MainCamera;
        if (cam is null)
        {
            return;
        }
        var road = RoadBuilder.instance;
        if (view == LevelView.Start)
        {
            if (at is float z && road.currSegment(z) is { } seg)
            {
                // The rig as it follows a one-dude tower on that ground, the camera at rest below it.
                var follow = CamFollow.instance;
                float ground = seg.endHeight + road.midY;
                follow.Transform.Position = new Vector3(0f, ground + follow.oneDudeOffsetY.X, z + follow.oneDudeOffsetZ.X);
                cam.Transform.LocalPosition = Vector3.Zero;
                cam.Transform.LocalRotation = Quaternion.Identity;
            }
            return;
        }
        var player = Player.instance;
        float midY = road.midY;
        float finishTop = road.endSegment.endHeight + midY;
        if (view == LevelView.Overview)
        {
            float near = road.startEdgeZ;
            float far = player.endZ + road.squaresX * 3.5f;
            float length = far - near;
            // An aerial view from behind the start, pitched so that the near end of the road sits
            // at the bottom edge of the picture and the far end at the top edge.
            const float pitch = 58f;
            float half = cam.FieldOfView * 0.5f;
            float nearAngle = (pitch + half) * Mathx.Deg2Rad;
            float farAngle = (pitch - half) * Mathx.Deg2Rad;
            float height = length / (1f / MathF.Tan(farAngle) - 1f / MathF.Tan(nearAngle));
            float back = height / MathF.Tan(nearAngle);
            cam.Transform.Position = new Vector3(0f, finishTop + height, near - back);
            cam.Transform.Rotation = Rotations.Euler(pitch, 0f, 0f);
            cam.FarClip = height * 4f;
            render.FogStart = height * 2.5f;
            render.FogEnd = height * 4f;
        }
        else
        {
            var target = new Vector3(0f, finishTop, player.endZ + 1.5f);
            var eye = new Vector3(3.5f, finishTop + 6f, player.stepStartZ - 7f);
            cam.Transform.Position = eye;
            cam.Transform.Rotation = Rotations.LookRotation(target - eye, Vector3.UnitY);
        }
    }
}
