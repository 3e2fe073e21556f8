/*
 * Drives the menu against an in-memory back-end that holds device-login answers until the test
 * releases them, so the order of answers is chosen rather than raced. The constructor records
 * consent and loads the menu, which leaves a device login waiting in heldLogins when a test body
 * starts. A test then works a form, steps frames, calls Answer and steps again before it reads the
 * outcome, because answers come back through the runtime's Post. The checks compare the noted
 * calls, the uploaded totals, the status texts and the preferences.
 */
using BackendClient;
using Engine;
using Wire;

namespace Game.Tests.Online;

/// <summary>
/// A registration or a sign-in asked for while the device login has not answered yet waits for it,
/// and says so; a sign-in answered after the menu was left still keeps the account's points.
/// </summary>
public sealed class AccountBeforeLoginTests : IDisposable
{
    /// <summary>
    /// A back-end whose device logins (and sign-ins, when <see cref="holdSignIns"/>) wait until the
    /// test answers them; an account call without a login is refused as the real service refuses
    /// it. Every call is noted in order, the uploaded totals apart.
    /// </summary>
    sealed class SlowLoginBackend(Action<Action> post) : IBackendClient
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Holds the value of the first statistic in an upload; further entries of the same call
        /// are not noted.
        /// </summary>
        public readonly List<int> uploads = new();
        /// <summary>
        /// Oldest first: Answer takes index 0, and a retry after a refused login adds its pair at
        /// the end.
        /// </summary>
        public readonly List<(Action answer, Action<BackendError> fail)> heldLogins = new();
        public bool holdSignIns;
        /// <summary>
        /// Set by LoginWithEmail while holdSignIns is true, and null until then. Invoking it posts
        /// the answer and does not run the callback itself.
        /// </summary>
        public Action? heldSignIn;
        /// <summary>The account's statistics a sign-in answers with.</summary>
        public IReadOnlyList<StatisticValue>? accountStatistics;
        bool loggedIn;
        public bool IsLoggedIn => loggedIn;

        /// <summary>
        /// Answers the oldest waiting device login. One must be waiting or the index throws, so a
        /// test that expects a retry also proves here that the retry was sent.
        /// </summary>
        public void Answer(bool succeeds)
        {
            var (answer, fail) = heldLogins[0];
            heldLogins.RemoveAt(0);
            // Changed before the callback is posted, so a registration sent from inside that
            // callback already finds the login in place.
            loggedIn = succeeds;
            post(succeeds ? answer : () => fail(new BackendError(ErrorCodes.ServiceUnavailable, "The service cannot be reached")));
        }

