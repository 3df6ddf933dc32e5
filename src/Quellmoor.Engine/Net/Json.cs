using System.Globalization;
using System.Text.Json;

namespace Quellmoor.Engine.Net;

public static class Json
{
    /// <summary>Parses a JSON text; bad text gives an invalid node (<see cref="JsonData.IsValid"/> false), never an exception.</summary>
    public static JsonData Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return JsonData.Invalid;
        }
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            return new JsonData(document.RootElement.Clone(), true);
        }
        catch (JsonException)
        {
            return JsonData.Invalid;
        }
    }
}

/// <summary>
/// A parsed JSON value read by kind: a member that is missing or of another kind reads as 0,
/// false, the empty text, an empty array or an invalid node. Numbers written as text and text
/// read from numbers convert, as a lenient reader would; a boolean is only true or false. An array
/// reads as at most <see cref="MaxEntries"/> entries, so no answer can stall a frame.
/// </summary>
public readonly struct JsonData
{
    /// <summary>The most entries an array reads as; the game's longest list has 350.</summary>
    public const int MaxEntries = 1000;

    private readonly JsonElement _element;

    internal JsonData(JsonElement element, bool valid)
    {
        _element = element;
        IsValid = valid;
    }

    public static JsonData Invalid => default;

    public bool IsValid { get; }

    public bool IsObject => IsValid && _element.ValueKind == JsonValueKind.Object;

    public bool IsArray => IsValid && _element.ValueKind == JsonValueKind.Array;

    public bool IsNull => !IsValid || _element.ValueKind == JsonValueKind.Null;

    public bool IsNumber => IsValid && _element.ValueKind == JsonValueKind.Number;

    public bool IsText => IsValid && _element.ValueKind == JsonValueKind.String;

    public bool Has(string name) => IsObject && _element.TryGetProperty(name, out _);

    /// <summary>The member, or an invalid node when it is missing.</summary>
    public JsonData this[string name] => IsObject && _element.TryGetProperty(name, out var member) ? new JsonData(member, true) : Invalid;

    public int Count => IsArray ? Math.Min(_element.GetArrayLength(), MaxEntries) : 0;

    public JsonData this[int index] => IsArray && index >= 0 && index < Count ? new JsonData(_element[index], true) : Invalid;

    public int GetInt(string name) => this[name].AsInt();

    public float GetFloat(string name) => this[name].AsFloat();

    public bool GetBool(string name) => this[name].AsBool();

    public string GetText(string name) => this[name].AsText();

    public JsonData GetObject(string name) => this[name] is { IsObject: true } member ? member : Invalid;

    public IReadOnlyList<JsonData> GetArray(string name) => this[name].AsArray();

    /// <summary>A number truncated towards zero and then to 32 bits.</summary>
    public int AsInt()
    {
        var number = AsDouble();
        if (double.IsNaN(number))
        {
            return 0;
        }
        var whole = Math.Truncate(number);
        return whole >= long.MinValue && whole <= long.MaxValue ? unchecked((int)(long)whole) : 0;
    }

    public float AsFloat() => double.IsNaN(AsDouble()) ? 0f : (float)AsDouble();

    /// <summary>True only for the JSON literal true.</summary>
    public bool AsBool() => IsValid && _element.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A text as it stands; a number, boolean, object or array as its JSON text; null or missing as
    /// empty. A lone surrogate escape (\ud800) reads as the replacement character instead of failing.
    /// </summary>
    public string AsText() => !IsValid ? "" : _element.ValueKind switch
    {
        JsonValueKind.String => Text(_element),
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => _element.GetRawText(),
    };

    public IReadOnlyList<JsonData> AsArray()
    {
        if (!IsArray)
        {
            return [];
        }
        var items = new JsonData[Count];
        var i = 0;
        foreach (var item in _element.EnumerateArray())
        {
            if (i == items.Length) break;
            items[i++] = new JsonData(item, true);
        }
        return items;
    }

    private static string Text(JsonElement text)
    {
        try
        {
            return text.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return Unescape(text.GetRawText());
        }
    }

    // The string's JSON text (quotes included) read by hand, each lone surrogate replaced.
    private static string Unescape(string raw)
    {
        var chars = new System.Text.StringBuilder(raw.Length);
        for (var i = 1; i < raw.Length - 1; i++)
        {
            var c = raw[i];
            if (c != '\\' || i + 1 >= raw.Length - 1)
            {
                chars.Append(c);
                continue;
            }
            var e = raw[++i];
            switch (e)
            {
                case 'b': chars.Append('\b'); break;
                case 'f': chars.Append('\f'); break;
                case 'n': chars.Append('\n'); break;
                case 'r': chars.Append('\r'); break;
                case 't': chars.Append('\t'); break;
                case 'u' when i + 4 < raw.Length && int.TryParse(raw.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                    chars.Append((char)code);
                    i += 4;
                    break;
                default: chars.Append(e); break;
            }
        }
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return chars.ToString();
    }

    public override string ToString() => IsValid ? _element.GetRawText() : "";

    private double AsDouble()
    {
        if (!IsValid)
        {
            return 0;
        }
        return _element.ValueKind switch
        {
            JsonValueKind.Number => _element.GetDouble(),
            JsonValueKind.String => double.TryParse(_element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
            JsonValueKind.True => 1,
            _ => 0,
        };
    }
}
