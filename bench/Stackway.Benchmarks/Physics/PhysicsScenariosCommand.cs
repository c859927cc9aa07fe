/*
 * Measures everything before writing anything: each scenario runs to its end, then the figures go
 * into one in-memory JSON object printed to standard output. Messages for people go to standard
 * error, so the output stays parseable. Only differing hashes change the exit code; a broken stack
 * shows as "intact": false and, when the hashes agree, adds a message.
 */
using System.Globalization;
using System.Text.Json;
using Stackway.Engine.Physics.Diagnostics;

namespace Stackway.Benchmarks.Physics;

/// <summary>
/// <c>physics-scenarios</c>: runs the tower scenarios at full size (a 30-capsule stack for 60 s,
/// losing the third capsule, climbing a 2-unit step, the determinism run twice) and prints one
/// JSON object with their figures. Exit code 1 when the two determinism runs differ.
/// </summary>
public sealed class PhysicsScenariosCommand : IBenchCommand
{
    public string Name => "physics-scenarios";

    public int Run(string[] args)
    {
        var stack = PhysicsScenarios.Stack(capsules: 30, seconds: 60f);
        // The index counts from zero, so 2 removes the third capsule.
        float settle = PhysicsScenarios.RemovalSettleSeconds(capsules: 30, index: 2);
        var step = PhysicsScenarios.StepUp(capsules: 10, rise: 2f);
        ulong first = PhysicsScenarios.DeterminismHash();
        ulong second = PhysicsScenarios.DeterminismHash();

        using var buffer = new MemoryStream();
        // The inner using disposes the writer before the buffer is read; bytes not yet flushed
        // would be missing from the printed text.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("stack");
            json.WriteNumber("dudes", stack.Capsules);
            json.WriteNumber("seconds", (int)stack.Seconds);
            json.WriteBoolean("intact", stack.Intact);
            json.WriteNumber("maxSag", Round(stack.MaxSag));
            json.WriteNumber("maxVerticalJitter", Round(stack.MaxVerticalJitter));
            json.WriteEndObject();
            json.WriteStartObject("remove");
            // Utf8JsonWriter throws on NaN and infinity, so a non-finite settle time is written as
            // -1.
            json.WriteNumber("settleSeconds", float.IsFinite(settle) ? Round(settle) : -1.0);
            json.WriteEndObject();
            json.WriteStartObject("stepUp");
            json.WriteNumber("reported", step.Reported);
            json.WriteNumber("expected", step.Expected);
            json.WriteNumber("rodeOver", step.RodeOver);
            json.WriteEndObject();
            // Written as a 16-digit hex string because JSON readers that parse numbers as doubles
            // lose bits above 2^53.
            json.WriteString("determinismHash", first.ToString("X16", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        Console.Out.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        if (first != second)
        {
            Console.Error.WriteLine($"physics-scenarios: determinism runs differ ({first:X16} then {second:X16})");
            return 1;
        }
        if (!stack.Intact)
        {
            Console.Error.WriteLine($"physics-scenarios: stack broke: {stack.Fault}");
        }
        return 0;
    }

    private static double Round(float v) => Math.Round(v, 5);
}
