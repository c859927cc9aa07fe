/*
 * Runs the built stackway.dll in child processes and checks what a calling script would see: the
 * exit code, standard output, standard error and the files written. Each test hands its arguments
 * to Run, which waits for the process to end; tests of single-level runs that succeed then take
 * the JSON summary from the last output line with LastLine. Tests that need files make a folder
 * with a fresh GUID in its name and delete it in a finally block, so a failed assertion cleans up
 * too. Determinism is checked by giving two processes the same work and comparing what they
 * report.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Stackway.Tests.Commands;

/// <summary>The simulate command as a user runs it: a separate process of the executable, its last output line, its exit code.</summary>
public sealed class SimulateCommandTests
{
    /// <summary>
    /// BaseDirectory is the folder the tests run from, so the dll has to be there before any of
    /// these tests can start it.
    /// </summary>
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "stackway.dll");

    /// <summary>
    /// Blocks until the child has ended, so a caller can read the files the command wrote straight
    /// away.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dll is the first argument to dotnet and the rest go to the program. ArgumentList
        // keeps each entry whole, so a path with spaces still arrives as one argument.
        psi.ArgumentList.Add(Exe);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Only the child's copy of the environment loses DISPLAY. A command that tried to open an
        // X11 window would fail here, so simulate and screenshot have to work without one.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A pipe holds a limited amount, and a child that filled
        // one nobody was reading would block on its write while WaitForExit waited for it to end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // The process is gone by now, but its last output may still be on the way; Result waits
        // until each stream has been read to its end.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Without TrimEnd the final newline would make the last element empty and Parse would throw.
    /// Earlier lines, such as the "wrote" line of a --wav run, are passed over.
    /// </summary>
    private static JsonElement LastLine(string stdout)
    {
        var lines = stdout.TrimEnd().Split('\n');
        return JsonDocument.Parse(lines[^1]).RootElement;
    }

    [Fact]
    public void Two_processes_with_the_same_arguments_print_the_same_state_hash()
    {
        string[] args = ["simulate", "8", "--max-seconds", "12", "--seed", "7"];
        var a = Run(args);
        var b = Run(args);
        Assert.True(a.code == 0, a.stderr);
        Assert.True(b.code == 0, b.stderr);
        var ja = LastLine(a.stdout);
        var jb = LastLine(b.stdout);
        // The length is checked first, so two equal but empty hashes cannot pass the comparison
        // that follows.
        Assert.Equal(16, ja.GetProperty("stateHash").GetString()!.Length);
        Assert.Equal(ja.GetProperty("stateHash").GetString(), jb.GetProperty("stateHash").GetString());
        Assert.Equal(ja.GetProperty("steps").GetInt32(), jb.GetProperty("steps").GetInt32());
        Assert.Equal(8, ja.GetProperty("level").GetInt32());
        // Reaching --max-seconds is a result, not an error: both processes ended with exit code 0
        // above.
        Assert.Equal("timeout", ja.GetProperty("result").GetString());
    }

    [Fact]
    public void A_touch_script_run_reports_its_level_file_and_result()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackway-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "steer.json");
            File.WriteAllText(script, """{"touch": [[0, 0.5], [2, 0.5], [2.5, 0.75]]}""");
            string trace = Path.Combine(dir, "trace.jsonl");
            // The last touch is at 2.5 s and the run stops at 4 s, so the last trace line falls
            // well after the finger has moved.
            var r = Run("simulate", "1", "--steer", script, "--max-seconds", "4", "--trace", trace);
            Assert.True(r.code == 0, r.stderr);
            var j = LastLine(r.stdout);
            Assert.Equal("timeout", j.GetProperty("result").GetString());
            var lines = File.ReadAllLines(trace);
            // The trace holds one line per simulated step, so a line lost when the file is closed
            // would show up here.
            Assert.Equal(j.GetProperty("steps").GetInt32(), lines.Length);
            var last = JsonDocument.Parse(lines[^1]).RootElement;
            // The 0.25 is how far the touch moved, 0.75 - 0.5, not where it ended. The 3 compares
            // to three decimals.
            Assert.Equal(1.5, last.GetProperty("offset").GetDouble(), 3); // roadWidth 5 × sensitivity 1.2 × 0.25
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_wav_of_a_run_is_44100_Hz_16_bit_mono_sounding_and_the_same_from_two_processes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackway-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string a = Path.Combine(dir, "a.wav"), b = Path.Combine(dir, "b.wav");
            var ra = Run("simulate", "1", "--max-seconds", "3", "--wav", a);
            var rb = Run("simulate", "1", "--max-seconds", "3", "--wav", b);
            Assert.True(ra.code == 0, ra.stderr);
            Assert.True(rb.code == 0, rb.stderr);
            Assert.Equal("timeout", LastLine(ra.stdout).GetProperty("result").GetString());
            // This notice shares standard output with the JSON summary, which must still come last
            // for LastLine to parse it.
            Assert.Contains("wrote " + a, ra.stdout);
            var bytes = File.ReadAllBytes(a);
            Assert.Equal(bytes, File.ReadAllBytes(b));
            // The fixed offsets below hold for a WAV file with the plain 44-byte header: channel
            // count at 22, sample rate at 24, bits per sample at 34, size of the sample data in
            // bytes at 40.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal((short)1, BitConverter.ToInt16(bytes, 22)); // mono
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal((short)16, BitConverter.ToInt16(bytes, 34));
            // One mono sample takes two bytes: 5.5 s at 44100 Hz is 242550 samples, or 485100
            // bytes of data.
            int samples = BitConverter.ToInt32(bytes, 40) / 2;
            // The run's 3 s and the 2.5 s tail, from the level load on.
            Assert.InRange(samples / 44100.0, 5.4, 5.6);
            int loud = 0, full = 0;
            for (int i = 44; i + 1 < bytes.Length; i += 2)
            {
                // Widened to int first, because Math.Abs throws for a short of -32768. As an int
                // it gives 32768, which the >= below still counts as full scale.
                int v = Math.Abs((int)BitConverter.ToInt16(bytes, i));
                loud += v > 1000 ? 1 : 0;
                full += v >= 32767 ? 1 : 0;
            }
            Assert.True(loud > 1000, "footsteps sound");
            Assert.Equal(0, full);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    // One worker plays eleven levels after one another, longest first; then two side by side,
    // with the options a worker is given.
    [InlineData("2", "")]
    [InlineData("3", "--seed|7|--start-dudes|5|--profile|mint-canyon")]
    public void All_levels_in_parallel_processes_give_the_table_and_summaries_of_one_by_one_in_level_order(string jobs, string options)
    {
        // Splitting an empty string yields one empty element, which would reach the command as an
        // empty argument, so that case gets an empty array.
        string[] more = options.Length == 0 ? [] : options.Split('|');
        string dir = Path.Combine(Path.GetTempPath(), "stackway-all-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string one = Path.Combine(dir, "one.json"), many = Path.Combine(dir, "many.json");
            // The --jobs 1 run is the reference; the second differs from it only in the job count
            // and the JSON path.
            var a = Run(["simulate", "--all", "--max-seconds", "4", "--jobs", "1", "--json", one, .. more]);
            var b = Run(["simulate", "--all", "--max-seconds", "4", "--jobs", jobs, "--json", many, .. more]);
            Assert.True(a.code == 0, a.stderr);
            Assert.True(b.code == 0, b.stderr);
            // Every column but the measured speed (the 8th).
            static string[] Table(string stdout) => [.. stdout.TrimEnd().Split('\n').Select(line =>
                string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where((_, i) => i != 7)))];
            // Repeated spaces count as one separator, so padding makes no difference. The range
            // leaves the last line of both outputs out of the comparison.
            Assert.Equal(Table(a.stdout)[..^1], Table(b.stdout)[..^1]);
            var x = JsonDocument.Parse(File.ReadAllText(one)).RootElement;
            var y = JsonDocument.Parse(File.ReadAllText(many)).RootElement;
            Assert.Equal(x.GetArrayLength(), y.GetArrayLength());
            for (int i = 0; i < x.GetArrayLength(); i++)
            {
                // Entry 0 must be level 1, entry 1 level 2 and so on, whichever process finished
                // first.
                Assert.Equal(i + 1, y[i].GetProperty("level").GetInt32());
                // The loop below walks only the reference's fields, so this is what catches a
                // field that just the parallel run writes.
                Assert.Equal(
                    x[i].EnumerateObject().Select(f => f.Name),
                    y[i].EnumerateObject().Select(f => f.Name));
                foreach (var field in x[i].EnumerateObject())
                {
                    // The speed depends on the machine's load and differs from run to run. All
                    // other values must match as text, so even 1 and 1.0 would count as different.
                    if (field.Name != "realTimeFactor")
                    {
                        Assert.Equal(field.Value.GetRawText(), y[i].GetProperty(field.Name).GetRawText());
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Arguments are joined with | into one constant, since attribute data is fixed at compile
    /// time. The paths exist only once the test runs, so capitalised words stand in for them and
    /// are swapped below.
    /// </summary>
    [Theory]
    [InlineData("simulate|999", "LEVEL")]
    [InlineData("simulate|1|--max-seconds|0", "--max-seconds")]
    [InlineData("simulate|1|--max-seconds|-5", "--max-seconds")]
    [InlineData("simulate|1|--profile|no-such", "--profile")]
    [InlineData("simulate|/no/such/level.json", "LEVEL")]
    [InlineData("simulate|1|--steer|/no/such/steer.json", "--steer")]
    [InlineData("simulate|1|--steer|BROKEN", "steer.json: touch[0][1]")]
    [InlineData("simulate|BROKENLEVEL", "level.json")]
    [InlineData("simulate|1|--seed|-1", "--seed")]
    [InlineData("simulate|1|--wav|/no/such/folder/run.wav", "--wav")]
    [InlineData("simulate|--all|--wav|OUTWAV", "--wav")]
    [InlineData("simulate|--all|--json|/proc/x.json", "--json")]
    [InlineData("simulate|--all|--jobs|0", "--jobs")]
    [InlineData("simulate|--all|--jobs|two", "--jobs")]
    [InlineData("simulate|1|--jobs|2", "--jobs")]
    [InlineData("simulate|--worker|--all", "--worker")]
    [InlineData("screenshot|--level|1|--run|-1|--out|OUT", "--run")]
    public void Bad_input_is_one_error_line_with_exit_code_2(string argText, string named)
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackway-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string steer = Path.Combine(dir, "steer.json");
            // This parses as JSON, but the second number of the first touch is refused, hence
            // touch[0][1] in the expected message.
            File.WriteAllText(steer, """{"touch": [[0, 7]]}""");
            string level = Path.Combine(dir, "level.json");
            // The array is never closed, so this file already fails as JSON.
            File.WriteAllText(level, """{"segments": [}""");
            var args = argText.Split('|').Select(a => a switch
            {
                "BROKEN" => steer,
                "BROKENLEVEL" => level,
                "OUT" => Path.Combine(dir, "x.png"),
                "OUTWAV" => Path.Combine(dir, "x.wav"),
                _ => a,
            }).ToArray();
            var r = Run(args);
            Assert.Equal(2, r.code);
            var lines = r.stderr.TrimEnd().Split('\n');
            // A usage error (a bad option or argument) adds the help hint; a content problem stands alone.
            bool usage = named.StartsWith('-') || named == "LEVEL";
            // For example, --seed -1 gives the error and the hint, while the broken steer.json
            // gives the error alone.
            Assert.True(lines.Length == (usage ? 2 : 1), r.stderr);
            if (usage)
            {
                Assert.Equal($"see 'stackway {args[0]} --help'", lines[1]);
            }
            Assert.StartsWith("error: ", lines[0]);
            Assert.Contains(named, lines[0]);
            // Lines of a .NET stack trace start this way, so an exception printed with its trace
            // fails the test.
            Assert.DoesNotContain("   at ", r.stderr);
            Assert.Equal("", r.stdout.Trim());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // An object where the tower starts (column 3, row up to 1) is met in the first fixed step,
    // and its sound plays inside that step, while the scene is stepping its systems.
    [Theory]
    [InlineData("\"pickUps\": [[3, 0.5]]", true)]
    [InlineData("\"diamonds\": [[3, 1]]", false)]
    [InlineData("\"spikes\": [[3, 0.5]]", false)]
    [InlineData("\"boxes\": [[3, 1, 1]]", false)]
    public void A_level_with_an_object_where_the_tower_starts_plays_headless_and_renders_a_running_screenshot(string objects, bool screenshot)
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackway-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string level = Path.Combine(dir, "start.json");
            // With $$ only doubled braces insert a value, so the JSON's single braces stay as they
            // are.
            File.WriteAllText(level, $$"""{ "endHeight": 2, "inLevelSegments": [ { "type": "Normal", "normal": { "length": 30, "topY": 0, {{objects}} } } ] }""");
            var r = Run("simulate", level, "--start-dudes", "3");
            Assert.True(r.code == 0, r.stderr + r.stdout);
            var summary = LastLine(r.stdout);
            // Winning and losing both pass; a run that ends in "timeout" does not.
            Assert.Contains(summary.GetProperty("result").GetString(), new[] { "won", "partial", "lost" });
            Assert.Equal(0, summary.GetProperty("fellThrough").GetInt32());
            if (screenshot)
            {
                // Only the pickUps case gets here: its one object must be collected exactly once,
                // and the same level file is then drawn one game second into a run.
                Assert.Equal(1, summary.GetProperty("pickups").GetInt32());
                string png = Path.Combine(dir, "run.png");
                var shot = Run("screenshot", "--level", level, "--run", "1", "--out", png);
                Assert.True(shot.code == 0, shot.stderr + shot.stdout);
                Assert.True(new FileInfo(png).Length > 1000);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
