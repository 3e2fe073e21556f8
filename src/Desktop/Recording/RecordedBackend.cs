using System.Text.Json;
using BackendClient;
using Wire;

namespace Desktop.Recording;

/// <summary>
/// Records what the back-end answers and on which frame the game hears it: the answers and their
/// timing come from outside the game, so a replay must be handed them as they came.
/// Calls are numbered in the order the game makes them.
/// </summary>
public sealed class RecordingBackendClient(IBackendClient inner, RecordedRun run) : IBackendClient
{
    int calls;

    public bool IsLoggedIn => inner.IsLoggedIn;

    Action Ok(int call, Action then) => () =>
    {
        run.recorder?.Answer(call, true, "");
        then();
    };

    Action<BackendError> Failed(int call, Action<BackendError> then) => e =>
    {
        run.recorder?.Answer(call, false, e.Message, e.Code);
        then(e);
    };

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError)
    {
        int n = calls++;
        inner.LoginWithDeviceId(deviceId, createAccount, Ok(n, onSuccess), Failed(n, onError));
    }

    // A login token is a secret like the password: the recording keeps the user name and the statistics only.
    Action<AccountLogin> Ok(int call, Action<AccountLogin> then) => login =>
    {
        run.recorder?.Answer(call, true, JsonSerializer.Serialize(new RecordedAccountLogin(login.Username, login.Statistics), WireJson.Options));
        then(login);
    };

    public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError)
    {
        int n = calls++;
        inner.LoginWithEmail(email, password, Ok(n, onSuccess), Failed(n, onError));
    }

    public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError)
    {
        int n = calls++;
        inner.LoginWithToken(loginToken, Ok(n, onSuccess), Failed(n, onError));
    }

    public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError)
    {
        int n = calls++;
        inner.AddUsernamePassword(email, password, username, token =>
        {
            run.recorder?.Answer(n, true, "");
            onSuccess(token);
        }, Failed(n, onError));
    }

    public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError)
    {
        int n = calls++;
        inner.UpdateDisplayName(displayName, Ok(n, onSuccess), Failed(n, onError));
    }

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
    {
        int n = calls++;
        inner.UpdatePlayerStatistics(statistics, Ok(n, onSuccess), Failed(n, onError));
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
    {
        int n = calls++;
        inner.GetLeaderboard(statisticName, startPosition, maxResultsCount, entries =>
        {
            run.recorder?.Answer(n, true, JsonSerializer.Serialize(entries, WireJson.Options));
            onSuccess(entries);
        }, Failed(n, onError));
    }
}

/// <summary>
/// The back-end of a replay: each call gets the answer its number got in the recording, on the
/// frame the recording heard it (or the frame after the call, should the replay call late).
/// A call the recording never heard answered stays unanswered.
/// </summary>
public sealed class ReplayBackendClient : IBackendClient
{
    readonly Dictionary<int, (RecordedAnswer answer, int order)> answers = new();
    readonly List<(int call, Action<RecordedAnswer> deliver)> waiting = new();
    readonly Action<Action> post;
    int calls;

    public ReplayBackendClient(IReadOnlyList<RecordedAnswer> recorded, Action<Action> post)
    {
        this.post = post;
        for (int i = 0; i < recorded.Count; i++) answers[recorded[i].call] = (recorded[i], i);
    }

    public bool IsLoggedIn { get; private set; }

    /// <summary>Hands the game, in their recorded order, the answers due by <paramref name="frame"/>; runs before the frame is stepped.</summary>
    public void Deliver(int frame)
    {
        if (waiting.Count == 0) return;
        var due = waiting.Where(w => answers[w.call].answer.frame <= frame).OrderBy(w => answers[w.call].order).ToList();
        foreach (var w in due)
        {
            waiting.Remove(w);
            var answer = answers[w.call].answer;
            post(() => w.deliver(answer));
        }
    }

    void Call(Action<RecordedAnswer> onAnswer)
    {
        int n = calls++;
        if (answers.ContainsKey(n)) waiting.Add((n, onAnswer));
    }

    static BackendError Error(RecordedAnswer a) => new(a.errorCode, a.payload);

    void Login(Action onSuccess, Action<BackendError> onError) => Call(a =>
    {
        IsLoggedIn = a.ok;
        if (a.ok) onSuccess();
        else onError(Error(a));
    });

    void Plain(Action onSuccess, Action<BackendError> onError) => Call(a =>
    {
        if (a.ok) onSuccess();
        else
        {
            if (a.errorCode == ErrorCodes.NotAuthenticated) IsLoggedIn = false;
            onError(Error(a));
        }
    });

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) => Login(onSuccess, onError);

    /// <summary>What a replay hands the game for a login token: the recorded run's token was never written down.</summary>
    public const string ReplayedLoginToken = "replayed-login-token";

    void AccountLogin(Action<AccountLogin> onSuccess, Action<BackendError> onError) => Call(a =>
    {
        IsLoggedIn = a.ok;
        if (!a.ok)
        {
            onError(Error(a));
            return;
        }
        var login = JsonSerializer.Deserialize<RecordedAccountLogin>(a.payload, WireJson.Options)!;
        onSuccess(new AccountLogin(ReplayedLoginToken, login.username, login.statistics));
    });

    public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError) => AccountLogin(onSuccess, onError);

    public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) => AccountLogin(onSuccess, onError);

    public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError) =>
        Plain(() => onSuccess(ReplayedLoginToken), onError);

    public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => Plain(onSuccess, onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) => Plain(onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => Call(a =>
    {
        if (a.ok) onSuccess(JsonSerializer.Deserialize<List<LeaderboardEntry>>(a.payload, WireJson.Options) ?? []);
        else onError(Error(a));
    });
}

/// <summary>An account login's answer as a recording keeps it: everything but the login token.</summary>
public sealed record RecordedAccountLogin(string username, IReadOnlyList<StatisticValue>? statistics);
