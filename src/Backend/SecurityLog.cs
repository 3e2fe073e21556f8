using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// Logins, their failures and every refusal by a limit, at Information, so that an operator can
/// see an attack. A line names the operation, the account's public id where known, the client's
/// address and the outcome; never a password, ticket, device identifier or e-mail address.
/// </summary>
internal sealed class SecurityLog(ILogger logger)
{
    public void Outcome(HttpContext context, string operation, string? account, string outcome) =>
        logger.LogInformation("{Operation} {Outcome}: account {Account}, address {Address}", operation, outcome, account ?? "-", Address(context));

    public void RateLimited(HttpContext context, string limit) =>
        logger.LogInformation("Refused with 429 on {Path}: {Limit} limit reached, address {Address}", context.Request.Path.Value, limit, Address(context));

    /// <summary>The client's address: the connection's, or the forwarded one when the connection comes from a trusted proxy.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
