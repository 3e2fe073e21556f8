namespace Backend.Storage;

/// <summary>
/// Login tokens: long-lived secrets that let a registered player's game log in without the password.
/// Only the SHA-256 of each token is kept. A login with a token hands out the next one of the same
/// chain; the chain starts with the token an e-mail login or a registration hands out.
/// </summary>
internal interface ILoginTokenStore
{
    /// <summary>Adds a token that starts a chain of its own.</summary>
    Task AddLoginTokenAsync(long playerId, byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct);

    /// <summary>
    /// Presents the unexpired token with this hash and, when it is accepted, adds
    /// <paramref name="nextHash"/> as its successor. A token is accepted while it or its successor
    /// is unused: presented again before its successor was used, it stands for a login whose answer
    /// was lost, so that unused successor is withdrawn and the new one replaces it. A used token
    /// presented after its successor was used has been copied: its whole chain is deleted.
    /// </summary>
    Task<LoginTokenUse> UseLoginTokenAsync(byte[] tokenHash, byte[] nextHash, DateTimeOffset now, DateTimeOffset nextExpiresAt, CancellationToken ct);

    /// <summary>Deletes the tokens expired by <paramref name="now"/>; returns how many.</summary>
    Task<int> DeleteExpiredLoginTokensAsync(DateTimeOffset now, CancellationToken ct);

    /// <summary>Revokes every login token of the player; returns how many unused ones there were.</summary>
    Task<int> RevokeLoginTokensAsync(long playerId, CancellationToken ct);
}

internal enum LoginTokenOutcome
{
    /// <summary>Unknown, expired or revoked.</summary>
    NotLive,
    /// <summary>Its first use: the successor is added.</summary>
    Renewed,
    /// <summary>Used once already, its successor never: the successor is replaced by the new one.</summary>
    RenewedAgain,
    /// <summary>Used after its successor was used: the chain is revoked.</summary>
    ChainRevoked,
}

/// <summary>What presenting a token came to; the player for an accepted one, the unused tokens deleted for a revoked chain.</summary>
internal readonly record struct LoginTokenUse(LoginTokenOutcome Outcome, long PlayerId = 0, string PublicId = "", string? Username = null, int Revoked = 0)
{
    /// <summary>The decision on a found token, from whether it and its successor were used.</summary>
    public static LoginTokenOutcome Decide(bool used, bool successorUsed) =>
        !used ? LoginTokenOutcome.Renewed : !successorUsed ? LoginTokenOutcome.RenewedAgain : LoginTokenOutcome.ChainRevoked;
}
