using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// Logins, their failures and refusals by a limit (sampled), at Information, so that an operator can
/// see an attack. A line names the operation, the account's public id where known, the client's
/// address and the outcome; never a password, ticket, device identifier or e-mail address.
/// </summary>
internal sealed class SecurityLog(ILogger logger, TimeProvider clock)
{
    // A flood is refused thousands of times a second; one line a second tells of it.
    private readonly SampledLog _refusals = new(clock);

    public void Outcome(HttpContext context, string operation, string? account, string outcome) =>
        logger.LogInformation("{Operation} {Outcome}: account {Account}, address {Address}", operation, outcome, account ?? "-", Address(context));

    /// <summary>At most one line a second, naming the last refusal and how many there were since the line before.</summary>
    public void RateLimited(HttpContext context, string limit)
    {
        if (_refusals.Due(out var count))
            logger.LogInformation("Refused with 429 on {Path}: {Limit} limit reached, address {Address} ({Count} refused since the last such line)",
                context.Request.Path.Value, limit, Address(context), count);
    }

    /// <summary>The client's address: the connection's, or the forwarded one when the connection comes from a trusted proxy.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
