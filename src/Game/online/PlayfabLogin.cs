using System.Security.Cryptography;
using System.Text;
using BackendClient;
using Engine;
using Quorvel;
using Wire;

/// <summary>
/// Logs the player in to the back-end every time the menu starts: with the device identifier until
/// the player registers or signs in, then with the login token the back-end gave for it. The
/// password is never kept: a registration or a sign-in gets a login token, which the next start
/// logs in with (each such login hands out the next token). A password an older build kept is
/// exchanged for a token once and deleted. After each login the total points are uploaded and the
/// leaderboard fetched. On a first start nothing goes to the back-end until the player has agreed
/// to the consent dialog that says what will be sent.
///
/// When the back-end refuses the stored login (a token revoked or lost, a changed password), the
/// game falls back to the device login, says so on the menu and offers the sign-in form again.
///
/// A sign-in on a device keeps the account's points: the device's total becomes the larger of the
/// account's and its own before anything is uploaded (an upload sets the account's value).
///
/// A failed login is tried again after a delay that doubles from 1 s up to 30 s, so a service that
/// is down is neither flooded nor spun on; meanwhile the leaderboard says it is offline. Once a new
/// display name is set the ranking is fetched again, so it shows the new name.
///
/// A refused registration or sign-in says why next to the field it concerns (<see cref="statusField"/>),
/// in a red that reads on the form's light card. One asked for before the login has answered waits
/// for it, saying so, and goes once the game is logged in (unless its form was closed by then).
/// </summary>
public sealed class PlayfabLogin : Component
{
    public const float FirstRetryDelay = 1f;
    public const float LongestRetryDelay = 30f;
    public static readonly Color FailureColor = new(0.75f, 0.11f, 0.09f, 1);
    public static readonly Color SuccessColor = new(0.1f, 0.5f, 0.25f, 1);
    public static readonly Color WaitingColor = new(0.2f, 0.29f, 0.37f, 1);
    public const string Connecting = "Connecting to the service…";
    public const string StillConnecting = "No connection yet: trying again…";

    public InputField? userEmailIF;
    public InputField? userPasswordIF;
    public InputField? userNameIF;
    public Text? loginStatus;
    public Panel? UIE_Login;
    public Panel? UIE_LoginSuccess;
    public Panel? UIE_Fade;
    public Button? addLoginButton;
    public Button? loginButton;
    /// <summary>The sign-in form: its fields, its status line, its button, and the menu's button that opens it.</summary>
    public InputField? signInEmailIF;
    public InputField? signInPasswordIF;
    public Text? signInStatus;
    public Panel? UIE_SignIn;
    public Button? signInButton;
    public Button? signInSubmitButton;
    /// <summary>Shown on the menu when the stored login was refused and the game went back to the device login.</summary>
    public GameObject? signedOutNotice;
    [Inject] LeaderboardController _leaderboard = null!;
    [Inject] IBackendClient _backend = null!;
    public int nTry;

    /// <summary>The form field the status text concerns; null when it concerns the whole form.</summary>
    public InputField? statusField { get; private set; }

    float retryDelay = FirstRetryDelay;
    bool waitingForConsent;
    /// <summary>A registration or sign-in asked for before the login answered, with the status line that says it waits.</summary>
    (Action send, Text? status)? afterLogin;

    /// <summary>The delay before the next retry (tests read it).</summary>
    public float nextRetryDelay => retryDelay;

    protected override void Start()
    {
        loginButton?.onClick.AddListener(OnClick_AddLogin);
        signInSubmitButton?.onClick.AddListener(OnClick_SignIn);
        signInButton?.onClick.AddListener(OpenSignIn);
        if (prefs.HasKey(PrefKeys.UserName)) ShowAccountButtons(false);
        waitingForConsent = !prefs.HasKey(PrefKeys.ConsentTaken);
        if (waitingForConsent) log.Info("The login waits for the player's consent");
        else StartLogin();
    }

    protected override void Update()
    {
        if (!waitingForConsent || !prefs.HasKey(PrefKeys.ConsentTaken)) return;
        waitingForConsent = false;
        StartLogin();
    }

    void StartLogin()
    {
        if (prefs.HasKey(PrefKeys.UserName)) StartRegisteredLogin();
        else StartMobileLogin();
    }

