using System.Buffers.Text;
using System.Security.Cryptography;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// Login tokens: 32 random bytes handed out as base64url at an e-mail login or a registration, so
/// that the game keeps no password. The store keeps only their SHA-256. A token login takes the
/// token and hands out the next, so a token renews with use. A token whose successor was never used
/// logs in again, with a fresh successor in place of that one: the answer that carried it may have
/// been lost. A token used after its successor was used has been copied, and the chain of tokens it
/// belongs to is revoked. A player's tokens can all be revoked.
/// </summary>
internal sealed class LoginTokens(ILoginTokenStore store, TimeProvider clock, TimeSpan lifetime)
{
    private const int TokenBytes = 32;

    /// <summary>Issues a new token for the player, the first of a chain.</summary>
    public async Task<string> IssueAsync(long playerId, CancellationToken ct)
    {
        var token = RandomNumberGenerator.GetBytes(TokenBytes);
        await store.AddLoginTokenAsync(playerId, SHA256.HashData(token), clock.GetUtcNow() + lifetime, ct);
        return Base64Url.EncodeToString(token);
    }

    /// <summary>Presents the token: what it came to, and for an accepted one the token that follows it.</summary>
    public async Task<(LoginTokenUse Use, string? Next)> UseAsync(string token, CancellationToken ct)
    {
        if (Parse(token) is not { } bytes) return (new LoginTokenUse(LoginTokenOutcome.NotLive), null);
        var next = RandomNumberGenerator.GetBytes(TokenBytes);
        var now = clock.GetUtcNow();
        var use = await store.UseLoginTokenAsync(SHA256.HashData(bytes), SHA256.HashData(next), now, now + lifetime, ct);
        return (use, use.Outcome is LoginTokenOutcome.Renewed or LoginTokenOutcome.RenewedAgain ? Base64Url.EncodeToString(next) : null);
    }

    public static ApiException Refused() =>
        new(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidLoginToken, "Login token is invalid, used, revoked or expired");

    private static byte[]? Parse(string token)
    {
        if (token.Length == 0 || token.Length > 64) return null;
        var bytes = new byte[Base64Url.GetMaxDecodedLength(token.Length)];
        if (Base64Url.DecodeFromChars(token, bytes, out _, out var written) != System.Buffers.OperationStatus.Done) return null;
        return written == TokenBytes ? bytes[..written] : null;
    }
}
