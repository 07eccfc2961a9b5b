using Microsoft.AspNetCore.Http.Features;

namespace Gorivo.Server.common;

/// <summary>
/// Reads a request's body into memory only up to its endpoint's limit, and only for as long as the time-out: a body
/// over the limit is refused as soon as it passes it (or at once, by its declared length), and a client that sends it
/// a byte at a time is cut off when the time is up.
/// </summary>
public static class BodyReader
{
    public static async Task<byte[]> ReadAsync(HttpContext http, int limit, TimeSpan timeout)
    {
        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
        if (http.Request.ContentLength is long declared && declared > limit) throw TooLarge(limit);

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        cts.CancelAfter(timeout);
        // a declared length sizes the buffer (one byte more, to see the end); an undeclared one grows it as the bytes come
        var buffer = new byte[(int)Math.Min((http.Request.ContentLength ?? 16384) + 1, limit + 1L)];
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > limit) throw TooLarge(limit);
                    Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), limit + 1L));
                }
                int n = await http.Request.Body.ReadAsync(buffer.AsMemory(length), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                if (length > limit) throw TooLarge(limit);
            }
        }
        catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
        {
            throw new ApiException(StatusCodes.Status408RequestTimeout, "timeout", "the request's body came too slowly");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(limit);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            throw new ApiException(StatusCodes.Status408RequestTimeout, "timeout", "the request's body came too slowly");
        }
        return length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
    }

    private static ApiException TooLarge(int limit)
        => new(StatusCodes.Status413PayloadTooLarge, "too-large", $"the request is too large (at most {limit / 1024} KB)");
}
