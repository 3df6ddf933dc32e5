using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace Quellmoor.Service.Infrastructure;

/// <summary>
/// The members of a request body, read from URL-encoded form fields or from a JSON object. The
/// content type arrives in odd spellings, so a body that opens with "{" is JSON whatever it says,
/// and anything else that is not declared a form is read as JSON too.
/// </summary>
public sealed class RequestFields
{
    public const int MaxBodyBytes = 16 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly Dictionary<string, string>? _form;
    private readonly JsonElement _json;

    private RequestFields(Dictionary<string, string>? form, JsonElement json)
    {
        _form = form;
        _json = json;
    }

    /// <summary>Reads the body; on failure returns null and the refusal to answer with.</summary>
    public static async Task<(RequestFields? Fields, IResult? Refusal)> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            return (null, TooLarge(request));
        }
        // A declared length is read into a buffer of that size (bodies here are a few dozen bytes);
        // one without grows up to the limit.
        var buffer = new byte[request.ContentLength is { } declared ? (int)declared : 512];
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (request.ContentLength is not null)
                    {
                        break;
                    }
                    if (length > MaxBodyBytes)
                    {
                        return (null, TooLarge(request));
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
        }
        catch (BadHttpRequestException bad)
        {
            // Kestrel's own limits and broken framing: the client's fault, not worth a stack trace.
            Log(request).LogWarning("Unreadable request body on {Path}: {Reason}", request.Path.Value, bad.Message);
            return (null, Answer.Refuse("Bad request", bad.StatusCode));
        }
        if (length > MaxBodyBytes)
        {
            return (null, TooLarge(request));
        }
        var bytes = buffer.AsSpan(0, length);

        var looksLikeJson = bytes.TrimStart(" \t\r\n"u8) is [(byte)'{', ..];
        if (!looksLikeJson && request.ContentType?.Contains("x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) == true)
        {
            string text;
            try
            {
                text = StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                return (null, Answer.BadInput("Malformed form"));
            }
            var form = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var pair in QueryHelpers.ParseQuery(text))
            {
                // A field given twice has no one meaning, as a JSON member given twice has none.
                if (pair.Value.Count != 1)
                {
                    return (null, Answer.BadInput($"The field {Printable(pair.Key)} is given more than once"));
                }
                if (HasControl(pair.Key) || HasControl(pair.Value[0]!))
                {
                    return (null, Answer.BadInput(ControlRefusal));
                }
                form[pair.Key] = pair.Value[0]!;
            }
            return (new RequestFields(form, default), null);
        }

        JsonDocument document;
        try
        {
            // The document reads from the buffer, which no one else holds, and lives as long as the request.
            // A member given twice has no one meaning: whichever copy a reader took, another could take the other.
            document = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            return (null, Answer.BadInput("Malformed JSON"));
        }
        catch (InvalidOperationException)
        {
            // Comparing member names for copies decodes them, and a name that cannot be decoded says so this way.
            return (null, Answer.BadInput("Malformed text in JSON"));
        }
        request.HttpContext.Response.RegisterForDispose(document);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            return (null, Answer.BadInput("Malformed JSON"));
        }
        // The reader leaves a lone surrogate escape or invalid UTF-8 inside a string to the
        // first read of that string; find them now, while they are still bad input.
        if (!TextIsWellFormed(document.RootElement, out var control))
        {
            return (null, Answer.BadInput(control ? ControlRefusal : "Malformed text in JSON"));
        }
        return (new RequestFields(null, document.RootElement), null);
    }

    private static IResult TooLarge(HttpRequest request)
    {
        // One line per refused body and no stack trace, so a flood of them cannot fill the log.
        Log(request).LogWarning("Request body over {Limit} bytes refused on {Path}", MaxBodyBytes, request.Path.Value);
        return Answer.Refuse("Request too large", StatusCodes.Status413PayloadTooLarge);
    }

    private static ILogger Log(HttpRequest request) =>
        request.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RequestFields));

    private const string ControlRefusal = "Texts may not hold control characters";

    // No text the game sends holds one, and a store may refuse them (PostgreSQL refuses NUL): refused as input.
    private static bool HasControl(string text) => text.AsSpan().IndexOfAnyInRange('\0', '\x1f') >= 0 || text.AsSpan().IndexOfAnyInRange('\x7f', '\x9f') >= 0;

    private static string Printable(string name) => HasControl(name) || name.Length > 32 ? "named" : $"\"{name}\"";

    private static bool TextIsWellFormed(JsonElement element, out bool control)
    {
        try
        {
            control = !FreeOfControls(element);
            return !control;
        }
        catch (InvalidOperationException)
        {
            control = false;
            return false;
        }

        static bool FreeOfControls(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Object => element.EnumerateObject().All(m => !HasControl(m.Name) && FreeOfControls(m.Value)),
            JsonValueKind.Array => element.EnumerateArray().All(FreeOfControls),
            JsonValueKind.String => !HasControl(element.GetString()!),
            _ => true,
        };
    }

    public bool Has(string name) => _form?.ContainsKey(name) ?? _json.TryGetProperty(name, out _);

    /// <summary>A text member; null when missing or not text.</summary>
    public string? Text(string name)
    {
        if (_form is not null)
        {
            return _form.TryGetValue(name, out var value) ? value : null;
        }
        return _json.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.String ? element.GetString() : null;
    }

    /// <summary>An integer member; null when missing, not a number or not a whole 32-bit value.</summary>
    public int? Int(string name)
    {
        if (_form is not null)
        {
            return _form.TryGetValue(name, out var value) && int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number) ? number : null;
        }
        return _json.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var n) ? n : null;
    }

    /// <summary>True when the member is absent or a number: for values the service reads but never trusts.</summary>
    public bool NumberOrAbsent(string name)
    {
        if (_form is not null)
        {
            return !_form.TryGetValue(name, out var value) || double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _);
        }
        return !_json.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Number;
    }
}
