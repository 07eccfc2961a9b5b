namespace Gorivo.Server.common;

/// <summary>The body of every refusal: a line a player can read and a word the game can act on.</summary>
public sealed record ApiError(string error, string code)
{
    public static IResult Result(int status, string code, string message) => Results.Json(new ApiError(message, code), statusCode: status);
}

/// <summary>A refusal raised deep in a request's handling, answered as <see cref="ApiError"/> by the one handler that catches it.</summary>
public sealed class ApiException(int status, string code, string message, int? retryAfterSeconds = null) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;

    public IResult ToResult(HttpContext http)
    {
        if (RetryAfterSeconds is int s) http.Response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ApiError.Result(Status, Code, Message);
    }
}
