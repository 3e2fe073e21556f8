using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// Reads a request body of bounded size and turns it into a wire record, refusing anything
/// malformed. The two steps are apart so that a handler reads the whole body, the only wait on the
/// client, before it takes a database connection.
/// </summary>
internal static class RequestBody
{
    public static Task<byte[]> ReadAsync(HttpContext context, int limit) =>
        context.Request.ContentLength > limit ? throw TooLarge(limit) : ReadBoundedAsync(context, limit);

    public static T Parse<T>(byte[] bytes) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, WireJson.Options)
                ?? throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest, "Request body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest, Describe(e));
        }
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpContext context, int limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int read;
            // Not cancelled with RequestAborted: a read cancelled halfway leaves the server's body
            // reader busy, and the server then logs an error when it drains the body. A client gone
            // ends the read anyway (a reset), and one too slow is cut off by the body rate limit.
            while ((read = await context.Request.Body.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + read > limit) throw TooLarge(limit);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (Exception e) when (e is not ApiException)
        {
            // Whatever the server raises while reading the body: broken framing (a bad or
            // overflowing chunk size), a body timeout, the server's own size limit, or the client gone.
            // The read ends in a reset or, when the abort wins the race, in a cancelled read.
            if (e is ConnectionResetException or OperationCanceledException || context.RequestAborted.IsCancellationRequested) throw new ClientGoneException(e);
            if (e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }) throw TooLarge(limit);
            var status = e is BadHttpRequestException { StatusCode: >= 400 and < 500 } bad ? bad.StatusCode : StatusCodes.Status400BadRequest;
            throw new ApiException(status, ErrorCodes.InvalidRequest, "Request body could not be read");
        }
        return buffer.ToArray();
    }

    private static string Describe(JsonException e)
    {
        var where = string.IsNullOrEmpty(e.Path) ? "" : $" at {e.Path}";
        return e.Message.Contains("missing required properties", StringComparison.Ordinal)
            ? "Request body lacks a required field"
            : $"Malformed request body{where}";
    }

    private static ApiException TooLarge(int limit) =>
        new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.BodyTooLarge, $"Request body is larger than {limit} bytes");
}

/// <summary>The client reset or closed its connection while sending the body: nobody is left to answer.</summary>
internal sealed class ClientGoneException(Exception cause) : Exception("The client went away while sending its request", cause);
