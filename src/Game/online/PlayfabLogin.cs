using BackendClient;
using Engine;
using Quorvel;
using Wire;

/// <summary>
/// Logs the player in to the back-end every time the menu starts: with the device identifier until
/// the player registers through the add-login form, then with e-mail and password. After each login
/// the total points are uploaded and the leaderboard fetched. On a first start nothing goes to the
/// back-end until the player has agreed to the consent dialog that says what will be sent.
///
/// A failed login is tried again after a delay that doubles from 1 s up to 30 s, so a service that
/// is down is neither flooded nor spun on; meanwhile the leaderboard says it is offline. Once a new
/// display name is set the ranking is fetched again, so it shows the new name.
///
/// A refused registration says why next to the field it concerns (<see cref="statusField"/>), in a
/// red that reads on the form's light card.
/// </summary>
public sealed class PlayfabLogin : Component
{
    public const float FirstRetryDelay = 1f;
    public const float LongestRetryDelay = 30f;
    const int DisplayNameLength = 8;
    public static readonly Color FailureColor = new(0.75f, 0.11f, 0.09f, 1);
    public static readonly Color SuccessColor = new(0.1f, 0.5f, 0.25f, 1);

    public InputField? userEmailIF;
    public InputField? userPasswordIF;
    public InputField? userNameIF;
    public Text? loginStatus;
    public Panel? UIE_Login;
    public Panel? UIE_LoginSuccess;
    public Panel? UIE_Fade;
    public Button? addLoginButton;
    public Button? loginButton;
    [Inject] LeaderboardController _leaderboard = null!;
    [Inject] IBackendClient _backend = null!;
    public int nTry;

    /// <summary>The form field the status text concerns; null when it concerns the whole form.</summary>
    public InputField? statusField { get; private set; }

    float retryDelay = FirstRetryDelay;
    bool waitingForConsent;

    /// <summary>The delay before the next retry (tests read it).</summary>
    public float nextRetryDelay => retryDelay;

    protected override void Start()
    {
        loginButton?.onClick.AddListener(OnClick_AddLogin);
        if (Prefs.HasKey(PrefKeys.UserName)) addLoginButton?.gameObject.SetActive(false);
        waitingForConsent = !Prefs.HasKey(PrefKeys.ConsentTaken);
        if (waitingForConsent) Log.Info("The login waits for the player's consent");
        else StartLogin();
    }

    protected override void Update()
    {
        if (!waitingForConsent || !Prefs.HasKey(PrefKeys.ConsentTaken)) return;
        waitingForConsent = false;
        StartLogin();
    }

    void StartLogin()
    {
        if (Prefs.HasKey(PrefKeys.UserName)) StartRegisteredLogin();
        else StartMobileLogin();
    }

    public void StartMobileLogin() => _backend.LoginWithDeviceId(Device.uniqueIdentifier, true, OnLoginMobileSuccess, OnLoginMobileFailure);

    void OnLoginMobileSuccess()
    {
        if (gameObject.isDestroyed) return;
        Log.Info("OnLoginMobileSuccess");
        retryDelay = FirstRetryDelay;
        _backend.UpdateDisplayName(DeviceDisplayName(Device.uniqueIdentifier), OnDisplayNameSet, OnLoginMobileFailure);
        addLoginButton?.gameObject.SetActive(true);
        _leaderboard.SetStatistics();
        _leaderboard.GetLeaderboard();
    }

    /// <summary>The display name a device login gives the player: the first characters of the device identifier.</summary>
    public static string DeviceDisplayName(string deviceId) => deviceId.Length > DisplayNameLength ? deviceId[..DisplayNameLength] : deviceId;

    void OnLoginMobileFailure(BackendError error)
    {
        if (gameObject.isDestroyed) return;
        nTry += 1;
        Log.Info("OnLoginMobileFailure. ErrorCode: " + error.ErrorReport());
        _leaderboard.MarkOffline();
        RetryLater(nameof(StartMobileLogin));
    }

