namespace Quellmoor.Service.Infrastructure;

/// <summary>The envelope every endpoint but registration answers with: "Status" 1 or 0 and a "Body".</summary>
public static class Answer
{
    public static IResult Ok(object body) => Results.Json(new { Status = 1, Body = body });

    /// <summary>
    /// By default a refusal goes out as HTTP 200, so only Status 0 marks it.
    /// </summary>
    public static IResult Refuse(string message, int httpStatus = StatusCodes.Status200OK) =>
        Results.Json(new { Status = 0, Body = message }, statusCode: httpStatus);

    public static IResult BadInput(string message) => Refuse(message, StatusCodes.Status400BadRequest);

    public static IResult NotAuthorised() => Refuse("Not authorised", StatusCodes.Status401Unauthorized);

    public const int Accepted = 1;
    public const int Refused = 0;

    /// <summary>
    /// An answer that never changes, as <see cref="Ok"/> or <see cref="Refuse"/> would give it, its
    /// bytes made once: for the answers a write gives over and over.
    /// </summary>
    public static IResult Constant(int status, string message, int httpStatus = StatusCodes.Status200OK)
    {
        var body = new System.IO.MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(body))
        {
            json.WriteStartObject();
            json.WriteNumber("Status", status);
            json.WriteString("Body", message);
            json.WriteEndObject();
        }
        return new Encoded(body.ToArray(), httpStatus);
    }

    private sealed class Encoded(byte[] body, int httpStatus) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var response = context.Response;
            response.StatusCode = httpStatus;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body).AsTask();
        }
    }

    public static Task WriteAsync(HttpContext context, int httpStatus, string message)
    {
        // Set before the body, whose first write sends the headers.
        context.Response.StatusCode = httpStatus;
        return context.Response.WriteAsJsonAsync(new { Status = 0, Body = message });
    }
}
