using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;

namespace Stackway.Game.Content.Loading;

/// <summary>
/// An accepted range of numbers. <see cref="Any"/> is the widest range any content value
/// may take (±1,000,000), so that no file can hand the game an absurd magnitude.
/// </summary>
internal readonly record struct NumberRange(double min, double max, bool minExclusive = false)
{
    public const double Limit = 1_000_000;

    public static readonly NumberRange Any = new(-Limit, Limit);

    public static readonly NumberRange Positive = new(0, Limit, minExclusive: true);

    public static readonly NumberRange NonNegative = new(0, Limit);

    public static readonly NumberRange Unit = new(0, 1);

    public static NumberRange AtLeast(double min) => new(min, Limit);

    public static NumberRange Between(double min, double max) => new(min, max);

    public bool Contains(double v) => (minExclusive ? v > min : v >= min) && v <= max;

    public string Describe()
    {
        bool low = min > -Limit, high = max < Limit;
        if (low && !high)
        {
            return minExclusive ? $"> {Text(min)}" : $"at least {Text(min)}";
        }
        if (!low && high)
        {
            return $"at most {Text(max)}";
        }
        return minExclusive ? $"> {Text(min)} and at most {Text(max)}" : $"between {Text(min)} and {Text(max)}";
    }

    public static string Text(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}

/// <summary>
/// A strict view of one JSON object: the fields it may hold are named up front, and every
/// other field, a field given twice, a missing required field, a value of the wrong type or
/// out of range is reported with its JSON path. A read that fails reports once and answers a
/// harmless fallback, so one pass collects every problem of a file.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement _element;
    private readonly string[] _allowed;

    private JsonFields(JsonElement element, string path, Report report, string[] allowed)
    {
        _element = element;
        this.path = path;
        this.report = report;
        _allowed = allowed;
    }

    public string path { get; }

    public Report report { get; }

    /// <summary>The object at <paramref name="element"/>, or null (reported) when it is not an object.</summary>
    public static JsonFields? Open(JsonElement element, string path, Report report, params string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            report.Add(path, $"expected an object, found {Describe(element)}");
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                report.Add(Join(path, property.Name), $"unknown field (expected one of: {string.Join(", ", allowed)})");
            }
            else if (!seen.Add(property.Name))
            {
                report.Add(Join(path, property.Name), "field appears more than once");
            }
        }
        return new JsonFields(element, path, report, allowed);
    }

    /// <summary>
    /// The JSON path of a field: <c>path.name</c> for a plain name, <c>path["…"]</c> (quoted,
    /// shortened, escaped) for any other, so a hostile field name cannot break the message.
    /// </summary>
    public static string Join(string path, string name)
    {
        if (!IsPlainName(name))
        {
            return $"{path}[{SafeText.Quote(name)}]";
        }
        return path.Length == 0 ? name : path + "." + name;
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length is 0 or > SafeText.QuoteLength || char.IsAsciiDigit(name[0]))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A value's JSON text for a message: shortened, on one line.</summary>
    public static string Raw(JsonElement value) => SafeText.Shorten(value.GetRawText());

    public string PathOf(string name) => Join(path, name);

    public bool Has(string name) => TryGet(name, out _);

    public bool TryGet(string name, out JsonElement value)
    {
        Debug.Assert(Array.IndexOf(_allowed, name) >= 0, $"field {name} is not declared");
        return _element.TryGetProperty(name, out value);
    }

    /// <summary>The element of a field; null when absent (reported when <paramref name="required"/>).</summary>
    public JsonElement? Element(string name, bool required)
    {
        if (TryGet(name, out var value))
        {
            return value;
        }
        if (required)
        {
            Missing(name);
        }
        return null;
    }

    public void Missing(string name) => report.Add(PathOf(name), "required field is missing");

    /// <summary>A number; required unless <paramref name="ifAbsent"/> is given.</summary>
    public float Float(string name, NumberRange range, float? ifAbsent = null)
    {
        if (!TryGet(name, out var value))
        {
            if (ifAbsent is null)
            {
                Missing(name);
            }
            return ifAbsent ?? Fallback(range);
        }
        return ReadFloat(value, PathOf(name), report, range, out float v) ? v : ifAbsent ?? Fallback(range);
    }

    /// <summary>A number that may also be given as null or left out: both mean "the default".</summary>
    public float? OptionalFloat(string name, NumberRange range)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return ReadFloat(value, PathOf(name), report, range, out float v) ? v : null;
    }

    /// <summary>A whole number; required unless <paramref name="ifAbsent"/> is given.</summary>
    public int Int(string name, NumberRange range, int? ifAbsent = null)
    {
        if (!TryGet(name, out var value))
        {
            if (ifAbsent is null)
            {
                Missing(name);
            }
            return ifAbsent ?? (int)Fallback(range);
        }
        return ReadInt(value, PathOf(name), report, range, out int v) ? v : ifAbsent ?? (int)Fallback(range);
    }

    public bool Bool(string name, bool? ifAbsent = null)
    {
        if (!TryGet(name, out var value))
        {
            if (ifAbsent is null)
            {
                Missing(name);
            }
            return ifAbsent ?? false;
        }
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }
        report.Add(PathOf(name), $"expected true or false, found {Describe(value)}");
        return ifAbsent ?? false;
    }

    /// <summary>A non-empty text of at most <paramref name="maxLength"/> characters.</summary>
    public string String(string name, int maxLength = 100)
    {
        if (!TryGet(name, out var value))
        {
            Missing(name);
            return "";
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            report.Add(PathOf(name), $"expected a text, found {Describe(value)}");
            return "";
        }
        string s = value.GetString()!;
        if (s.Length == 0 || s.Length > maxLength)
        {
            report.Add(PathOf(name), $"expected a text of 1 to {maxLength} characters, found {s.Length}");
            return "";
        }
        return s;
    }

    public Vector2 Vec2(string name, NumberRange each, Vector2? ifAbsent = null)
    {
        if (!TryGet(name, out var value))
        {
            if (ifAbsent is null)
            {
                Missing(name);
            }
            return ifAbsent ?? default;
        }
        return ReadVector(value, PathOf(name), report, 2, each, out var v) ? new Vector2(v[0], v[1]) : ifAbsent ?? default;
    }

    public Vector3 Vec3(string name, NumberRange each, Vector3? ifAbsent = null)
    {
        if (!TryGet(name, out var value))
        {
            if (ifAbsent is null)
            {
                Missing(name);
            }
            return ifAbsent ?? default;
        }
        return ReadVector(value, PathOf(name), report, 3, each, out var v) ? new Vector3(v[0], v[1], v[2]) : ifAbsent ?? default;
    }

    /// <summary>An array of [x, y] points; null when absent (reported when required).</summary>
    public Vector2[]? Vec2Array(string name, NumberRange each, bool required = false, int? exactCount = null, int maxCount = 10_000)
    {
        var items = Items(name, required, exactCount, maxCount, "points");
        if (items is null)
        {
            return null;
        }
        var result = new Vector2[items.Value.GetArrayLength()];
        int i = 0;
        foreach (var item in items.Value.EnumerateArray())
        {
            if (ReadVector(item, $"{PathOf(name)}[{i}]", report, 2, each, out var v))
            {
                result[i] = new Vector2(v[0], v[1]);
            }
            i++;
        }
        return result;
    }

    /// <summary>An array of [x, y, z] points; null when absent (reported when required).</summary>
    public Vector3[]? Vec3Array(string name, NumberRange each, bool required = false, int maxCount = 10_000)
    {
        var items = Items(name, required, null, maxCount, "points");
        if (items is null)
        {
            return null;
        }
        var result = new Vector3[items.Value.GetArrayLength()];
        int i = 0;
        foreach (var item in items.Value.EnumerateArray())
        {
            if (ReadVector(item, $"{PathOf(name)}[{i}]", report, 3, each, out var v))
            {
                result[i] = new Vector3(v[0], v[1], v[2]);
            }
            i++;
        }
        return result;
    }

    public int[]? IntArray(string name, NumberRange each, bool required = true, int maxCount = 10_000)
    {
        var items = Items(name, required, null, maxCount, "numbers");
        if (items is null)
        {
            return null;
        }
        var result = new int[items.Value.GetArrayLength()];
        int i = 0;
        foreach (var item in items.Value.EnumerateArray())
        {
            if (ReadInt(item, $"{PathOf(name)}[{i}]", report, each, out int v))
            {
                result[i] = v;
            }
            i++;
        }
        return result;
    }

    public JsonFields? Object(string name, bool required, params string[] allowed)
    {
        if (!TryGet(name, out var value))
        {
            if (required)
            {
                Missing(name);
            }
            return null;
        }
        return Open(value, PathOf(name), report, allowed);
    }

    /// <summary>The objects of an array field, in order; null when absent (reported when required) or not an array.</summary>
    public List<JsonFields>? Objects(string name, bool required, int maxCount, params string[] allowed)
    {
        var items = Items(name, required, null, maxCount, "entries");
        if (items is null)
        {
            return null;
        }
        var result = new List<JsonFields>();
        int i = 0;
        foreach (var item in items.Value.EnumerateArray())
        {
            var fields = Open(item, $"{PathOf(name)}[{i}]", report, allowed);
            if (fields is not null)
            {
                result.Add(fields);
            }
            i++;
        }
        return result;
    }

    /// <summary>A curve: an array of keys [time, value] or [time, value, inTangent, outTangent], times rising.</summary>
    public Curve Curve(string name)
    {
        var items = Items(name, true, null, 64, "keys");
        if (items is null)
        {
            return new Curve();
        }
        if (items.Value.GetArrayLength() == 0)
        {
            report.Add(PathOf(name), "a curve needs at least one key");
            return new Curve();
        }
        var keys = new List<CurveKey>();
        int i = 0;
        bool ok = true;
        foreach (var item in items.Value.EnumerateArray())
        {
            string at = $"{PathOf(name)}[{i}]";
            int n = item.ValueKind == JsonValueKind.Array ? item.GetArrayLength() : 0;
            if (n != 2 && n != 4)
            {
                report.Add(at, $"expected a key [time, value] or [time, value, inTangent, outTangent], found {Describe(item)}");
                ok = false;
            }
            else if (ReadVector(item, at, report, n, NumberRange.Any, out var k))
            {
                if (keys.Count > 0 && k[0] <= keys[^1].Time)
                {
                    report.Add(at, $"key times must rise: {NumberRange.Text(k[0])} follows {NumberRange.Text(keys[^1].Time)}");
                    ok = false;
                }
                keys.Add(n == 4 ? new CurveKey(k[0], k[1], k[2], k[3]) : new CurveKey(k[0], k[1]));
            }
            else
            {
                ok = false;
            }
            i++;
        }
        return ok ? new Curve(keys.ToArray()) : new Curve();
    }

    /// <summary>
    /// A material: a colour "#RRGGBB" (or "#RRGGBBAA"), or an object with that colour and the
    /// optional switches <c>unlit</c> and <c>specular</c> (0 to 1).
    /// </summary>
    public Material? Material(string name, string materialName)
    {
        if (!TryGet(name, out var value))
        {
            Missing(name);
            return null;
        }
        return ReadMaterial(value, PathOf(name), report, materialName);
    }

    public Material[]? Materials(string name, string materialName, int maxCount = 64)
    {
        var items = Items(name, true, null, maxCount, "materials");
        if (items is null)
        {
            return null;
        }
        if (items.Value.GetArrayLength() == 0)
        {
            report.Add(PathOf(name), "needs at least one material");
            return null;
        }
        var result = new Material[items.Value.GetArrayLength()];
        int i = 0;
        bool ok = true;
        foreach (var item in items.Value.EnumerateArray())
        {
            var m = ReadMaterial(item, $"{PathOf(name)}[{i}]", report, $"{materialName}[{i}]");
            if (m is null)
            {
                ok = false;
            }
            else
            {
                result[i] = m;
            }
            i++;
        }
        return ok ? result : null;
    }

    public static Material? ReadMaterial(JsonElement value, string path, Report report, string materialName)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return ReadColour(value, path, report, out var colour) ? new Material(materialName, colour) : null;
        }
        var fields = Open(value, path, report, "color", "unlit", "specular");
        if (fields is null)
        {
            return null;
        }
        if (!fields.TryGet("color", out var c))
        {
            fields.Missing("color");
            return null;
        }
        bool unlit = fields.Bool("unlit", false);
        float specular = fields.Float("specular", NumberRange.Unit, 0f);
        if (!ReadColour(c, fields.PathOf("color"), report, out var col))
        {
            return null;
        }
        return new Material(materialName, col) { Unlit = unlit, Specular = specular };
    }

    private static bool ReadColour(JsonElement value, string path, Report report, out Color colour)
    {
        colour = default;
        if (value.ValueKind != JsonValueKind.String)
        {
            report.Add(path, $"expected a colour \"#RRGGBB\", found {Describe(value)}");
            return false;
        }
        string s = value.GetString()!;
        if (!IsHexColour(s) || !Color.TryParseHex(s, out colour))
        {
            report.Add(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Describe(value)}");
            return false;
        }
        return true;
    }

    /// <summary>"#" and exactly 6 or 8 hexadecimal digits: no blanks, signs or prefixes anywhere.</summary>
    private static bool IsHexColour(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#')
        {
            return false;
        }
        for (int i = 1; i < s.Length; i++)
        {
            if (!char.IsAsciiHexDigit(s[i]))
            {
                return false;
            }
        }
        return true;
    }

    private JsonElement? Items(string name, bool required, int? exactCount, int maxCount, string noun)
    {
        if (!TryGet(name, out var value))
        {
            if (required)
            {
                Missing(name);
            }
            return null;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            report.Add(PathOf(name), $"expected an array, found {Describe(value)}");
            return null;
        }
        int n = value.GetArrayLength();
        if (exactCount is int exact && n != exact)
        {
            report.Add(PathOf(name), $"expected {exact} {noun}, found {n}");
            return null;
        }
        if (n > maxCount)
        {
            report.Add(PathOf(name), $"{n} {noun}, at most {maxCount} allowed");
            return null;
        }
        return value;
    }

    public static bool ReadFloat(JsonElement value, string path, Report report, NumberRange range, out float result)
    {
        result = 0f;
        if (value.ValueKind != JsonValueKind.Number)
        {
            report.Add(path, $"expected a number, found {Describe(value)}");
            return false;
        }
        double d = value.GetDouble();
        if (!double.IsFinite(d) || !range.Contains(d))
        {
            report.Add(path, $"{Raw(value)} is out of range (must be {range.Describe()})");
            return false;
        }
        result = (float)d;
        return true;
    }

    public static bool ReadInt(JsonElement value, string path, Report report, NumberRange range, out int result)
    {
        result = 0;
        if (value.ValueKind != JsonValueKind.Number)
        {
            report.Add(path, $"expected a whole number, found {Describe(value)}");
            return false;
        }
        double d = value.GetDouble();
        if (double.IsFinite(d) && Math.Floor(d) != d)
        {
            report.Add(path, $"expected a whole number, found {Raw(value)}");
            return false;
        }
        if (!double.IsFinite(d) || !range.Contains(d))
        {
            report.Add(path, $"{Raw(value)} is out of range (must be {range.Describe()})");
            return false;
        }
        result = (int)d;
        return true;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, each within <paramref name="each"/>.</summary>
    public static bool ReadVector(JsonElement value, string path, Report report, int count, NumberRange each, out float[] result)
    {
        result = new float[count];
        string shape = count switch
        {
            2 => "[x, y]",
            3 => "[x, y, z]",
            _ => $"{count} numbers",
        };
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            report.Add(path, $"expected {shape}, found {Describe(value)}");
            return false;
        }
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !double.IsFinite(item.GetDouble()))
            {
                report.Add(path, $"expected {shape} of numbers, found {Describe(value)}");
                return false;
            }
            double d = item.GetDouble();
            if (!each.Contains(d))
            {
                report.Add(path, $"{Raw(item)} is out of range (must be {each.Describe()})");
                return false;
            }
            result[i++] = (float)d;
        }
        return true;
    }

    /// <summary>A short description of a JSON value for messages.</summary>
    public static string Describe(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                return "an object";
            case JsonValueKind.String:
                return $"the text {SafeText.Quote(value.GetString()!, 30)}";
            case JsonValueKind.Array:
                string raw = value.GetRawText();
                raw = string.Join(" ", raw.Split((char[])['\n', '\r', '\t', ' '], StringSplitOptions.RemoveEmptyEntries));
                return raw.Length > 40 ? $"an array of {value.GetArrayLength()} entries" : raw;
            case JsonValueKind.Null:
                return "null";
            default:
                return Raw(value);
        }
    }

    private static float Fallback(NumberRange range) => range.Contains(0) ? 0f : (float)Math.Clamp(range.min, -NumberRange.Limit, NumberRange.Limit);
}
