using System.Buffers.Text;
using System.Security.Cryptography;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// Login tokens: 32 random bytes handed out as base64url at an e-mail login or a registration, so
/// that the game keeps no password. The store keeps only their SHA-256. A token logs in once: the
/// login takes it and hands out the next (so a token renews with use, and a copied one that was
/// used stops working); a player's tokens can all be revoked.
/// </summary>
internal sealed class LoginTokens(ILoginTokenStore store, TimeProvider clock, TimeSpan lifetime)
{
    private const int TokenBytes = 32;

    /// <summary>Issues a new token for the player.</summary>
    public async Task<string> IssueAsync(long playerId, CancellationToken ct)
    {
        var token = RandomNumberGenerator.GetBytes(TokenBytes);
        await store.AddLoginTokenAsync(playerId, SHA256.HashData(token), clock.GetUtcNow() + lifetime, ct);
        return Base64Url.EncodeToString(token);
    }

    /// <summary>Takes the token; its player, or a refusal with 1015 for a token that is not live.</summary>
    public async Task<(long PlayerId, string PublicId, string? Username)> RedeemAsync(string token, CancellationToken ct)
    {
        var bytes = Parse(token) ?? throw Refused();
        return await store.TakeLoginTokenAsync(SHA256.HashData(bytes), clock.GetUtcNow(), ct) ?? throw Refused();
    }

    private static ApiException Refused() =>
        new(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidLoginToken, "Login token is invalid, used, revoked or expired");

    private static byte[]? Parse(string token)
    {
        if (token.Length == 0 || token.Length > 64) return null;
        var bytes = new byte[Base64Url.GetMaxDecodedLength(token.Length)];
        if (Base64Url.DecodeFromChars(token, bytes, out _, out var written) != System.Buffers.OperationStatus.Done) return null;
        return written == TokenBytes ? bytes[..written] : null;
    }
}
