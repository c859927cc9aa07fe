using System.CommandLine;
using System.Globalization;
using Stackway.Engine.MonoGame;

namespace Stackway.Commands;

/// <summary>Options every window command shares, and the strict parsing of sizes and durations on the command line.</summary>
public static class WindowOptions
{
    /// <summary>Exit code of a command-line value that does not parse.</summary>
    public const int UsageError = Usage.ExitCode;

    /// <summary><c>--quit-after SECONDS</c>: close the window (exit code 0) after this much real time, once a frame is drawn.</summary>
    public static Option<string> CreateQuitAfter() => new("--quit-after")
    {
        Description = "Close the window after this many seconds (0: after the first frame); exit code 0.",
        HelpName = "SECONDS",
    };

    /// <summary><c>--size WxH</c>: the window's inner size in pixels (default a 9:16 window fitted to the screen).</summary>
    public static Option<string> CreateSize() => new("--size")
    {
        Description = "Window size in pixels, WIDTHxHEIGHT (default: a 9:16 portrait window fitted to the screen).",
        HelpName = "WxH",
    };

    /// <summary><c>--fullscreen</c>: open full screen (F11 switches back to the window).</summary>
    public static Option<bool> CreateFullscreen() => new("--fullscreen")
    {
        Description = "Open full screen (F11 switches between full screen and the window).",
    };

    /// <summary>Builds the window options from the parsed command line; null and a one-line message when a value is bad.</summary>
    public static HostOptions? Read(ParseResult result, Option<string> quitAfter, string title, out string? error, Option<string>? size = null, Option<bool>? fullscreen = null)
    {
        int width = 0, height = 0;
        if (size is not null && result.GetValue(size) is { } sizeText && !TryParseSize(sizeText, out width, out height))
        {
            error = $"--size: expected WIDTHxHEIGHT with each 16 to 8192, such as 540x960, got {Usage.Quote(sizeText)}";
            return null;
        }
        double? seconds = null;
        if (result.GetValue(quitAfter) is { } text)
        {
            if (!TryParseSeconds(text, out double s))
            {
                error = $"--quit-after: expected a number of seconds (0 or more), got {Usage.Quote(text)}";
                return null;
            }
            seconds = s;
        }
        error = null;
        return new HostOptions
        {
            Title = title,
            QuitAfterSeconds = seconds,
            Width = width,
            Height = height,
            Fullscreen = fullscreen is not null && result.GetValue(fullscreen),
        };
    }

    /// <summary>A finite, non-negative number of seconds in invariant notation ("5", "0.5").</summary>
    public static bool TryParseSeconds(string text, out double seconds) =>
        TryParseNumber(text, out seconds) && seconds >= 0;

    /// <summary>
    /// A finite decimal number in invariant notation ("5", "-0.5", "1e3"), exactly as typed:
    /// like the whole-number options, no space, tab or line break before or after it.
    /// </summary>
    public static bool TryParseNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);

    /// <summary>"WIDTHxHEIGHT" with both between 16 and 8192 pixels (for example "540x960").</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x');
        if (x <= 0 || x != text.LastIndexOf('x'))
        {
            return false;
        }
        var w = text.AsSpan(0, x);
        var h = text.AsSpan(x + 1);
        if (!AllDigits(w) || !AllDigits(h) || !int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            return false;
        }
        return width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        if (s.Length is 0 or > 5)
        {
            return false;
        }
        foreach (char c in s)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Writes "error: MESSAGE" as one line to standard error (with the help hint when it names an option or argument) and returns <see cref="UsageError"/>.</summary>
    public static int Fail(string message) => Usage.Fail(message);
}
