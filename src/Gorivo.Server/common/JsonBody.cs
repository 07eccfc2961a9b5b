using System.Text.Json;

namespace Gorivo.Server.common;

/// <summary>A request body read as the JSON object an endpoint takes, or refused as a bad request.</summary>
public static class JsonBody
{
    public static T Read<T>(byte[] body) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(body) ?? throw new JsonException();
        }
        catch (JsonException)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "bad-request", "the request's body is not the JSON it should be");
        }
    }
}
