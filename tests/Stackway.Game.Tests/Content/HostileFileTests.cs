/*
 * Feeds the content loader files that are malformed, oversized or not files at all, and pins the
 * exact message for each. Nearly all the tests go through Write, which puts raw bytes on disk, and
 * OneLine, which loads the file as a level, insists on a single printable problem and returns the
 * text after the file name. Expected positions count from 1 and depend on the wrapper text that
 * Level adds, so changing that wrapper shifts them. Every test has its own folder, removed on
 * disposal.
 */
using System.Text;
using System.Text.Json.Nodes;
using Stackway.Game.Content.Loading;

namespace Stackway.Game.Tests.Content;

/// <summary>
/// Files made to hurt: broken encodings, endless devices, huge files, text that would drive the
/// terminal, colours padded with blanks. Each is written to disk here, read the way the game and
/// <c>validate</c> read content, and refused with one printable line naming the file.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder and file names can be reused.
    /// </summary>
    private readonly string _dir = ContentFiles.TempFolder();

    /// <summary>
    /// A recursive delete removes the symbolic links that some tests create, not the devices they
    /// point to.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single ones are literal JSON.
    /// The text before the segments is 39 characters long, which puts the first segment at position
    /// 40.
    /// </summary>
    private static string Level(string segments) => $$"""{ "endHeight": 6, "inLevelSegments": [ {{segments}} ] }""";

    /// <summary>
    /// A segment without faults, so that the one problem a test reports can only come from what the
    /// test added.
    /// </summary>
    private const string Ground = """{ "type": "Normal", "normal": { "length": 30, "topY": 1 } }""";

    /// <summary>
    /// Takes bytes rather than a string because encoding a string could not produce the invalid
    /// UTF-8 that some cases need.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The loader's return value is ignored here; what counts is the list of problems it hands out.
    /// </summary>
    private static ContentProblem[] Problems(string path)
    {
        ContentLoader.TryLoadLevel(path, ContentFiles.Scene, out var problems);
        return problems;
    }

    /// <summary>One problem, printable on one line, naming the file; its text after the file name.</summary>
    private static string OneLine(string path)
    {
        var problem = Assert.Single(Problems(path));
        string line = problem.ToString();
        Assert.StartsWith(ContentPaths.Display(path) + ": ", line);
        Assert.DoesNotContain(line, SafeText.IsUnprintable);
        // Skips the display path and the two characters of the colon and blank, so expected texts
        // need not contain the temporary folder's name.
        return line[(ContentPaths.Display(path).Length + 2)..];
    }

    public static TheoryData<string, byte[], string> BrokenBytes => new()
    {
        { "a byte that is no UTF-8", [.. Encoding.UTF8.GetBytes(Level("""{ "type": "Nor""")), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("""mal" }""")],
            "line 1, position 58: not valid UTF-8 text (byte 0xFF); save the file as UTF-8" },
        { "a UTF-8 sequence cut short", [.. Encoding.UTF8.GetBytes("{ \"endHeight\": 6, \"x\": \""), 0xE2, 0x82, .. Encoding.UTF8.GetBytes("\" }")],
            "line 1, position 25: not valid UTF-8 text (byte 0xE2); save the file as UTF-8" },
        { "an encoded surrogate", [.. Encoding.UTF8.GetBytes("{ \"x\": \""), 0xED, 0xA0, 0x80, .. Encoding.UTF8.GetBytes("\" }")],
            "line 1, position 9: not valid UTF-8 text (byte 0xED); save the file as UTF-8" },
        { "a lone high surrogate escape in a value", Encoding.UTF8.GetBytes(Level("""{ "type": "\ud800" }""")),
            "line 1, position 50: a \\u escape in this text is half of a surrogate pair (such as \\ud800 alone), which is no character" },
        { "a lone low surrogate escape in a field name", Encoding.UTF8.GetBytes("""{ "endHeight": 6, "a\udc00b": 1 }"""),
            "line 1, position 19: a \\u escape in this text is half of a surrogate pair (such as \\ud800 alone), which is no character" },
        { "a high surrogate escape followed by no low one", Encoding.UTF8.GetBytes("""{ "endHeight": 6, "x": "\ud83d\u0041" }"""),
            "line 1, position 24: a \\u escape in this text is half of a surrogate pair (such as \\ud800 alone), which is no character" },
    };

    [Theory]
    [MemberData(nameof(BrokenBytes))]
    public void A_file_that_is_no_text_is_one_problem_naming_it(string _, byte[] bytes, string expected)
    {
        // The first parameter is only a label that tells the cases apart in the test output.
        Assert.Equal(expected, OneLine(Write("level.json", bytes)));
    }

    [Fact]
    public void A_whole_surrogate_pair_escape_is_text()
    {
        // The two escapes together form one valid character. Using them in an unknown field name
        // makes the loader quote the name back, which shows that the pair was decoded and printed
        // as text.
        string path = Write("pair.json", Encoding.UTF8.GetBytes("""{ "endHeight": 6, "x\ud83d\ude00": 1, "inLevelSegments": [ """ + Ground + " ] }"));
        Assert.Equal("[\"x😀\"]: unknown field (expected one of: endHeight, inLevelSegments)", OneLine(path));
    }

    [Fact]
    public void A_file_far_above_the_limit_is_refused_without_being_read_whole()
    {
        // 4 GB that take no disk space: the reader must stop after the limit.
        string path = Path.Combine(_dir, "huge.json");
        using (var stream = new FileStream(path, FileMode.Create))
        {
            // Extends the file without writing any data. The long literal is needed because 4 <<
            // 30 does not fit in an int.
            stream.SetLength(4L << 30);
        }
        // This counter covers the whole process, so work on other threads is included. The ceiling
        // is set as a multiple of the size limit, not of the file's size.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        string line = OneLine(path);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal($"file is {4L << 30} bytes, at most {ContentLoader.MaxFileBytes} allowed", line);
        Assert.InRange(allocated, 0, 8 * ContentLoader.MaxFileBytes);
    }

    [Fact]
    public void A_link_to_an_endless_device_is_refused_before_it_is_opened()
    {
        // The device paths are specific to Linux; on other systems the test returns early and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string path = Path.Combine(_dir, "zero.json");
        // /dev/zero never reports an end, so reading it to the end would never finish. The refusal
        // therefore has to rest on the kind of file, found by following the link.
        File.CreateSymbolicLink(path, "/dev/zero");

        Assert.Equal("is a character device, not a regular file", OneLine(path));
        Assert.Equal("is a folder, not a file", OneLine(_dir));
    }

    [Fact]
    public void Validate_names_a_device_among_good_files_and_carries_on()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string levels = Path.Combine(_dir, ContentPaths.LevelsFolder);
        Directory.CreateDirectory(levels);
        // The good level sits beside the device link, so the count of one level at the end shows
        // that the link did not stop the rest of the folder from being checked.
        File.WriteAllText(Path.Combine(levels, "01.json"), Level(Ground));
        File.CreateSymbolicLink(Path.Combine(levels, "02.json"), "/dev/urandom");

        var result = ContentValidation.Validate([levels]);

        var problem = Assert.Single(result.problems);
        Assert.EndsWith("02.json: is a character device, not a regular file", problem.ToString());
        Assert.Equal(1, result.levels);
    }

    public static TheoryData<string, string, string> UnprintableText => new()
    {
        { "an escaped newline in a field name", Level("""{ "type": "Normal", "ty\npe": 1, "normal": { "length": 30, "topY": 1 } }"""),
            "inLevelSegments[0][\"ty\\npe\"]: unknown field (expected one of: type, normal, bridge, slide, stair)" },
        { "an ANSI escape in a field name", Level("""{ "type": "Normal", "\u001b[31mred": 2, "normal": { "length": 30, "topY": 1 } }"""),
            "inLevelSegments[0][\"\\u001b[31mred\"]: unknown field (expected one of: type, normal, bridge, slide, stair)" },
        { "a raw single-character CSI in a value", Level("{ \"type\": \"\u009b2J\" }"),
            "inLevelSegments[0].type: unknown segment type \"\\u009b2J\": expected Normal, Bridge or Slide (or 0, 1, 2)" },
        { "an ANSI escape in a value", Level("""{ "type": "Normal", "normal": { "length": "\u001b]0;pwned\u0007", "topY": 1 } }"""),
            "inLevelSegments[0].normal.length: expected a number, found the text \"\\u001b]0;pwned\\u0007\"" },
        { "a field name of ten thousand letters", Level("{ \"type\": \"Normal\", \"" + new string('x', 10_000) + "\": 1, \"normal\": { \"length\": 30, \"topY\": 1 } }"),
            "inLevelSegments[0][\"" + new string('x', SafeText.QuoteLength) + "…\"]: unknown field (expected one of: type, normal, bridge, slide, stair)" },
        { "a number of a hundred thousand digits", Level("""{ "type": "Normal", "normal": { "length": 1""" + new string('0', 100_000) + """, "topY": 1 } }"""),
            "inLevelSegments[0].normal.length: 1" + new string('0', SafeText.QuoteLength - 1) + "… is out of range (must be > 0 and at most 1000)" },
        { "a line separator in a value", Level("{ \"type\": \"Nor\u2028mal\" }"),
            "inLevelSegments[0].type: unknown segment type \"Nor\\u2028mal\": expected Normal, Bridge or Slide (or 0, 1, 2)" },
    };

    [Theory]
    [MemberData(nameof(UnprintableText))]
    public void Quoted_text_is_one_short_printable_line(string _, string json, string expected)
    {
        Assert.Equal(expected, OneLine(Write("level.json", Encoding.UTF8.GetBytes(json))));
    }

    [Fact]
    public void A_syntax_error_in_a_long_line_quotes_none_of_the_file()
    {
        string json = "{ \"endHeight\": 6, \"inLevelSegments\": [ " + new string(' ', 5000) + "\u001b[2J ] }";
        string line = OneLine(Write("level.json", Encoding.UTF8.GetBytes(json)));
        // The opening text takes 39 characters and the blanks 5000, so the stray escape character
        // is at 39 + 5000 + 1 = 5040.
        Assert.StartsWith("line 1, position 5040: invalid JSON: ", line);
        // With 5000 blanks on the line, quoting it in the message would far exceed this bound.
        Assert.True(line.Length < 200, line);
    }

    /// <summary>
    /// Several of these, such as "# 12345" and "#+12345", have exactly the seven characters of a
    /// proper #RRGGBB, so a length check alone would let them through. Number parsers often
    /// tolerate surrounding blanks, so each character has to be a hex digit in its own right.
    /// </summary>
    public static TheoryData<string> PaddedColours => ["# 12345", "#12345 ", " #123456", "#\t12345", "#123456\n", "#+12345", "#0x1234", "#12345678 "];

    [Theory]
    [MemberData(nameof(PaddedColours))]
    public void A_colour_with_blanks_or_signs_is_refused(string colour)
    {
        // Starts from a shipped profile and replaces one colour, so the one problem expected can
        // only be about boxMat.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFiles.Root, ContentPaths.ProfilesFolder, "lagoon.json")))!.AsObject();
        root["boxMat"] = colour;
        string path = Path.Combine(_dir, "lagoon.json");
        File.WriteAllText(path, root.ToJsonString());

        ContentLoader.TryLoadProfile(path, out var problems);

        var problem = Assert.Single(problems);
        // The found text is built with the same quoting helper the message should use, so a tab or
        // newline in the colour appears in its printable form; the check below confirms that
        // independently.
        Assert.Equal($"{ContentPaths.Display(path)}: boxMat: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found the text {SafeText.Quote(colour, 30)}", problem.ToString());
        Assert.DoesNotContain(problem.ToString(), SafeText.IsUnprintable);
    }
}
