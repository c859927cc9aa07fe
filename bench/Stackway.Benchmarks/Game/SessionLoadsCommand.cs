using System.Diagnostics;
using System.Globalization;
using Stackway.Engine.Core;
using Stackway.Game.Content;
using Stackway.Game.Flow;
using Stackway.Game.Play;
using Stackway.Game.Road;
using Stackway.Game.World;

namespace Stackway.Benchmarks.Game;

/// <summary>
/// <c>session-loads [SESSIONS] [--profile NAME]</c>: the loads of a session as the window's
/// automatic play has them: levels 1 to 12 played one after another in one scene on their
/// automatic paths, each won level followed by the load of the next, every load its first of
/// that level in the process (nothing warmed but what the session itself ran before). Per load:
/// the whole restart plus its first frame, and its parts in the order of the game flow's restart
/// (clearing, the road, the surroundings, the managers' resets, the bracket's end: spares not
/// taken destroyed and the level registered, the starts, the first frame), ms.
/// SESSIONS above 1 plays the session again in a fresh scene of the same process (code compiled by then).
/// </summary>
public sealed class SessionLoadsCommand : IBenchCommand
{
    public string Name => "session-loads";

    public int Run(string[] args)
    {
        int sessions = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) ? n : 1;
        int p = Array.IndexOf(args, "--profile");
        string profile = p >= 0 && p + 1 < args.Length ? args[p + 1] : ShippedLevel.Water;
        bool unplayed = args.Contains("--unplayed");
        for (int s = 0; s < sessions; s++)
        {
            Session(profile, s + 1, unplayed);
        }
        return 0;
    }

    private static void Session(string profile, int session, bool unplayed)
    {
        var content = ShippedLevel.Content;
        var scene = MainScene.Build(content, profile, 0);
        scene.Log.Sink = null;
        scene.RunPendingStarts();
        var driver = new RunDriver(scene, SteerKind.Auto, content.autoSteerOf(0));
        string[] names = ["clear", "road", "world", "resets", "register", "starts", "frame"];
        var inv = CultureInfo.InvariantCulture;
        var totals = new List<double>();
        for (int level = 1; level < content.levels.Count; level++)
        {
            var summary = unplayed ? driver.Summarize() : driver.Run(300);
            // The result screen stands a while, as in the window (the game's own collection after a result runs then).
            driver.RunFor(GameFlow.CollectAfterResult + 0.5);
            driver.LiftFinger();
            var parts = new double[names.Length];
            var gcs = new string[names.Length];
            int k = 0;
            var paused = GC.GetTotalPauseDuration();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long t = Stopwatch.GetTimestamp();
            long t0 = t;
            void Mark()
            {
                long now = Stopwatch.GetTimestamp();
                parts[k] = Stopwatch.GetElapsedTime(t, now).TotalMilliseconds;
                int n0 = GC.CollectionCount(0), n1 = GC.CollectionCount(1), n2 = GC.CollectionCount(2);
                var pause = GC.GetTotalPauseDuration();
                gcs[k++] = n0 == g0 ? "" : string.Create(CultureInfo.InvariantCulture, $" (gc{(n2 > g2 ? 2 : n1 > g1 ? 1 : 0)} {(pause - paused).TotalMilliseconds:F1})");
                paused = pause;
                (g0, g1, g2) = (n0, n1, n2);
                t = Stopwatch.GetTimestamp();
            }
            var flow = GameFlow.instance;
            flow.ClearLevel();
            LevelTracker.instance.IncreaseLevel();
            Mark();
            LevelLoadCommand.LoadMarked(scene, flow, Mark);
            Mark();
            int waiting = scene.GetSystem<Stackway.Engine.Physics.PhysicsWorld>().WaitingMeshCount;
            scene.RunPendingStarts();
            Mark();
            scene.Frame(RunDriver.FrameTime);
            Mark();
            double whole = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            totals.Add(whole);
            Console.WriteLine(string.Create(inv,
                $"session {session} {profile} load:{level + 1} (after {summary.result}, {waiting} meshes waiting): {whole:F2} ms = ") +
                string.Join(", ", names.Select((nm, i) => string.Create(inv, $"{nm} {parts[i]:F2}{gcs[i]}"))));
            driver.BeginRun(SteerKind.Auto, content.autoSteerOf(level));
        }
        Console.WriteLine(string.Create(inv, $"session {session}: loads {totals.Sum():F1} ms in all, the longest {totals.Max():F2}"));
        scene.Dispose();
    }
}
