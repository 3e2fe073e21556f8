using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Wire;

namespace Backend;

/// <summary>A player row as the logins need it. <see cref="Id"/> stays inside the service; <see cref="PublicId"/> is shown to clients.</summary>
internal sealed record Account(long Id, string PublicId, PasswordHash? Password);

/// <summary>The player accounts: device logins, e-mail logins, registration and display names.</summary>
internal static class Accounts
{
    // SQLite's extended result code for a violated UNIQUE constraint.
    private const int UniqueViolation = 2067;

    /// <summary>Finds the device's account, creating one when allowed. Runs inside the caller's write transaction.</summary>
    public static (Account Account, bool Created)? FindOrCreateByDevice(SqliteConnection connection, SqliteTransaction transaction, string deviceId, bool create, TimeProvider clock)
    {
        using (var find = Database.Command(connection, transaction,
                   "SELECT p.id, p.public_id FROM device_logins d JOIN players p ON p.id = d.player_id WHERE d.device_id = $device",
                   ("$device", deviceId)))
        using (var reader = find.ExecuteReader())
        {
            if (reader.Read()) return (new Account(reader.GetInt64(0), reader.GetString(1), null), false);
        }
        if (!create) return null;

        var publicId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        long id;
        using (var insert = Database.Command(connection, transaction,
                   "INSERT INTO players (public_id, created_at) VALUES ($public, $now) RETURNING id",
                   ("$public", publicId), ("$now", clock.GetUtcNow().ToUnixTimeMilliseconds())))
            id = (long)insert.ExecuteScalar()!;
        using (var link = Database.Command(connection, transaction,
                   "INSERT INTO device_logins (device_id, player_id) VALUES ($device, $player)",
                   ("$device", deviceId), ("$player", id)))
            link.ExecuteNonQuery();
        return (new Account(id, publicId, null), true);
    }

    public static Account? FindByEmail(SqliteConnection connection, string email)
    {
        using var find = Database.Command(connection, null,
            """
            SELECT id, public_id, password_algorithm, password_iterations, password_salt, password_hash
            FROM players WHERE email_key = $key
            """,
            ("$key", Key(email)));
        using var reader = find.ExecuteReader();
        if (!reader.Read()) return null;
        var password = reader.IsDBNull(2)
            ? null
            : new PasswordHash(reader.GetString(2), reader.GetInt32(3), (byte[])reader[4], (byte[])reader[5]);
        return new Account(reader.GetInt64(0), reader.GetString(1), password);
    }

    /// <summary>Gives the player a user name, e-mail address and password, once; both names must be free.</summary>
    public static void Register(SqliteConnection connection, long playerId, string email, string username, PasswordHash password)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        using (var current = Database.Command(connection, transaction,
                   "SELECT username IS NOT NULL FROM players WHERE id = $id", ("$id", playerId)))
        {
            if (current.ExecuteScalar() is long registered && registered != 0)
                throw new ApiException(StatusCodes.Status409Conflict, ErrorCodes.AccountAlreadyRegistered, "This account already has a user name and password");
        }
        if (Taken(connection, transaction, "username_key", Key(username), playerId)) throw UsernameTaken();
        if (Taken(connection, transaction, "email_key", Key(email), playerId)) throw EmailTaken();

        using var update = Database.Command(connection, transaction,
            """
            UPDATE players SET username = $username, username_key = $username_key, email = $email, email_key = $email_key,
                password_algorithm = $algorithm, password_iterations = $iterations, password_salt = $salt, password_hash = $hash
            WHERE id = $id
            """,
            ("$username", username), ("$username_key", Key(username)), ("$email", email), ("$email_key", Key(email)),
            ("$algorithm", password.Algorithm), ("$iterations", password.Iterations), ("$salt", password.Salt), ("$hash", password.Hash),
            ("$id", playerId));
        try
        {
            update.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == UniqueViolation)
        {
            // The checks above ran in the same write transaction, so this is only a backstop.
            throw e.Message.Contains("username_key", StringComparison.Ordinal) ? UsernameTaken() : EmailTaken();
        }
        transaction.Commit();
    }

    /// <summary>Sets the display name; true when the player appears on any leaderboard, whose pages then show the old name.</summary>
    public static bool SetDisplayName(SqliteConnection connection, long playerId, string displayName)
    {
        using var update = Database.Command(connection, null,
            "UPDATE players SET display_name = $name WHERE id = $id", ("$name", displayName), ("$id", playerId));
        update.ExecuteNonQuery();
        using var ranked = Database.Command(connection, null,
            "SELECT EXISTS (SELECT 1 FROM statistics WHERE player_id = $id)", ("$id", playerId));
        return (long)ranked.ExecuteScalar()! != 0;
    }

    /// <summary>User names and e-mail addresses are unique without regard to case.</summary>
    private static string Key(string text) => text.ToLowerInvariant();

    private static bool Taken(SqliteConnection connection, SqliteTransaction transaction, string column, string key, long playerId)
    {
        // The column name comes from the two literals above, never from a request.
        using var command = Database.Command(connection, transaction,
            $"SELECT 1 FROM players WHERE {column} = $key AND id <> $id", ("$key", key), ("$id", playerId));
        return command.ExecuteScalar() is not null;
    }

    private static ApiException UsernameTaken() => new(StatusCodes.Status409Conflict, ErrorCodes.UsernameNotAvailable, "User name already taken");
    private static ApiException EmailTaken() => new(StatusCodes.Status409Conflict, ErrorCodes.EmailAddressNotAvailable, "E-mail address already in use by another account");
}
