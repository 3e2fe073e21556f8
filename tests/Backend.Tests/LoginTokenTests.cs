/*
 * Follows login tokens through their chains: a registration or an e-mail login starts a chain, and
 * each token login swaps the presented token for a successor. What happens to a token used twice
 * depends on order. Before its successor is used, it logs in again and the earlier successor is
 * withdrawn; afterwards, or when a withdrawn successor turns up, the whole chain is revoked. The
 * calls in these tests therefore can't be reordered, since a refused attempt also changes what
 * later ones see. Tests that read the log or alter the database start backends of their own; the
 * rest share one.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>Login tokens: handed out at a registration and an e-mail login, renewed by each login, good again only while the next is unused, revocable.</summary>
public sealed class LoginTokenTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend = fixture.Backend;

    /// <summary>A registered account: its e-mail address, user name and the registration's token.</summary>
    async Task<(string email, string name, string token)> RegisterAsync()
    {
        var device = await _backend.LoginDeviceAsync();
        string name = "t" + TestBackend.NewId()[..12], email = name + "@example.org";
        var registered = (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "secret-123", name), device.SessionTicket))
            .As<AddUsernamePasswordResponse>();
        return (email, name, registered.LoginToken);
    }

    /// <summary>
    /// Leaves the answer unchecked, so it serves for logins that should succeed and for those that
    /// should be refused.
    /// </summary>
    Task<ApiResponse> LoginAsync(string token) => _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token));

    /// <summary>
    /// Trades a token for its successor. This is a real use of the token: calling it again with the
    /// same one withdraws the successor returned before.
    /// </summary>
    async Task<string> NextAsync(string token) => (await LoginAsync(token)).As<LoginResponse>().LoginToken!;

    /// <summary>
    /// Spent, withdrawn and revoked tokens get the same answer, so a refusal doesn't say which of
    /// them it was.
    /// </summary>
    static void AssertRefused(ApiResponse response) => response.AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);

    [Fact]
    public async Task A_token_logs_in_and_hands_out_the_next_and_used_again_after_that_one_revokes_the_chain()
    {
        var (_, name, token) = await RegisterAsync();
        Assert.Equal(32, Base64Url.DecodeFromChars(token).Length);

        var login = (await LoginAsync(token)).As<LoginResponse>();
        Assert.Equal(name, login.Username);
        Assert.NotNull(login.LoginToken);
        Assert.NotEqual(token, login.LoginToken);
        (await _backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest("Tokened"), login.SessionTicket)).AssertOk();
        // Using the second token is what spends the first; without this step the first would
        // simply log in again below.
        var third = await NextAsync(login.LoginToken!);

        // The first token again, after the one that followed it was used: a copy, and every token of the chain ends.
        AssertRefused(await LoginAsync(token));
        // The third token was unused and good until the line above, so its refusal shows that the
        // revocation reached the end of the chain.
        AssertRefused(await LoginAsync(third));
        AssertRefused(await LoginAsync(login.LoginToken!));
    }

    [Fact]
    public async Task A_token_whose_answer_was_lost_logs_in_again_with_a_fresh_successor_until_one_is_used()
    {
        var (_, _, token) = await RegisterAsync();
        // Stands for an answer the client never received: the successor exists, but nobody uses
        // it.
        var lost = await NextAsync(token);
        var lostAgain = await NextAsync(token);
        var kept = await NextAsync(token);
        Assert.Equal(3, new[] { lost, lostAgain, kept }.Distinct().Count());

        // The first use of a successor. From here on the original retry with the first token is no
        // longer allowed.
        var next = await NextAsync(kept);
        (await LoginAsync(next)).AssertOk();
        // Once a successor was used, the token is spent.
        AssertRefused(await LoginAsync(token));
    }

    [Fact]
    public async Task A_withdrawn_successor_shows_a_second_holder_and_revokes_the_chain_but_not_the_accounts_other_chains()
    {
        var (email, _, token) = await RegisterAsync();
        // An e-mail login starts a second chain on the same account, which has to outlive the
        // revocation of the first.
        var other = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "secret-123"))).As<LoginResponse>().LoginToken!;
        var first = await NextAsync(token);
        // Asking again withdraws the token in first, and second takes its place.
        var second = await NextAsync(token);

        // Whoever holds the first answer's token comes second: the chain is revoked, the other holder's token too.
        AssertRefused(await LoginAsync(first));
        // This was the current successor and would have worked a moment earlier; it is refused
        // because presenting the withdrawn one ended the chain.
        AssertRefused(await LoginAsync(second));
        (await LoginAsync(other)).AssertOk();
    }

    [Fact]
    public async Task Uses_of_one_token_at_once_leave_one_live_successor()
    {
        var (_, _, token) = await RegisterAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => LoginAsync(token)));
        // All eight succeed, since none of the successors has been used yet; each login withdraws
        // the successor handed out before it.
        foreach (var answer in answers) answer.AssertOk();

        var login = answers[0].As<LoginResponse>();
        await using var store = await _backend.OpenStoreAsync();
        // The store looks sessions up by the SHA-256 hash of the ticket's bytes, so the ticket is
        // decoded from base64url before hashing.
        var session = await store.FindSessionAsync(SHA256.HashData(Base64Url.DecodeFromChars(login.SessionTicket)), _backend.Clock.GetUtcNow(), CancellationToken.None);
        // Revoking serves as the count here: it returns how many live tokens it ended. Of the
        // eight successors seven were withdrawn, and the used token doesn't count, which leaves 1.
        Assert.Equal(1, await store.RevokeLoginTokensAsync(session!.Value.PlayerId, CancellationToken.None));
    }

    [Fact]
    public async Task The_security_log_tells_of_a_login_again_and_of_a_revoked_chain()
    {
        // Collects the log of a backend started for this test alone, so lines from other tests
        // can't satisfy the checks. That backend starts empty too, which is why a fixed address
        // and user name will do.
        var lines = new LogLines();
        await using var backend = await TestBackend.StartAsync(o => o with { LogTo = lines, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information });
        var device = await backend.LoginDeviceAsync();
        var token = (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest("log@example.org", "secret-123", "log_1"), device.SessionTicket))
            .As<AddUsernamePasswordResponse>().LoginToken;
        (await backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).AssertOk();
        // The second use of the same token, which writes the first expected line. The login with
        // next then spends the token, so the use after that counts as a copy and writes the second
        // line.
        var next = (await backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).As<LoginResponse>().LoginToken!;
        (await backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(next))).AssertOk();
        (await backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);

        Assert.Contains(lines.Lines, l => l.StartsWith("Token login succeeded again with a token whose successor was never used", StringComparison.Ordinal)
            && l.Contains($"account {device.PlayerId}", StringComparison.Ordinal));
        // The one unused token is the successor handed out when next was used; nothing else in the
        // chain was still live.
        Assert.Contains(lines.Lines, l => l.StartsWith("Token login failed: a token used again after its successor was (a copy); its chain is revoked, 1 unused ended", StringComparison.Ordinal)
            && l.Contains($"account {device.PlayerId}", StringComparison.Ordinal));
        // The log may name the account but must not contain the tokens, as whoever read one there
        // could log in with it.
        Assert.DoesNotContain(lines.Lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains(next, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_e_mail_login_hands_out_a_token_and_a_device_login_none()
    {
        var (email, name, _) = await RegisterAsync();
        var login = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "secret-123"))).As<LoginResponse>();
        Assert.Equal(name, login.Username);
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(login.LoginToken!))).AssertOk();

        var device = await _backend.LoginDeviceAsync();
        // A device account without registration has neither a token nor a user name; it logs in by
        // its identifier again.
        Assert.Null(device.LoginToken);
        Assert.Null(device.Username);
    }

    [Fact]
    public async Task Revoking_ends_every_token_of_the_account()
    {
        var (email, _, token) = await RegisterAsync();
        var login = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "secret-123"))).As<LoginResponse>();

        // The session ticket decides whose tokens are ended, so the same request without a ticket,
        // at the end of the test, is refused as not authenticated.
        var revoked = (await _backend.PostAsync(Routes.RevokeLoginTokens, new { }, login.SessionTicket)).As<RevokeLoginTokensResponse>();

        // Two chains with one unused token each: the registration's and the e-mail login's.
        Assert.Equal(2, revoked.Revoked);
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(login.LoginToken!))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);
        (await _backend.PostAsync(Routes.RevokeLoginTokens, new { })).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated);
    }

    /// <summary>
    /// Malformed input is answered with the same 401 and code as an unknown token, not with a 400,
    /// so clients have a single case to handle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    public async Task A_malformed_or_unknown_token_is_refused_alike(string token)
    {
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);
    }

    [Fact]
    public async Task A_token_handed_out_before_used_tokens_were_kept_logs_in_after_the_upgrade()
    {
        // Both backends run in turn on this directory, so the second opens the database file the
        // first one left.
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        try
        {
            string token, path;
            // The block ends the first backend before the file is edited, so the two don't hold
            // the database at once. The token and path are declared outside it because they are
            // needed afterwards.
            await using (var first = await TestBackend.StartAsync(directory: directory, sqlite: true))
            {
                var device = await first.LoginDeviceAsync();
                token = (await first.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest("old@example.org", "secret-123", "old_1"), device.SessionTicket))
                    .As<AddUsernamePasswordResponse>().LoginToken;
                path = first.DatabasePath;
            }
            // Back to the table as the service before left it: schema version 5.
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                // The index goes first, because SQLite refuses to drop a column that an index
                // still uses. Setting the version back to 5 makes the next start run the upgrade
                // again over the existing token row.
                Storage.SqliteDatabase.Execute(connection, """
                    DROP INDEX login_tokens_by_chain;
                    ALTER TABLE login_tokens DROP COLUMN next_hash;
                    ALTER TABLE login_tokens DROP COLUMN used;
                    ALTER TABLE login_tokens DROP COLUMN chain;
                    UPDATE schema_version SET version = 5;
                    """);
            }

            await using var second = await TestBackend.StartAsync(directory: directory, sqlite: true);
            var next = (await second.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).As<LoginResponse>().LoginToken!;
            (await second.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(next))).AssertOk();
            // The upgraded token follows the chain rules in full: it gave a successor, that one
            // was used, and so this second use is refused.
            AssertRefused(await second.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token)));
        }
        finally
        {
            // The second backend is disposed on leaving the try block, before this runs, and the
            // direct connection was opened without pooling, so neither keeps the file open while
            // the directory is deleted.
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task The_database_keeps_only_the_tokens_hash()
    {
        var (_, _, token) = await RegisterAsync();
        if (_backend.Options.DatabasePath is not { } path) return; // the PostgreSQL run checks the same code
        // SQLite in write-ahead mode may still hold recent rows in the -wal file, so searching the
        // main file alone could miss the token just written.
        var bytes = File.ReadAllBytes(path).Concat(File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : []).ToArray();
        // The search is for the decoded bytes, the form in which a token stored unhashed in a
        // binary column would appear.
        var raw = Base64Url.DecodeFromChars(token);
        Assert.False(bytes.AsSpan().IndexOf(raw) >= 0, "the token is in the database as it was handed out");
    }
}
