using System.Globalization;
using System.Text;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Text from a content file or the command line made fit for one line of a terminal. A file
/// is not trusted: a quoted value may hold line breaks, terminal escape sequences (ESC, or
/// the single-character CSI U+009B) or be a megabyte long. Every character below U+0020,
/// DEL, U+0080 to U+009F and the line and paragraph separators U+2028/U+2029 is written as
/// a JSON-style escape (<c>\n</c>, <c>\t</c>, <c>\u001b</c>), so the output of a message is
/// always exactly one line and never drives the terminal.
/// </summary>
public static class SafeText
{
    /// <summary>Characters of a quoted value kept before it is cut off with "…".</summary>
    public const int QuoteLength = 40;

    /// <summary>
    /// The value between double quotes, shortened to <paramref name="maxLength"/> characters
    /// (then "…"), with quotes, backslashes and unprintable characters escaped as in JSON.
    /// </summary>
    public static string Quote(string value, int maxLength = QuoteLength) => "\"" + Escape(value, maxLength, escapeQuotes: true) + "\"";

    /// <summary>The value as it stands, shortened and with unprintable characters escaped (no quotes added).</summary>
    public static string Shorten(string value, int maxLength = QuoteLength) => Escape(value, maxLength, escapeQuotes: false);

    /// <summary>A whole message with every unprintable character escaped; nothing is cut off.</summary>
    public static string Line(string text) => IsPrintable(text) ? text : Escape(text, int.MaxValue, escapeQuotes: false);

    public static bool IsUnprintable(char c) => c < ' ' || c is >= '\u007f' and <= '\u009f' or '\u2028' or '\u2029';

    private static bool IsPrintable(string text)
    {
        foreach (char c in text)
        {
            if (IsUnprintable(c))
            {
                return false;
            }
        }
        return true;
    }

    private static string Escape(string value, int maxLength, bool escapeQuotes)
    {
        var sb = new StringBuilder(Math.Min(value.Length, maxLength) + 8);
        int kept = Math.Min(value.Length, maxLength);
        // Never cut a surrogate pair in half.
        if (kept < value.Length && kept > 0 && char.IsHighSurrogate(value[kept - 1]))
        {
            kept--;
        }
        for (int i = 0; i < kept; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '"' or '\\' when escapeQuotes:
                    sb.Append('\\').Append(c);
                    break;
                default:
                    if (IsUnprintable(c) || char.IsSurrogate(c) && !IsPairAt(value, i))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        if (kept < value.Length)
        {
            sb.Append('…');
        }
        return sb.ToString();
    }

    private static bool IsPairAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) : i > 0 && char.IsHighSurrogate(s[i - 1]);
}
