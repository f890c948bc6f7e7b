using System.Globalization;
using System.Text;
using System.Text.Json;

namespace NextStop.Engine;

/// <summary>What reading one of the game's small JSON files found.</summary>
public enum StoredJsonState
{
    /// <summary>No file: the defaults, nothing to say.</summary>
    Missing,

    /// <summary>A JSON object in <see cref="StoredJson.Root"/>.</summary>
    Object,

    /// <summary>A plain file that is not a JSON object (cut short, or not JSON at all): <see cref="StoredJson.Problem"/> says how.</summary>
    Damaged,

    /// <summary>Not a plain file the game may read (a folder, a device, a pipe, too large): left exactly as it is.</summary>
    Refused,
}

/// <summary>
/// One of the game's JSON files read through <see cref="OwnFiles.TryRead"/>: a regular file of bounded size, a
/// UTF-8 byte-order mark skipped (some editors write one), bytes that are not UTF-8 read as replacement
/// characters (so the keys around them still read), then parsed as one JSON object. The member readers give a
/// value or a reason in plain words, so one bad value costs only itself.
/// </summary>
public sealed class StoredJson
{
    private static readonly UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private StoredJson(StoredJsonState state, string? problem, byte[]? bytes, JsonElement root, bool notUtf8)
    {
        State = state;
        Problem = problem;
        Bytes = bytes;
        Root = root;
        NotUtf8 = notUtf8;
    }

    public StoredJsonState State { get; }

    /// <summary>For a refused or damaged file: what is wrong with it, in plain words.</summary>
    public string? Problem { get; }

    /// <summary>The file's bytes as read (null when missing or refused).</summary>
    public byte[]? Bytes { get; }

    /// <summary>The object, when <see cref="State"/> is <see cref="StoredJsonState.Object"/>.</summary>
    public JsonElement Root { get; }

    /// <summary>True when some bytes were not UTF-8 and were read as replacement characters.</summary>
    public bool NotUtf8 { get; }

    /// <summary>True when the file is not JSON at all (not even a cut-short one): not ours to move or replace.</summary>
    public bool Foreign { get; private init; }

    public static StoredJson Read(string path, long limit)
    {
        string? refused = OwnFiles.TryRead(path, limit, out var bytes);
        if (refused != null) return new StoredJson(StoredJsonState.Refused, refused, null, default, false);
        if (bytes == null) return new StoredJson(StoredJsonState.Missing, null, null, default, false);
        return Parse(bytes);
    }

    /// <summary>Parses bytes as a stored file would be (for tests and for callers that read them elsewhere).</summary>
    public static StoredJson Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> body = bytes;
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        bool notUtf8 = false;
        string text;
        try
        {
            text = Strict.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            notUtf8 = true;
            text = Lenient.GetString(body);
        }
        if (string.IsNullOrWhiteSpace(text))
            return new StoredJson(StoredJsonState.Damaged, "it is empty", bytes, default, notUtf8);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                MaxDepth = 16,
                // Files edited by hand keep their notes and their last comma.
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new StoredJson(StoredJsonState.Damaged, $"it holds {Describe(doc.RootElement)}, not a set of named values", bytes, default, notUtf8);
            return new StoredJson(StoredJsonState.Object, null, bytes, doc.RootElement.Clone(), notUtf8);
        }
        catch (JsonException e)
        {
            bool foreign = !LooksLikeJson(text);
            string where = e.LineNumber is { } line && e.BytePositionInLine is { } col
                ? $" (line {line + 1}, character {col + 1})" : "";
            string problem = foreign ? "it is not a file of settings at all" : $"it is cut short or broken{where}";
            return new StoredJson(StoredJsonState.Damaged, problem, bytes, default, notUtf8) { Foreign = foreign };
        }
    }

    // A stored file is a JSON object: one cut short still begins as one. Anything else that is not JSON was never ours.
    private static bool LooksLikeJson(string text)
    {
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            return c == '{';
        }
        return true;
    }

    /// <summary>A JSON value in a few words, for a log line: what it holds, not how it is typed.</summary>
    public static string Describe(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Null: return "nothing (null)";
            case JsonValueKind.Object: return "a group of values";
            case JsonValueKind.Array: return "a list";
            case JsonValueKind.String:
                string s = v.GetString() ?? "";
                return s.Length <= 24 ? $"the text \"{s}\"" : $"a text of {s.Length} characters";
            default:
                string raw = v.GetRawText();
                return raw.Length <= 24 ? raw : $"a number of {raw.Length} digits";
        }
    }

    /// <summary>A whole number from -2,147,483,648 to 2,147,483,647, or why not.</summary>
    public static bool TryInt(JsonElement v, out int value, out string? why)
    {
        value = 0;
        why = null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value)) return true;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out decimal d) && d == decimal.Truncate(d) || IsBigInteger(v))
            why = $"{Describe(v)} is too large for a whole number here";
        else
            why = $"{Describe(v)} is not a whole number";
        return false;
    }

    private static bool IsBigInteger(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.GetRawText().TrimStart('-').All(char.IsAsciiDigit);

    /// <summary>A number (or the words NaN, Infinity, -Infinity that the store writes for those), or why not.</summary>
    public static bool TryFloat(JsonElement v, out float value, out string? why)
    {
        value = 0;
        why = null;
        if (v.ValueKind == JsonValueKind.Number && double.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            if (Math.Abs(d) <= float.MaxValue)
            {
                value = (float)d;
                return true;
            }
            why = $"{Describe(v)} is too large a number";
            return false;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": value = float.NaN; return true;
                case "Infinity": value = float.PositiveInfinity; return true;
                case "-Infinity": value = float.NegativeInfinity; return true;
            }
        }
        why = $"{Describe(v)} is not a number";
        return false;
    }

    public static bool TryBool(JsonElement v, out bool value, out string? why)
    {
        value = v.ValueKind == JsonValueKind.True;
        why = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"{Describe(v)} is not true or false";
        return why == null;
    }

    public static bool TryText(JsonElement v, int maxLength, out string value, out string? why)
    {
        value = "";
        why = null;
        if (v.ValueKind != JsonValueKind.String)
        {
            why = $"{Describe(v)} is not a text";
            return false;
        }
        string s = v.GetString() ?? "";
        if (s.Length > maxLength)
        {
            why = $"a text of {s.Length} characters is longer than {maxLength}";
            return false;
        }
        value = s;
        return true;
    }

    /// <summary>One line naming the values that could not be read: <c>"a" (why), "b" (why)</c>.</summary>
    public static string NameBadValues(IReadOnlyList<(string Key, string Why)> bad) =>
        string.Join(", ", bad.Select(b => $"\"{b.Key}\" ({b.Why})"));
}
