/*
 * Runs the game's menu against a real HTTP back-end with its own database in a temporary
 * directory, and checks logins, registration, sign-in, stored credentials and the ranking. Setup
 * starts the back-end first and then the game, whose client needs the back-end's address. Answers
 * arrive over the network at no fixed frame, so tests act on a form and then call StepUntil, which
 * steps frames until a log line, status text or stored value shows the outcome. Loading the menu
 * again stands for the next start: the game, its preferences and its log carry over, so log counts
 * add up across loads. Other players are plain clients used beside the game.
 */
using Backend;
using BackendClient;
using Engine;
using Quorvel;

namespace Game.Tests.Online;

/// <summary>The menu's account and leaderboard against a real back-end on loopback.</summary>
public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// The random part gives a test its own directory, so databases, preferences and tokens of
    /// different tests cannot mix.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N"));
    RunningBackend backend = null!;
    GameDriver game = null!;
    /// <summary>
    /// Assigned when the driver calls the factory in NewGame, so it refers to the client of the
    /// game built last.
    /// </summary>
    HttpBackendClient? client;

    /// <summary>
    /// The order matters: the database needs its directory, and NewGame reads the address of a
    /// back-end that is already running.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        backend = await StartBackend();
        game = NewGame();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. A test that restarts the service passes the earlier
    /// address instead, and the same database file is opened again, so accounts made before a
    /// restart are still there.
    /// </summary>
    Task<RunningBackend> StartBackend(string? url = null) => BackendHost.StartAsync(new BackendOptions
    {
        DatabasePath = Path.Combine(dir, "backend.db"),
        Urls = new[] { url ?? "http://127.0.0.1:0" },
        LoginsPerAccount = 1000,
        LoginsPerAddress = 1000,
    });

    /// <summary>
    /// Without a url the address is read from the current back-end when the factory runs. Passing
    /// one allows a game to be built while the service is down.
    /// </summary>
    GameDriver NewGame(Uri? url = null) => new(Path.Combine(dir, "game"), backend: runtime =>
        client = new HttpBackendClient(url ?? backend.BaseAddress, runtime.Post, TimeSpan.FromSeconds(5)));

    /// <summary>
    /// The game and its client go before the back-end they call, and the directory goes last, once
    /// its users are closed. A file still in use raises IOException, which is swallowed so that
    /// leftover files do not fail a test.
    /// </summary>
    public async Task DisposeAsync()
    {
        game.Dispose();
        client?.Dispose();
        await backend.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Steps frames, giving the network time, until <paramref name="done"/> holds.</summary>
    void StepUntil(Func<bool> done, string what)
    {
        // The deadline is wall-clock time, because the answers come from real network calls. The
        // condition is tested before the deadline, so one that already holds returns without
        // stepping a frame. The short sleep leaves time for the network between frames.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("Timed out waiting for " + what);
            game.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Looked up at each use, as is the board below, so after a scene load or a new game a test
    /// does not hold on to a component of the old one.
    /// </summary>
    PlayfabLogin login => game.Component<PlayfabLogin>();
    LeaderboardController board => game.Component<LeaderboardController>();

    void OpenMenu()
    {
        // Consent is stored before the load so that it is already there when the menu starts.
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step();
    }

    [Fact]
    public void A_first_start_logs_in_by_device_names_the_player_and_shows_the_ranking()
    {
        game.prefs.SetInt("TotalPoints", 42);
        OpenMenu();
        // The name and the points are sent separately and may be answered in either order, so both
        // log lines are awaited before the ranking is fetched again.
        StepUntil(() => game.log.Contains("Displayname Set") && game.log.Contains("User statistics updated"), "the first login");
        Assert.True(game.log.Contains("OnLoginMobileSuccess"));
        Assert.True(game.Find<Button>("Add Login Button").gameObject.activeSelf);
        // The first ranking may have been read before the upload and the name arrived; the next fetch shows both.
        board.GetLeaderboard();
        string name = PlayfabLogin.DeviceDisplayName(game.runtime.device.uniqueIdentifier);
        StepUntil(() => board.entries.Count == 1 && board.entries[0].DisplayName == name, "the named ranking");
        game.Step();
        var row = game.scene.FindComponent<LeaderboardItem>(includeInactive: false)!;
        // Two capitalised words and a number from 10 to 99, in the shape of "Abc Def 42". The
        // check after it makes sure that the name does not give away the start of the device
        // identifier.
        Assert.Matches(@"^[A-Z][a-z]+ [A-Z][a-z]+ [1-9][0-9]$", board.entries[0].DisplayName);
        Assert.DoesNotContain(game.runtime.device.uniqueIdentifier[..4], name);
        Assert.Equal(42, board.entries[0].StatValue);
        Assert.Equal("1", row.position!.text);
    }

    /// <summary>From a fresh menu, once the device login is in: registers Ada and waits for the form's answer.</summary>
    Text RegisterAda()
    {
        // The device login is awaited before the form is used, because a form sent earlier shows a
        // waiting text, and that would end the second wait before the real answer. That wait
        // accepts a refusal as well as a success, so callers check the returned text themselves.
        OpenMenu();
        StepUntil(() => game.log.Contains("OnLoginMobileSuccess"), "the device login");
        game.driver.ClickButton("Add Login Button");
        Fill("ada@example.org", "ada_l", "analytical-engine");
        game.driver.ClickButton("Register Button");
        var status = game.Find<Text>("Login Status");
        StepUntil(() => status.text.Length > 0, "the add-login answer");
        return status;
    }

    void Fill(string email, string user, string password)
    {
        // Writes straight into the fields of the login component, so the menu must be loaded; the
        // button press is left to the caller.
        login.userEmailIF!.text = email;
        login.userNameIF!.text = user;
        login.userPasswordIF!.text = password;
    }

    [Fact]
    public void Registering_keeps_the_login_and_the_next_start_uses_it()
    {
        var status = RegisterAda();
        Assert.Equal(("Successful!", PlayfabLogin.SuccessColor), (status.text, status.color));
        Assert.False(game.Find<Panel>("UIE_Login").isShown);
        Assert.True(game.Find<Panel>("UIE_LoginSuccess").isShown);
        Assert.False(game.Find<Button>("Add Login Button").gameObject.activeSelf);
        game.Step();
        // The account shows where its button was, and the board marks the player's own row once it has the new name.
        Assert.Equal("Signed in as ada_l", game.Find<Text>("Account Name").text);
        Assert.True(game.Find<Text>("Account Name").isActiveAndEnabled);
        StepUntil(() => board.entries.Any(e => e.DisplayName == "ada_l"), "the ranking with the new name");
        game.Step();
        // Single fails on a missing row and on a duplicate one, so the colour is checked on
        // exactly one row for the new name.
        var own = game.scene.FindComponents<LeaderboardItem>(includeInactive: false).Single(r => r.username!.text == "ada_l");
        Assert.Equal(LeaderboardItem.OwnRowColor, own.background!.color);
        Assert.Equal(("ada@example.org", "ada_l"), (game.prefs.GetString("EMAIL"), game.prefs.GetString("USERNAME")));
        // No password rests on disk: a login token does, readable by the user alone.
        Assert.False(game.prefs.HasKey("PASSWORD"));
        Assert.False(game.runtime.credentials.hasSecret);
        string token = game.runtime.loginToken.Read();
        Assert.True(token.Length >= 40, token);
        // Reads the files directly inside the data directory, whatever their names, so a password
        // written to an unexpected one is found too.
        Assert.DoesNotContain("analytical-engine", string.Concat(Directory.GetFiles(game.driver.dataDirectory).Select(File.ReadAllText)));
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { "login-token", "preferences.json" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(game.driver.dataDirectory, file)));
        // The log must hold neither the password nor the token, since either would let a reader of
        // the log sign in.
        Assert.DoesNotContain(game.log.lines, l => l.text.Contains("analytical-engine") || l.text.Contains(token));

        // One line comes from the device login and one from the registration. Both must be in
        // before the menu is loaded again, or a late one would be mistaken for a name set by the
        // token login.
        StepUntil(() => game.log.Count("Displayname Set") == 2, "the display names");
        game.Load("Menu");
        game.Step();
        Assert.False(game.Find<Button>("Add Login Button").gameObject.activeSelf);
        StepUntil(() => game.log.Contains("Login Success!"), "the token login");
        // An unwanted extra naming call would be answered after the login, so some time passes
        // before the count is checked.
        game.StepSeconds(0.5f);
        Assert.Equal(2, game.log.Count("Displayname Set")); // the token login leaves the name as it is
        Assert.NotEqual(token, game.runtime.loginToken.Read()); // each login hands out the next token
        Assert.Equal("Signed in as ada_l", game.Find<Text>("Account Name").text);
    }

    [Theory]
    [InlineData("taken", "Try different username!", "User Name Field")]
    [InlineData("email-in-use", "E-mail already registered", "Email Field")]
    [InlineData("bad-email", "Email invalid!", "Email Field")]
    [InlineData("bad-password", "Try different password!", "Password Field")]
    [InlineData("bad-name", "Try different username!", "User Name Field")]
    public void A_refused_registration_says_why_in_red_beside_its_field_and_keeps_nothing(string problem, string message, string? field)
    {
        OpenMenu();
        StepUntil(() => game.log.Contains("OnLoginMobileSuccess"), "the device login");
        if (problem is "taken" or "email-in-use")
        {
            // Another player registers first.
            using var other = new HttpBackendClient(backend.BaseAddress, a => a());
            // This client runs its callbacks directly instead of posting them to a game, so the
            // test blocks on an event and steps no frames. Failures set the event too, which ends
            // the wait at once; whether the first player was registered shows in the refusal
            // expected below.
            var done = new ManualResetEventSlim();
            other.LoginWithDeviceId("another-device-0001", true,
                () => other.AddUsernamePassword("first@example.org", "secret-123", "firstname", _ => done.Set(), _ => done.Set()), _ => done.Set());
            Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
        }
        // Each case spoils one entry and keeps the others acceptable, so the message can be traced
        // to a single field. The last arm serves "bad-name" with the one-letter user name "x".
        var (email, user, password) = problem switch
        {
            "taken" => ("me@example.org", "firstname", "secret-123"),
            "email-in-use" => ("first@example.org", "myname", "secret-123"),
            "bad-email" => ("not an address", "myname", "secret-123"),
            "bad-password" => ("me@example.org", "myname", "123"),
            _ => ("me@example.org", "x", "secret-123"),
        };
        game.driver.ClickButton("Add Login Button");
        Fill(email, user, password);
        game.driver.ClickButton("Register Button");
        var status = game.Find<Text>("Login Status");
        StepUntil(() => status.text.Length > 0, "the add-login answer");
        Assert.Equal((message, PlayfabLogin.FailureColor), (status.text, status.color));
        // The component names the field at fault, and the status text is then found under that
        // field's own place: for "Email Field" the parent is "Email Field Status Place".
        Assert.Equal(field, login.statusField?.name);
        game.Step();
        Assert.Equal(field == null ? "Login Status Place" : field + " Status Place", status.transform.parent!.gameObject.name);
        Assert.True(game.Find<Panel>("UIE_Login").isShown);
        Assert.False(game.prefs.HasKey("USERNAME"));
        Assert.False(game.runtime.loginToken.hasSecret);
    }

    [Fact]
    public void A_token_login_answered_after_the_player_left_the_menu_still_keeps_the_next_token()
    {
        RegisterAda();
        StepUntil(() => game.log.Count("Displayname Set") == 2, "the display names");
        // Remembered because a token login replaces the stored token, so a changed value shows
        // that the answer was kept.
        string spent = game.runtime.loginToken.Read();
        game.Load("Menu");
        game.Step(); // the token login is sent
        game.Load("WorldMap"); // and the player goes on before it is answered
        StepUntil(() => game.runtime.loginToken.Read() != spent, "the next token");

        game.Load("Menu");
        game.Step();
        StepUntil(() => game.log.Count("Login Success!") == 1, "the next start's token login");
        // The log covers both loads, so this also rules out that the second start offered a token
        // the back-end would not take.
        Assert.False(game.log.Contains("Login Failure!"));
        Assert.Equal("ada_l", game.prefs.GetString("USERNAME"));
    }

    [Fact]
    public void A_game_that_closed_before_keeping_the_next_token_logs_in_with_the_spent_one_at_its_next_start()
    {
        RegisterAda();
        StepUntil(() => game.log.Count("Displayname Set") == 2, "the display names");
        string spent = game.runtime.loginToken.Read();
        // The back-end takes the token and answers, and the answer never reaches the game.
        using (var lost = new HttpBackendClient(backend.BaseAddress, a => a()))
        {
            var answered = new ManualResetEventSlim();
            // Both callbacks set the event, so this flag tells a taken token from a refused one.
            // It is written before the event is set, so the waiting thread sees it.
            bool taken = false;
            lost.LoginWithToken(spent, _ => { taken = true; answered.Set(); }, _ => answered.Set());
            Assert.True(answered.Wait(TimeSpan.FromSeconds(60)) && taken);
        }

        game.Load("Menu");
        game.Step();
        // Waits for either outcome, so a refused token fails at the assertion below and not after
        // a full minute of waiting.
        StepUntil(() => game.log.Count("Login Success!") == 1 || game.log.Contains("Signed out"), "the token login with the spent token");
        Assert.False(game.log.Contains("Signed out"));
        Assert.NotEqual(spent, game.runtime.loginToken.Read());
        Assert.Equal("ada_l", game.prefs.GetString("USERNAME"));
    }

    [Theory]
    [InlineData("register")]
    [InlineData("sign in")]
    public void An_account_answered_after_the_player_left_the_menu_is_kept_for_the_next_start(string how)
    {
        // The sign-in case needs an account that already exists, made before the menu opens; the
        // registration case creates its own.
        if (how == "sign in") RegisterElsewhere();
        OpenMenu();
        StepUntil(() => game.log.Contains("OnLoginMobileSuccess"), "the device login");
        if (how == "register")
        {
            game.driver.ClickButton("Add Login Button");
            Fill("ada@example.org", "ada_l", "analytical-engine");
            game.driver.ClickButton("Register Button");
        }
        else SignIn("first@example.org", "secret-123");
        game.Load("WorldMap"); // the player goes on before the answer
        // The menu is no longer loaded here, so the token can only have been kept by something
        // that outlives the menu scene.
        StepUntil(() => game.runtime.loginToken.hasSecret, "the kept login");

        game.Load("Menu");
        game.Step();
        StepUntil(() => game.log.Contains("Login Success!"), "the next start's token login");
        Assert.Equal(how == "register" ? "ada@example.org" : "first@example.org", game.prefs.GetString("EMAIL"));
        Assert.False(game.Find<Button>("Add Login Button").gameObject.activeSelf);
    }

    /// <summary>Puts a directory where the login token's file goes, so it cannot be kept.</summary>
    void BreakTokenStore() => Directory.CreateDirectory(Path.Combine(game.driver.dataDirectory, "login-token"));

    [Fact]
    public void A_registration_whose_login_token_cannot_be_kept_says_so_in_red_stores_nothing_and_keeps_the_device_login()
    {
        // This has to come before the registration: once a token file exists, a directory of the
        // same name cannot be created. The account is still registered at the back-end, and only
        // keeping its token fails.
        BreakTokenStore();
        var status = RegisterAda();
        Assert.Equal((PlayfabLogin.TokenNotKept, PlayfabLogin.FailureColor), (status.text, status.color));
        Assert.True(game.Find<Panel>("UIE_Login").isShown);
        Assert.False(game.Find<Panel>("UIE_LoginSuccess").isShown);
        Assert.True(game.Find<Button>("Add Login Button").gameObject.activeSelf);
        Assert.False(game.prefs.HasKey("USERNAME"));
        Assert.False(game.prefs.HasKey("EMAIL"));

        game.Load("Menu");
        game.Step();
        // The first line was written during RegisterAda, so the second belongs to this load. It
        // shows that the half-finished registration left nothing behind that would make the next
        // start try an account login.
        StepUntil(() => game.log.Count("OnLoginMobileSuccess") == 2, "the next start's device login");
        Assert.False(game.log.Contains("Login Failure!"));
    }

    [Fact]
    public async Task With_the_service_down_logins_are_retried_with_growing_delays_until_it_is_back()
    {
        // Kept before the shutdown, because the port was picked by the system and the service must
        // come back at the same address for the retries to reach it.
        var url = backend.BaseAddress;
        await backend.DisposeAsync();
        // The game from the setup is replaced by one that has never met a running service, so its
        // very first login fails.
        game.Dispose();
        game = NewGame(url);
        OpenMenu();
        StepUntil(() => login.nTry >= 3, "three failed logins");
        game.Step();
        Assert.Equal(LeaderboardState.Offline, board.state);
        Assert.Equal(Quorvel.Scenes.EmptyListHint.Offline, game.Find<Text>("Leaderboard Empty").text);
        // The delay grows with failed tries, so this value belongs to the third failure and is
        // read before a further try can be answered.
        Assert.Equal(8f, login.nextRetryDelay);
        Assert.Contains(game.log.lines, l => l.text.StartsWith("OnLoginMobileFailure. ErrorCode: 2000"));
        // A Uri built from a bare host and port prints with a closing slash, which is cut off to
        // give the form used at the first start.
        backend = await StartBackend(url.ToString().TrimEnd('/'));
        StepUntil(() => game.log.Contains("OnLoginMobileSuccess"), "the login once the service is back");
        // A success puts the delay back to its first value, so a later outage starts with short
        // waits again.
        Assert.Equal(PlayfabLogin.FirstRetryDelay, login.nextRetryDelay);
    }

    /// <summary>An account registered from another device: "first@example.org", user name "firstname", password "secret-123".</summary>
    /// <summary>Registers first@example.org from another device, which has sent <paramref name="points"/> when not null.</summary>
    void RegisterElsewhere(int? points = null)
    {
        using var other = new HttpBackendClient(backend.BaseAddress, a => a());
        var done = new ManualResetEventSlim();
        void Register() => other.AddUsernamePassword("first@example.org", "secret-123", "firstname", _ => done.Set(), _ => done.Set());
        // The steps are nested because the upload and the registration both need the device login.
        // With points the order is login, upload, registration; with null the upload is left out
        // and the account has no total on the board.
        other.LoginWithDeviceId("another-device-0002", true, () =>
        {
            if (points is int sent) other.UpdatePlayerStatistics([new("TotalPoints", sent)], Register, _ => done.Set());
            else Register();
        }, _ => done.Set());
        Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
    }

    /// <summary>The ranking as the service has it now, read by a device of its own that is not on it.</summary>
    List<(string, int)> BoardOnTheService()
    {
        using var reader = new HttpBackendClient(backend.BaseAddress, a => a());
        var done = new ManualResetEventSlim();
        IReadOnlyList<Wire.LeaderboardEntry>? entries = null;
        // Asks for up to 100 entries from the top. If the login or the read fails, entries stays
        // null and the Select below throws, so a failed read cannot pass for an empty board.
        reader.LoginWithDeviceId("board-reader-0003", true,
            () => reader.GetLeaderboard("TotalPoints", 0, 100, e => { entries = e; done.Set(); }, _ => done.Set()), _ => done.Set());
        Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
        return entries!.Select(e => (e.DisplayName, e.StatValue)).ToList();
    }

    /// <summary>
    /// Needs the menu to be loaded and returns without stepping frames, so the caller decides
    /// whether to wait for the answer or to leave the menu first.
    /// </summary>
    void SignIn(string email, string password)
    {
        game.driver.ClickButton("Sign In Button");
        login.signInEmailIF!.text = email;
        login.signInPasswordIF!.text = password;
        game.driver.ClickButton("Sign In Submit Button");
    }

    /// <summary>
    /// With 42 on the device and 500 on the account the result is 500; with 700 on the device the
    /// account is raised to 700. The two rows make sure that neither side wins merely by being the
    /// device or the account.
    /// </summary>
    [Theory]
    [InlineData(42, 500, 500)]
    [InlineData(700, 500, 700)]
    public void Signing_in_on_a_new_device_keeps_the_larger_of_the_accounts_points_and_the_devices(int onDevice, int onAccount, int kept)
    {
        RegisterElsewhere(points: onAccount);
        game.prefs.SetInt("TotalPoints", onDevice);
        OpenMenu();
        StepUntil(() => game.log.Contains("User statistics updated"), "the device's upload");
        // The device login has already uploaded, so the count is taken before the sign-in and only
        // a higher one marks the account's own upload.
        int uploads = game.log.Count("User statistics updated");

        SignIn("first@example.org", "secret-123");
        StepUntil(() => game.log.Count("User statistics updated") > uploads, "the upload after the sign-in");
        string accountName = PlayfabLogin.DeviceDisplayName("another-device-0002");
        // The list must hold this one entry, so the account the device had before the sign-in must
        // be gone from the service as well. The entry carries the name derived from the other
        // device's identifier, not the user name.
        Assert.Equal([(accountName, kept)], BoardOnTheService());
        Assert.Equal(kept, game.prefs.GetInt("TotalPoints"));
        StepUntil(() => board.entries.Select(e => (e.DisplayName, e.StatValue)).SequenceEqual([(accountName, kept)]), "the menu's ranking after the upload");
        Assert.Equal(kept.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Find<Text>("Total Points").text);
    }

    [Fact]
    public void Signing_in_on_a_new_device_takes_the_devices_own_account_off_the_board()
    {
        // Registered without points, so the account joins the board only through the 42 that the
        // device brings along.
        RegisterElsewhere();
        game.prefs.SetInt("TotalPoints", 42);
        OpenMenu();
        string deviceName = PlayfabLogin.DeviceDisplayName(game.runtime.device.uniqueIdentifier);
        StepUntil(() => board.entries.Any(e => e.DisplayName == deviceName), "the device's account on the board");

        SignIn("first@example.org", "secret-123");
        StepUntil(() => game.log.Contains("Signed in"), "the sign-in");
        // The device's points now stand under the account it signed in to, and only there.
        string accountName = PlayfabLogin.DeviceDisplayName("another-device-0002");
        StepUntil(() => board.entries.Any(e => e.DisplayName == accountName), "the ranking with the account");
        // Comparing the whole list proves both halves: the points stand under the account, and the
        // device's earlier row is gone.
        Assert.Equal([(accountName, 42)], board.entries.Select(e => (e.DisplayName, e.StatValue)));
    }

    [Theory]
    [InlineData("credential file")]
    [InlineData("preferences")]
    public void A_password_an_older_build_kept_is_exchanged_for_a_login_token_and_deleted(string where)
    {
        RegisterElsewhere();
        game.prefs.SetString("USERNAME", "firstname");
        game.prefs.SetString("EMAIL", "first@example.org");
        // The two places an older password may rest in. Both cases go on to the same checks, so
        // the exchange must clear whichever one held it.
        if (where == "preferences") game.prefs.SetString("PASSWORD", "secret-123");
        else game.runtime.credentials.Store("secret-123");
        OpenMenu();
        StepUntil(() => game.log.Contains("Login Success!"), "the e-mail login");
        Assert.False(game.prefs.HasKey("PASSWORD"));
        Assert.False(game.runtime.credentials.hasSecret);
        Assert.True(game.runtime.loginToken.hasSecret);
        Assert.True(game.log.Contains("The stored password was exchanged for a login token and deleted"));
    }

    [Fact]
    public void An_older_builds_password_stays_while_no_login_token_can_be_kept()
    {
        RegisterElsewhere();
        game.prefs.SetString("USERNAME", "firstname");
        game.prefs.SetString("EMAIL", "first@example.org");
        game.runtime.credentials.Store("secret-123");
        // In place before the menu opens, since the stored password is used for the login made at
        // that start.
        BreakTokenStore();
        OpenMenu();
        StepUntil(() => game.log.Contains("Login Success!"), "the e-mail login");
        // The login itself succeeds, but without a kept token the password is the only way to log
        // in at the next start, so it must not be deleted.
        Assert.Equal("secret-123", game.runtime.credentials.Read());
    }

    [Theory]
    [InlineData("a token the back-end does not know")]
    [InlineData("an older build's password, since changed")]
    public void A_refused_stored_login_falls_back_to_the_device_says_so_and_offers_the_sign_in(string stored)
    {
        RegisterElsewhere();
        game.prefs.SetString("USERNAME", "firstname");
        game.prefs.SetString("EMAIL", "first@example.org");
        // Either kind of stored login is refused by the back-end: the token was not handed out by
        // it, and the password differs from the one the account was registered with.
        if (stored.StartsWith("a token")) game.runtime.loginToken.Store("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
        else game.runtime.credentials.Store("an-old-password");
        OpenMenu();
        StepUntil(() => game.log.Contains("OnLoginMobileSuccess"), "the device login after the refusal");
        game.Step();
        Assert.True(game.Find<RectTransform>("Signed Out Notice").gameObject.activeSelf);
        Assert.True(game.Find<Button>("Sign In Button").gameObject.activeSelf);
        Assert.True(game.Find<Button>("Add Login Button").gameObject.activeSelf);
        // The user name is dropped with the refused login, while the address is still offered in
        // the sign-in form below.
        Assert.False(game.prefs.HasKey("USERNAME"));
        Assert.False(game.runtime.loginToken.hasSecret || game.runtime.credentials.hasSecret);

        // The sign-in form comes with the account's address, and a wrong password says so.
        game.driver.ClickButton("Sign In Button");
        Assert.True(game.Find<Panel>("UIE_SignIn").isShown);
        Assert.Equal("first@example.org", login.signInEmailIF!.text);
        login.signInPasswordIF!.text = "not-it";
        game.driver.ClickButton("Sign In Submit Button");
        var status = game.Find<Text>("Sign In Status");
        StepUntil(() => status.text.Length > 0, "the refusal");
        Assert.Equal(("E-mail or password is wrong", PlayfabLogin.FailureColor), (status.text, status.color));

        login.signInPasswordIF!.text = "secret-123";
        game.driver.ClickButton("Sign In Submit Button");
        // Waits on the log and not on the status text, which still holds the refusal of the first
        // attempt and would end the wait at once.
        StepUntil(() => game.log.Contains("Signed in"), "the sign-in");
        game.Step();
        Assert.False(game.Find<Panel>("UIE_SignIn").isShown);
        Assert.False(game.Find<RectTransform>("Signed Out Notice").gameObject.activeSelf);
        Assert.Equal("Signed in as firstname", game.Find<Text>("Account Name").text);
        Assert.True(game.runtime.loginToken.hasSecret);
        Assert.False(game.runtime.credentials.hasSecret);
        Assert.Equal("", login.signInPasswordIF!.text);
    }

    [Fact]
    public async Task Offline_the_forms_say_no_connection()
    {
        OpenMenu();
        // With the device login in, the sign-in is sent at once. Otherwise the form would show
        // that it is waiting for the login, which is not the text under test.
        StepUntil(() => game.log.Contains("OnLoginMobileSuccess"), "the device login");
        await backend.DisposeAsync();
        game.driver.ClickButton("Sign In Button");
        login.signInEmailIF!.text = "first@example.org";
        login.signInPasswordIF!.text = "secret-123";
        game.driver.ClickButton("Sign In Submit Button");
        var status = game.Find<Text>("Sign In Status");
        StepUntil(() => status.text.Length > 0, "the answer");
        Assert.Equal("No connection", status.text);
        // Started again so that the teardown has a running back-end to dispose of, and not the one
        // already disposed of above.
        backend = await StartBackend();
    }
}