    void ShowAccountButtons(bool shown)
    {
        addLoginButton?.gameObject.SetActive(shown);
        signInButton?.gameObject.SetActive(shown);
    }

    public void StartMobileLogin() => _backend.LoginWithDeviceId(device.uniqueIdentifier, true, OnLoginMobileSuccess, OnLoginMobileFailure);

    void OnLoginMobileSuccess()
    {
        // The name goes up even when the player has left the menu already, or the boards would show the account without it.
        _backend.UpdateDisplayName(DeviceDisplayName(device.uniqueIdentifier), OnDisplayNameSet, OnLoginMobileFailure);
        if (gameObject.isDestroyed) return;
        log.Info("OnLoginMobileSuccess");
        retryDelay = FirstRetryDelay;
        ShowAccountButtons(true);
        _leaderboard.SetStatistics();
        _leaderboard.GetLeaderboard();
        SendWhatWaited();
    }

    /// <summary>How much of the device identifier the display name comes from: what a recording keeps of it.</summary>
    public const int NamedPrefix = 8;

    static readonly string[] nameWords1 =
    [
        "Brisk", "Calm", "Swift", "Bright", "Jolly", "Quiet", "Lucky", "Bold", "Merry", "Steady", "Nimble", "Sunny", "Clever", "Gentle", "Eager", "Keen",
        "Plucky", "Rapid", "Cheery", "Noble", "Witty", "Cosy", "Daring", "Mellow", "Zesty", "Lively", "Tidy", "Hearty", "Breezy", "Snappy", "Spry", "Trusty",
    ];
    static readonly string[] nameWords2 =
    [
        "Otter", "Falcon", "Badger", "Heron", "Fox", "Lynx", "Robin", "Beaver", "Hare", "Owl", "Puffin", "Marten", "Swallow", "Stoat", "Wren", "Finch",
        "Bison", "Crane", "Gecko", "Ibex", "Koala", "Lemur", "Moose", "Newt", "Panda", "Quail", "Raven", "Seal", "Tapir", "Vole", "Walrus", "Yak",
    ];

