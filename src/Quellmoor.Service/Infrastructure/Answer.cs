/*
 * Builds JSON replies in one envelope: BadInput and NotAuthorised go through Refuse, while
 * WriteAsync writes the same refusal shape straight to the response.
 */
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

    public static Task WriteAsync(HttpContext context, int httpStatus, string message)
    {
        // Set before the body, whose first write sends the headers.
        context.Response.StatusCode = httpStatus;
        return context.Response.WriteAsJsonAsync(new { Status = 0, Body = message });
    }
}