        public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError)
        {
            calls.Add("device login");
            heldLogins.Add((onSuccess, onError));
        }

        public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError)
        {
            calls.Add($"sign in {email}");
            // The statistics are read when this runs, not when the sign-in is asked for, so a test
            // may set them at any time before the answer.
            Action answer = () => onSuccess(new AccountLogin("token", "ada_l", accountStatistics));
            if (holdSignIns) heldSignIn = () => post(answer);
            else post(answer);
        }

        public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) => post(() => onSuccess(new AccountLogin("token", "ada_l")));

        public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError)
        {
            calls.Add($"register {email} {username}");
            // The login is judged at the moment of the call and only the answer is posted, so a
            // registration sent too early stays refused even if the login arrives before the post
            // runs.
            post(loggedIn ? () => onSuccess("token") : () => onError(new BackendError(ErrorCodes.NotAuthenticated, "Must be logged in to call this method")));
        }

        public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
        {
            uploads.Add(statistics[0].Value);
            post(onSuccess);
        }
        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
            post(() => onSuccess([]));
    }

    /// <summary>
    /// Filled by the factory given to GameDriver, because the back-end needs the Post of a runtime
    /// that the driver supplies.
    /// </summary>
    SlowLoginBackend backend = null!;
    readonly GameDriver game;

    public AccountBeforeLoginTests()
    {
        game = new GameDriver(backend: runtime => backend = new SlowLoginBackend(runtime.Post));
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step();
    }

    public void Dispose() => game.Dispose();

    Text Status(string name) => game.Find<Text>(name);

    void Fill(string field, string text) => game.Find<InputField>(field).text = text;

    void AskToRegister()
    {
        game.driver.ClickButton("Add Login Button");
        Fill("Email Field", "ada@example.org");
        Fill("User Name Field", "ada_l");
        Fill("Password Field", "secret-123");
        game.driver.ClickButton("Register Button");
        game.Step(2);
    }

    [Fact]
    public void A_registration_asked_for_before_the_device_login_answered_waits_for_it_and_then_goes_through()
    {
        AskToRegister();
        Assert.Equal(["device login"], backend.calls);
        Assert.Equal((PlayfabLogin.Connecting, PlayfabLogin.WaitingColor), (Status("Login Status").text, Status("Login Status").color));

        // The service is not there at first: the form says the game keeps trying, and still sends nothing.
        backend.Answer(succeeds: false);
        game.Step(2);
        Assert.Equal(PlayfabLogin.StillConnecting, Status("Login Status").text);
        Assert.DoesNotContain(backend.calls, c => c.StartsWith("register"));

        // Going just past the first delay makes the retry due. Its login is then at the front of
        // heldLogins, since answering the refused one removed it.
        game.StepSeconds(PlayfabLogin.FirstRetryDelay + 0.1f);
        backend.Answer(succeeds: true);
        game.Step(3);
        Assert.Contains("register ada@example.org ada_l", backend.calls);
        Assert.Equal("Successful!", Status("Login Status").text);
        Assert.True(game.Find<Panel>("UIE_LoginSuccess").isShown);
        Assert.Equal("ada_l", game.prefs.GetString("USERNAME"));
    }

    [Fact]
    public void A_registration_whose_form_was_closed_before_the_login_answered_is_not_sent()
    {
        AskToRegister();
        game.driver.ClickButton("Login Close Button");
        backend.Answer(succeeds: true);
        // These frames give a waiting registration its chance to go out, so its absence from the
        // calls means it was dropped with the form.
        game.Step(3);
        Assert.DoesNotContain(backend.calls, c => c.StartsWith("register"));
        Assert.False(game.prefs.HasKey("USERNAME"));
    }

    [Fact]
    public void A_sign_in_asked_for_before_the_device_login_answered_goes_after_it_so_the_device_login_cannot_overtake_it()
    {
        game.driver.ClickButton("Sign In Button");
        Fill("Sign In Email Field", "ada@example.org");
        Fill("Sign In Password Field", "secret-123");
        game.driver.ClickButton("Sign In Submit Button");
        game.Step(2);
        Assert.Equal(PlayfabLogin.Connecting, Status("Sign In Status").text);

        backend.Answer(succeeds: true);
        game.Step(3);
        // The whole list is compared, which checks the order and also that no second device login
        // was sent.
        Assert.Equal(["device login", "sign in ada@example.org"], backend.calls);
        Assert.False(game.Find<Panel>("UIE_SignIn").isShown);
        Assert.Equal("ada_l", game.prefs.GetString("USERNAME"));
    }

    [Fact]
    public void A_sign_in_answered_after_the_menu_was_left_keeps_the_accounts_larger_total_for_the_world_maps_upload()
    {
        // Stored while the device login is still unanswered, so the upload that follows that login
        // carries 42.
        game.prefs.SetInt("TotalPoints", 42);
        backend.Answer(succeeds: true);
        game.Step(2);
        backend.holdSignIns = true;
        backend.accountStatistics = [new StatisticValue("TotalPoints", 500)];
        game.driver.ClickButton("Sign In Button");
        Fill("Sign In Email Field", "ada@example.org");
        Fill("Sign In Password Field", "secret-123");
        game.driver.ClickButton("Sign In Submit Button");
        // The sign-in is still held at this point, so its answer arrives when the menu that asked
        // for it is gone.
        game.Load("WorldMap");

        backend.heldSignIn!();
        game.StepSeconds(1f);
        // The device's own upload at the device login, then the map's, made as the account.
        Assert.Equal([42, 500], backend.uploads);
        Assert.Equal(500, game.prefs.GetInt("TotalPoints"));
    }

    [Theory]
    [InlineData(ErrorCodes.NotAuthenticated)]
    [InlineData(ErrorCodes.InternalError)]
    [InlineData(ErrorCodes.InvalidResponse)]
    [InlineData(ErrorCodes.AccountAlreadyRegistered)]
    public void No_refusal_says_only_Error(int code)
    {
        string text = PlayfabLogin.StatusText(code);
        Assert.DoesNotContain("Error", text);
        // Splitting on spaces must give at least two pieces, so a one-word text fails; the text is
        // passed as the message to show which one it was.
        Assert.True(text.Split(' ').Length >= 2, text);
    }
}
