using BackendClient;
using Engine;
using Wire;

namespace Quorvel;

/// <summary>
/// The daily challenge as the game's scenes share it: which day is played, the run being watched,
/// whether the day's record run was sent, and the back-end's daily calls. The first finished run of
/// a day is its record run and is sent; later ones are practice and stay on the machine.
/// </summary>
public sealed class DailyService(Runtime runtime, IBackendClient backend)
{
    public const string LevelScene = "DailyLevel";
    public const string Screen = "Daily";
    /// <summary>The preference key that holds the day (YYYY-MM-DD) whose record run was sent last.</summary>
    public const string RecordSentKey = "DailyRecordSent";
    public const int TopCount = 10;

    DateOnly? chosenDate;

    /// <summary>The back-end's daily calls; null when the game has no real back-end (offline, or a recording).</summary>
    public IDailyBackend? board => backend as IDailyBackend;

    /// <summary>The day played: today in UTC, unless one was chosen.</summary>
    public DailyChallenge challenge => new(chosenDate ?? DailyChallenge.Today().date);

    /// <summary>Plays the day of <paramref name="date"/> instead of today's (--daily YYYY-MM-DD).</summary>
    public void Choose(DateOnly date) => chosenDate = date;

    /// <summary>The run the daily level plays instead of the player; null when the player plays.</summary>
    public DailyRun? watching { get; private set; }

    /// <summary>Not logged in, and the player has not yet agreed to the menu's consent dialog, which says what goes to the back-end.</summary>
    public bool waitsForConsent => !backend.IsLoggedIn && !runtime.prefs.HasKey(PrefKeys.ConsentTaken);

    public bool RecordSent(DailyChallenge day) => runtime.prefs.GetString(RecordSentKey, "") == day.dateText;

    /// <summary>Notes that the day's record run is in: sent from here, or found on the board (sent from another machine, or before the preferences were lost).</summary>
    public void NoteRecordSent(DailyChallenge day) => runtime.prefs.SetString(RecordSentKey, day.dateText);

    public void Play()
    {
        watching = null;
        runtime.scenes.LoadScene(LevelScene);
    }

    /// <summary>Plays <paramref name="run"/> in the daily level; <paramref name="load"/> false when the level is the game's first scene (--replay).</summary>
    public void Watch(DailyRun run, bool load = true)
    {
        watching = run;
        if (load) runtime.scenes.LoadScene(LevelScene);
    }

    /// <summary>
    /// Runs <paramref name="then"/> once the game is logged in. The menu logs in; a game started on the
    /// daily screen or level (--daily) logs in with the device here, unless the player registered, whose
    /// login (with its login token) is the menu's, or has not yet agreed to the consent dialog, which
    /// says what is sent and is the menu's too.
    /// </summary>
    public void WhenLoggedIn(Action then, Action<BackendError> onError)
    {
        if (backend.IsLoggedIn) then();
        else if (waitsForConsent)
            runtime.Post(() => onError(new BackendError(ErrorCodes.NotAuthenticated, "Open the menu and agree to the terms first")));
        else if (runtime.prefs.HasKey(PrefKeys.UserName))
            runtime.Post(() => onError(new BackendError(ErrorCodes.NotAuthenticated, "Open the menu once to log in")));
        else
        {
            // The name a device login shows, as the menu's login sets it.
            string device = runtime.device.uniqueIdentifier;
            backend.LoginWithDeviceId(device, true, () => backend.UpdateDisplayName(PlayfabLogin.DeviceDisplayName(device), then, onError), onError);
        }
    }

    /// <summary>
    /// What the player is told of a failed daily call, in the game's words: never the service's or the
    /// network's own text (an address, a port, an error of the connection), which goes to the log.
    /// </summary>
    public static string Reason(BackendError error) => error.Code switch
    {
        ErrorCodes.ServiceUnavailable or ErrorCodes.InvalidResponse => "no connection to the service",
        ErrorCodes.NotAuthenticated => "not logged in yet: open the menu once",
        ErrorCodes.RateLimited => "too many tries: wait a minute",
        ErrorCodes.DailyRunNotFound => "the run is no longer kept",
        ErrorCodes.DailyRunWrongVersion => "this version of the game is not the one the service plays",
        ErrorCodes.DailyRunWrongDate => "the day of the run is over",
        ErrorCodes.DailyRunUnfinished or ErrorCodes.DailyRunMalformed or ErrorCodes.DailyRunTooLarge => "the run cannot be checked",
        _ => "try again later",
    };

    /// <summary>
    /// Sends a finished run when it is the day's first; true when it was sent (the answer comes to
    /// <paramref name="onSuccess"/> or <paramref name="onError"/>), false for a practice run.
    /// </summary>
    public bool SubmitIfRecord(DailyChallenge day, string run, Action<DailyRunResponse> onSuccess, Action<BackendError> onError)
    {
        if (board == null || RecordSent(day)) return false;
        NoteRecordSent(day);
        runtime.log.Info($"Daily level of {day.dateText} ended: sending the record run");
        var daily = board;
        WhenLoggedIn(() => daily.SubmitDailyRun(day.dateText, run, answer =>
        {
            runtime.log.Info($"Daily run of {day.dateText} ranked: score {answer.Score}, place {answer.Position + 1}");
            onSuccess(answer);
        }, error =>
        {
            runtime.log.Warning($"The daily run of {day.dateText} was not ranked: {error.ErrorReport()}");
            // Only a refusal of the run itself keeps it the day's record; a service out of reach or busy leaves the next run to be sent.
            if (error.Code is >= ErrorCodes.ServiceUnavailable or ErrorCodes.InternalError or ErrorCodes.NotAuthenticated or ErrorCodes.RateLimited)
                runtime.prefs.SetString(RecordSentKey, "");
            onError(error);
        }), error =>
        {
            runtime.log.Warning($"The daily run of {day.dateText} was not sent: {error.ErrorReport()}");
            runtime.prefs.SetString(RecordSentKey, "");
            onError(error);
        });
        return true;
    }
}
