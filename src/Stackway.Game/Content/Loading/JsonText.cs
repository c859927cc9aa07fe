using System.Text;
using System.Text.Json;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// Reads a content file into a JSON document with the limits that keep a hostile file
/// harmless: only a regular file is opened (never a device, pipe or socket, even behind a
/// link), at most <see cref="MaxFileBytes"/> + 1 bytes are ever read, whatever the file claims
/// its size is; the text must be valid UTF-8 and every escaped string a whole UTF-16 text;
/// nesting is checked token by token before the document is built; comments and trailing
/// commas are refused. Every failure is a problem in the report (with line and position where
/// there is one), never an exception.
/// </summary>
internal static class JsonText
{
    /// <summary>Largest content file read, bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Deepest nesting of objects and arrays accepted.</summary>
    public const int MaxDepth = 32;

    /// <summary>The file as a JSON document; <paramref name="maxBytes"/> bounds its size (<see cref="MaxFileBytes"/> unless a kind of file needs more).</summary>
    public static JsonDocument? ReadFile(string fullPath, Report report, long maxBytes = MaxFileBytes)
    {
        var bytes = ReadBounded(fullPath, report, maxBytes);
        return bytes is null ? null : Parse(bytes, report);
    }

    /// <summary>The whole file when it is a regular file of at most <paramref name="maxBytes"/>; null (reported) otherwise.</summary>
    private static byte[]? ReadBounded(string fullPath, Report report, long maxBytes)
    {
        try
        {
            if (Directory.Exists(fullPath))
            {
                report.Add("", "is a folder, not a file");
                return null;
            }
            if (!File.Exists(fullPath))
            {
                report.Add("", "file not found");
                return null;
            }
            // Checked before opening: opening a pipe waits for a writer, a device may never end.
            if (FileKind.NotRegular(fullPath) is { } kind)
            {
                report.Add("", $"is {kind}, not a regular file");
                return null;
            }
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            int Limit = (int)Math.Min(maxBytes + 1, Array.MaxLength);
            var buffer = new byte[Math.Min(64 * 1024, Limit)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length == Limit)
                    {
                        break;
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, Limit));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }
                total += n;
            }
            if (total > maxBytes)
            {
                // The size a regular file reports, for the message only; what was read is what counts.
                long length = stream.CanSeek ? stream.Length : 0;
                report.Add("", length > maxBytes
                    ? $"file is {length} bytes, at most {maxBytes} allowed"
                    : $"file is more than {maxBytes} bytes, at most {maxBytes} allowed");
                return null;
            }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            report.Add("", $"cannot read the file: {e.Message}");
            return null;
        }
    }

    public static JsonDocument? ReadString(string json, Report report, long maxBytes = MaxFileBytes)
    {
        if (Encoding.UTF8.GetByteCount(json) > maxBytes)
        {
            report.Add("", $"text is {Encoding.UTF8.GetByteCount(json)} bytes, at most {maxBytes} allowed");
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
        if (!CheckEncoding(data.Span, report) || !CheckSyntax(data.Span, report))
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

    /// <summary>The first byte that is not part of valid UTF-8 text, with its line and position.</summary>
    private static bool CheckEncoding(ReadOnlySpan<byte> data, Report report)
    {
        if (System.Text.Unicode.Utf8.IsValid(data))
        {
            return true;
        }
        int i = 0;
        while (i < data.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(data[i..], out _, out int consumed) != System.Buffers.OperationStatus.Done)
            {
                break;
            }
            i += consumed;
        }
        (int line, int column) = LineAndColumn(data, i);
        report.Add($"line {line}, position {column}", $"not valid UTF-8 text (byte 0x{data[Math.Min(i, data.Length - 1)]:X2}); save the file as UTF-8");
        return false;
    }

    /// <summary>One pass over the tokens: syntax errors, nesting deeper than <see cref="MaxDepth"/>, escapes that make no text.</summary>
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
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped && !IsWholeText(ref reader))
                {
                    (int line, int column) = LineAndColumn(data, (int)reader.TokenStartIndex);
                    report.Add($"line {line}, position {column}", "a \\u escape in this text is half of a surrogate pair (such as \\ud800 alone), which is no character");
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

    /// <summary>False when the escapes of the current string leave a lone surrogate (the reader unescapes only on demand).</summary>
    private static bool IsWholeText(ref Utf8JsonReader reader)
    {
        try
        {
            reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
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
