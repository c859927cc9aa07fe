using System.Text;
using System.Text.Json;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Reads a content file into a JSON document with the limits that keep a hostile file
/// harmless: the size is checked before anything is read, nesting is checked token by token
/// before the document is built, comments and trailing commas are refused. Every failure is
/// a problem in the report (with line and position for syntax errors), never an exception.
/// </summary>
internal static class JsonText
{
    /// <summary>Largest content file read, bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Deepest nesting of objects and arrays accepted.</summary>
    public const int MaxDepth = 32;

    public static JsonDocument? ReadFile(string fullPath, Report report)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                report.Add("", "file not found");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                report.Add("", $"file is {info.Length} bytes, at most {MaxFileBytes} allowed");
                return null;
            }
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            report.Add("", $"cannot read the file: {e.Message}");
            return null;
        }
        return Parse(bytes, report);
    }

    public static JsonDocument? ReadString(string json, Report report)
    {
        if (Encoding.UTF8.GetByteCount(json) > MaxFileBytes)
        {
            report.Add("", $"text is {Encoding.UTF8.GetByteCount(json)} bytes, at most {MaxFileBytes} allowed");
            return null;
        }
        return Parse(Encoding.UTF8.GetBytes(json), report);
    }

    public static JsonDocument? Parse(byte[] bytes, Report report)
    {
        var data = new ReadOnlyMemory<byte>(bytes);
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            data = data[3..];
        }
        if (!CheckSyntax(data.Span, report))
        {
            return null;
        }
        try
        {
            return JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            report.Add(Where(e), $"invalid JSON: {Reason(e)}");
            return null;
        }
    }

    /// <summary>One pass over the tokens: syntax errors and nesting deeper than <see cref="MaxDepth"/>.</summary>
    private static bool CheckSyntax(ReadOnlySpan<byte> data, Report report)
    {
        // The reader's own limit sits above ours so that our message, with its position, comes first.
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { MaxDepth = MaxDepth + 8 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDepth)
                {
                    (int line, int column) = LineAndColumn(data, (int)reader.TokenStartIndex);
                    report.Add($"line {line}, position {column}", $"nesting is deeper than {MaxDepth} levels");
                    return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            report.Add(Where(e), $"invalid JSON: {Reason(e)}");
            return false;
        }
    }

    private static string Where(JsonException e) =>
        e.LineNumber is long line ? $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";

    /// <summary>The parser's reason without its trailing position, which the path already shows.</summary>
    private static string Reason(JsonException e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        }
        m = (cut >= 0 ? m[..cut] : m).Replace(" Change the reader options.", "", StringComparison.Ordinal);
        return m.Replace(" which is not supported in this mode", "", StringComparison.Ordinal).Trim();
    }

    private static (int line, int column) LineAndColumn(ReadOnlySpan<byte> data, int index)
    {
        int line = 1, column = 1;
        for (int i = 0; i < index && i < data.Length; i++)
        {
            if (data[i] == (byte)'\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }
        return (line, column);
    }
}