    public void StartRegisteredLogin() =>
        _backend.LoginWithEmail(Prefs.GetString(PrefKeys.Email, ""), StoredPassword(), OnRegisteredLoginSuccess, OnRegisteredLoginFailure);

    void OnRegisteredLoginSuccess()
    {
        if (gameObject.isDestroyed) return;
        retryDelay = FirstRetryDelay;
        _leaderboard.SetStatistics();
        _leaderboard.GetLeaderboard();
        Log.Info("Login Success!");
    }

    void OnRegisteredLoginFailure(BackendError error)
    {
        if (gameObject.isDestroyed) return;
        Log.Info("Login Failure! Fail Code: " + error.ErrorReport());
        _leaderboard.MarkOffline();
        RetryLater(nameof(StartRegisteredLogin));
    }

    void RetryLater(string login)
    {
        CancelInvoke(nameof(StartMobileLogin));
        CancelInvoke(nameof(StartRegisteredLogin));
        Invoke(login, retryDelay);
        retryDelay = Math.Min(retryDelay * 2, LongestRetryDelay);
    }

    /// <summary>The password from the credential store; one left in the preferences by an older build is moved there first.</summary>
    string StoredPassword()
    {
        if (Prefs.HasKey(PrefKeys.LegacyPassword))
        {
            var legacy = Prefs.GetString(PrefKeys.LegacyPassword, "");
            // The old key goes only once the store has the password; otherwise the move is tried again next time.
            if (runtime.credentials.Store(legacy)) Prefs.DeleteKey(PrefKeys.LegacyPassword);
            return legacy;
        }
        return runtime.credentials.Read();
    }

    public void OnClick_AddLogin()
    {
        string email = userEmailIF?.text ?? "", password = userPasswordIF?.text ?? "", user = userNameIF?.text ?? "";
        _backend.AddUsernamePassword(email, password, user, () => OnAddLoginSuccess(email, password, user), OnAddLoginFailure);
    }

    void OnAddLoginSuccess(string email, string password, string user)
    {
        if (gameObject.isDestroyed) return;
        // The password is kept first: without it the e-mail login that "USERNAME" switches on could
        // never succeed, so when it cannot be kept nothing is stored and the device login stays.
        if (!runtime.credentials.Store(password))
        {
            ShowFailure("Error!");
            return;
        }
        Prefs.SetString(PrefKeys.Email, email);
        Prefs.SetString(PrefKeys.UserName, user);
        _backend.UpdateDisplayName(user, OnDisplayNameSet, OnLoginMobileFailure);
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
        addLoginButton?.gameObject.SetActive(false);
    }

    void OnDisplayNameSet()
    {
        Log.Info("Displayname Set");
        if (!gameObject.isDestroyed) _leaderboard.GetLeaderboard();
    }

    void OnAddLoginFailure(BackendError error)
    {
        if (gameObject.isDestroyed) return;
        ShowFailure(StatusText(error.Code), error.Code switch
        {
            ErrorCodes.InvalidEmailAddress => userEmailIF,
            ErrorCodes.InvalidPassword => userPasswordIF,
            ErrorCodes.UsernameNotAvailable or ErrorCodes.InvalidUsername => userNameIF,
            _ => null,
        });
    }

    void ShowFailure(string status, InputField? concerning = null)
    {
        statusField = concerning;
        if (loginStatus == null) return;
        loginStatus.color = FailureColor;
        loginStatus.text = status;
    }

    public static string StatusText(int code) => code switch
    {
        ErrorCodes.UsernameNotAvailable => "Try different username!",
        ErrorCodes.InvalidEmailAddress => "Email invalid!",
        ErrorCodes.InvalidPassword => "Try different password!",
        ErrorCodes.InvalidUsername => "Try different username!",
        _ => "Error!",
    };
}
