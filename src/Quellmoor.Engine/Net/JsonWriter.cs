using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quellmoor.Engine.Net;

/// <summary>
/// Writes one JSON object with its members in the order they are added:
/// <c>new JsonWriter().Add("DeviceID", id).Add("Score", 3).ToString()</c>.
/// </summary>
public sealed class JsonWriter
{
    private readonly StringBuilder _text = new("{");

    public JsonWriter Add(string name, string value) => Member(name, Quote(value ?? ""));

    public JsonWriter Add(string name, int value) => Member(name, value.ToString(CultureInfo.InvariantCulture));

    public JsonWriter Add(string name, long value) => Member(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The shortest text that reads back as the same float; NaN and infinities, which JSON lacks, as null.</summary>
    public JsonWriter Add(string name, float value) =>
        Member(name, float.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "null");

    public JsonWriter Add(string name, double value) =>
        Member(name, double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "null");

    public JsonWriter Add(string name, bool value) => Member(name, value ? "true" : "false");

    /// <summary>A member whose value is already JSON text (another writer's object, for example).</summary>
    public JsonWriter AddRaw(string name, string json) => Member(name, json);

    public override string ToString() => _text.ToString() + "}";

    private JsonWriter Member(string name, string json)
    {
        if (_text.Length > 1)
        {
            _text.Append(',');
        }
        _text.Append(Quote(name)).Append(':').Append(json);
        return this;
    }

    private static string Quote(string value) => JsonSerializer.Serialize(value, s_options);

    private static readonly JsonSerializerOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
