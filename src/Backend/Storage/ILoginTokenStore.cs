namespace Backend.Storage;

/// <summary>
/// Login tokens: long-lived secrets that let a registered player's game log in without the password.
/// Only the SHA-256 of each token is kept; a token is used once (the login hands out the next one).
/// </summary>
internal interface ILoginTokenStore
{
    Task AddLoginTokenAsync(long playerId, byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct);

    /// <summary>Takes the live token with this hash (it is gone afterwards) and returns its player with the player's user name; null when there is none.</summary>
    Task<(long PlayerId, string PublicId, string? Username)?> TakeLoginTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct);

    /// <summary>Deletes the tokens expired by <paramref name="now"/>; returns how many.</summary>
    Task<int> DeleteExpiredLoginTokensAsync(DateTimeOffset now, CancellationToken ct);

    /// <summary>Revokes every login token of the player; returns how many there were.</summary>
    Task<int> RevokeLoginTokensAsync(long playerId, CancellationToken ct);
}