    /// <summary>
    /// The display name a device login gives the player: two words and a number, "Brisk Otter 42",
    /// worked out from the first characters of the device identifier (the same device always gets
    /// the same name, and a recording, which keeps only those characters, replays it; the name
    /// tells nothing of the identifier, which logs in).
    /// </summary>
    public static string DeviceDisplayName(string deviceId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(deviceId.Length > NamedPrefix ? deviceId[..NamedPrefix] : deviceId));
        return $"{nameWords1[hash[0] % nameWords1.Length]} {nameWords2[hash[1] % nameWords2.Length]} {10 + hash[2] % 90}";
    }

    void OnLoginMobileFailure(BackendError error)
    {
        if (gameObject.isDestroyed) return;
        nTry += 1;
        log.Info("OnLoginMobileFailure. ErrorCode: " + error.ErrorReport());
        if (afterLogin is { status: var waiting }) ShowWaiting(waiting, StillConnecting);
        _leaderboard.MarkOffline();
        RetryLater(nameof(StartMobileLogin));
    }

    /// <summary>
    /// The login of a registered player: with the stored login token; or, once, with the password
    /// an older build kept, which is then exchanged for a token. Without either the player is
    /// signed out.
    /// </summary>
    public void StartRegisteredLogin()
    {
        string token = runtime.loginToken.Read();
        if (token.Length > 0)
        {
            _backend.LoginWithToken(token, login => OnRegisteredLoginSuccess(login, exchanged: false), OnRegisteredLoginFailure);
            return;
        }
        string password = LegacyPassword();
        if (password.Length > 0)
        {
            _backend.LoginWithEmail(prefs.GetString(PrefKeys.Email, ""), password, login => OnRegisteredLoginSuccess(login, exchanged: true), OnRegisteredLoginFailure);
            return;
        }
        SignedOut("no login token is stored");
    }

    /// <summary>The password an older build left in the credential file or the preferences; empty when there is none.</summary>
    string LegacyPassword() =>
        runtime.credentials.hasSecret ? runtime.credentials.Read() : prefs.GetString(PrefKeys.LegacyPassword, "");

    void OnRegisteredLoginSuccess(AccountLogin login, bool exchanged)
    {
        // The token is kept even when the player has left the menu already: the one this login used is spent.
        // The old password goes only once the token that replaces it is kept.
        if (KeepToken(login.LoginToken) && exchanged)
        {
            runtime.credentials.Delete();
            prefs.DeleteKey(PrefKeys.LegacyPassword);
            log.Info("The stored password was exchanged for a login token and deleted");
        }
        if (login.Username.Length > 0 && login.Username != prefs.GetString(PrefKeys.UserName, "")) prefs.SetString(PrefKeys.UserName, login.Username);
        if (gameObject.isDestroyed) return;
        retryDelay = FirstRetryDelay;
        _leaderboard.SetStatistics();
        _leaderboard.GetLeaderboard();
        log.Info("Login Success!");
    }

    void OnRegisteredLoginFailure(BackendError error)
    {
        if (gameObject.isDestroyed) return;
        log.Info("Login Failure! Fail Code: " + error.ErrorReport());
        if (error.Code is ErrorCodes.InvalidLoginToken or ErrorCodes.InvalidEmailOrPassword)
        {
            SignedOut("the back-end refused the stored login");
            return;
        }
        _leaderboard.MarkOffline();
        RetryLater(nameof(StartRegisteredLogin));
    }

    /// <summary>The stored login no longer works: the game plays on as this device, says so, and offers the sign-in form.</summary>
    void SignedOut(string why)
    {
        log.Warning($"Signed out ({why}): playing on with the device login");
        prefs.DeleteKey(PrefKeys.UserName);
        runtime.loginToken.Delete();
        runtime.credentials.Delete();
        prefs.DeleteKey(PrefKeys.LegacyPassword);
        signedOutNotice?.SetActive(true);
        ShowAccountButtons(true);
        StartMobileLogin();
    }

    bool KeepToken(string token)
    {
        if (token.Length > 0 && runtime.loginToken.Store(token)) return true;
        log.Error("The login token could not be kept: the next start will ask to sign in again");
        return false;
    }

    /// <summary>
    /// Keeps what the next start needs to log in to the account. The token comes first: without it
    /// the next start could not log in, so when it cannot be kept nothing is stored and the device
    /// login stays.
    /// </summary>
    bool KeepAccount(string token, string email, string user)
    {
        if (!KeepToken(token)) return false;
        prefs.SetString(PrefKeys.Email, email);
        prefs.SetString(PrefKeys.UserName, user);
        return true;
    }

    void RetryLater(string login)
    {
        CancelInvoke(nameof(StartMobileLogin));
        CancelInvoke(nameof(StartRegisteredLogin));
        Invoke(login, retryDelay);
        retryDelay = Math.Min(retryDelay * 2, LongestRetryDelay);
    }

    public void OnClick_AddLogin() => WhenLoggedIn(loginStatus, UIE_Login, () =>
    {
        string email = userEmailIF?.text ?? "", password = userPasswordIF?.text ?? "", user = userNameIF?.text ?? "";
        _backend.AddUsernamePassword(email, password, user, token => OnAddLoginSuccess(email, user, token), OnAddLoginFailure);
    });

    /// <summary>
    /// Sends a form's request now when the game is logged in. Otherwise the request waits for the
    /// device login (a registration needs its account; a sign-in sent before it would be overtaken
    /// by its answer) and the form says so; the latest request asked for is the one sent.
    /// </summary>
    void WhenLoggedIn(Text? status, Panel? form, Action send)
    {
        if (_backend.IsLoggedIn)
        {
            send();
            return;
        }
        log.Info("An account request waits for the login");
        afterLogin = (() => { if (form == null || form.isShown) send(); }, status);
        ShowWaiting(status, Connecting);
    }

    void SendWhatWaited()
    {
        if (afterLogin is not { } waiting) return;
        afterLogin = null;
        if (waiting.status != null) waiting.status.text = "";
        waiting.send();
    }

    void ShowWaiting(Text? status, string text)
    {
        if (status == loginStatus) statusField = null;
        if (status == null) return;
        status.color = WaitingColor;
        status.text = text;
    }

    void OnAddLoginSuccess(string email, string user, string token)
    {
        // Even when the player has left the menu already.
        bool kept = KeepAccount(token, email, user);
        if (kept) _backend.UpdateDisplayName(user, OnDisplayNameSet, OnLoginMobileFailure);
        if (gameObject.isDestroyed) return;
        if (!kept)
        {
            ShowFailure(loginStatus, TokenNotKept);
            return;
        }
        _leaderboard.SetStatistics();
        _leaderboard.GetLeaderboard();
        statusField = null;
        if (loginStatus != null)
        {
            loginStatus.color = SuccessColor;
            loginStatus.text = "Successful!";
        }
        UIE_Login?.Hide();
        UIE_LoginSuccess?.Show(instant: true);
        signedOutNotice?.SetActive(false);
        ShowAccountButtons(false);
    }

    void OnDisplayNameSet()
    {
        log.Info("Displayname Set");
        if (!gameObject.isDestroyed) _leaderboard.GetLeaderboard();
    }

    void OnAddLoginFailure(BackendError error)
    {
        if (gameObject.isDestroyed) return;
        log.Info("Registration refused: " + error.ErrorReport());
        ShowFailure(loginStatus, StatusText(error.Code), error.Code switch
        {
            ErrorCodes.InvalidEmailAddress or ErrorCodes.EmailAddressNotAvailable => userEmailIF,
            ErrorCodes.InvalidPassword => userPasswordIF,
            ErrorCodes.UsernameNotAvailable or ErrorCodes.InvalidUsername => userNameIF,
            _ => null,
        });
    }

    /// <summary>Opens the sign-in form, with the e-mail address of the last account filled in.</summary>
    void OpenSignIn()
    {
        if (signInEmailIF != null && signInEmailIF.text.Length == 0) signInEmailIF.text = prefs.GetString(PrefKeys.Email, "");
        if (signInStatus != null) signInStatus.text = "";
        UIE_SignIn?.Show();
    }

    public void OnClick_SignIn() => WhenLoggedIn(signInStatus, UIE_SignIn, () =>
    {
        string email = signInEmailIF?.text ?? "", password = signInPasswordIF?.text ?? "";
        _backend.LoginWithEmail(email, password, login => OnSignInSuccess(email, login), OnSignInFailure);
    });

    void OnSignInSuccess(string email, AccountLogin login)
    {
        // Even when the player has left the menu already: the client calls as the account from now
        // on, the world map's upload must not set it lower than it stands, and the next start logs
        // in to the account.
        StatisticsUpload.KeepAccountTotal(login.Statistics, prefs, log);
        bool kept = KeepAccount(login.LoginToken, email, login.Username.Length > 0 ? login.Username : email);
        if (gameObject.isDestroyed) return;
        if (!kept)
        {
            ShowFailure(signInStatus, TokenNotKept);
            return;
        }
        if (signInPasswordIF != null) signInPasswordIF.text = "";
        UIE_SignIn?.Hide();
        signedOutNotice?.SetActive(false);
        ShowAccountButtons(false);
        _leaderboard.SetStatistics();
        _leaderboard.GetLeaderboard();
        log.Info("Signed in");
    }

    void OnSignInFailure(BackendError error)
    {
        if (gameObject.isDestroyed) return;
        log.Info("Sign-in failed: " + error.ErrorReport());
        ShowFailure(signInStatus, error.Code == ErrorCodes.InvalidEmailOrPassword ? "E-mail or password is wrong" : StatusText(error.Code), null);
    }

    void ShowFailure(Text? status, string text, InputField? concerning = null)
    {
        if (status == loginStatus) statusField = concerning;
        if (status == null) return;
        status.color = FailureColor;
        status.text = text;
    }

    /// <summary>The account was made or found, but this computer cannot keep the login for the next start.</summary>
    public const string TokenNotKept = "Your sign-in could not be saved on this computer";

    public static string StatusText(int code) => code switch
    {
        ErrorCodes.UsernameNotAvailable => "Try different username!",
        ErrorCodes.InvalidEmailAddress => "Email invalid!",
        ErrorCodes.EmailAddressNotAvailable => "E-mail already registered",
        ErrorCodes.InvalidPassword => "Try different password!",
        ErrorCodes.InvalidUsername => "Try different username!",
        ErrorCodes.RateLimited => "Too many tries: wait a minute",
        ErrorCodes.ServiceUnavailable => "No connection",
        ErrorCodes.NotAuthenticated => "Connection lost: try again",
        ErrorCodes.AccountAlreadyRegistered => "This account is registered already",
        _ => "Something went wrong: try again",
    };
}
