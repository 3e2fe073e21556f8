using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Backend.Storage;
using Microsoft.Extensions.Logging;
using Wire;

namespace Backend;

/// <summary>
/// Makes every failure a JSON <see cref="ErrorBody"/>: refusals keep their status, anything
/// unforeseen becomes 500 (or 503 when the database is busy or out of reach), and empty error answers from
/// routing (unknown path, wrong method) get a body too.
/// </summary>
internal static class ErrorHandling
{
    public static void UseJsonErrors(this WebApplication app, IStore store, SecurityLog security)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Errors");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (RateLimitedException e)
            {
                security.RateLimited(context, e.Limit);
                await WriteAsync(context, e.Status, e.Code, e.Message, e.RetryAfter);
            }
            catch (ApiException e)
            {
                await WriteAsync(context, e.Status, e.Code, e.Message);
            }
            catch (BadHttpRequestException e)
            {
                // Raised by the server itself for a request it cannot read (bad framing, body over the limit).
                var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ErrorCodes.BodyTooLarge : ErrorCodes.InvalidRequest;
                await WriteAsync(context, e.StatusCode, code, "Request could not be read");
            }
            catch (ClientGoneException e)
            {
                logger.LogDebug("Client left during the body of {Path}: {Cause}", context.Request.Path, e.InnerException?.Message);
                // Closed at once: the server would otherwise try to drain a body whose read broke
                // off, and log an error that its reader is still busy.
                context.Abort();
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (Exception e) when (store.IsBusy(e))
            {
                logger.LogWarning("Database busy on {Path}", context.Request.Path);
                await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, ErrorCodes.InternalError, "Service is busy; try again");
            }
            catch (Exception e)
            {
                logger.LogError(e, "Unexpected failure on {Path}", context.Request.Path);
                await WriteAsync(context, StatusCodes.Status500InternalServerError, ErrorCodes.InternalError, "Unexpected service error");
            }
        });
        app.UseStatusCodePages(async statusContext =>
        {
            var context = statusContext.HttpContext;
            var status = context.Response.StatusCode;
            var message = status switch
            {
                StatusCodes.Status404NotFound => "No such operation",
                StatusCodes.Status405MethodNotAllowed => "Operations are called with POST",
                _ => $"Request refused ({status})",
            };
            await WriteAsync(context, status, ErrorCodes.InvalidRequest, message);
        });
    }

    private static async Task WriteAsync(HttpContext context, int status, int code, string message, TimeSpan? retryAfter = null)
    {
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = status;
        if (retryAfter is { } wait)
            context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            await context.Response.WriteAsJsonAsync(ErrorBody.For(code, message), WireJson.Options);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client reset the connection before the answer went out; nobody is left to tell.
        }
    }
}
