/*
 * Starts the game against a back-end that records call names, and checks that the record stays
 * empty until the player has agreed. NewGame builds each driver on the same save folder and wraps
 * an offline client in a CountingClient, which adds to the shared calls list. A second start
 * within a test therefore sees what the first one stored. The tests load a screen, let frames
 * pass, then read the list, and Dispose removes the folder.
 */
using BackendClient;
using Engine;
using Wire;

namespace Game.Tests.Online;

/// <summary>On a first start nothing goes to the back-end before the player agrees to the consent dialog.</summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives each test an empty folder and
    /// thus a true first start, even when tests run in parallel.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-consent-" + Guid.NewGuid().ToString("N"));
    readonly List<string> calls = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a folder that was never created, or
        // a file still in use, does not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    GameDriver NewGame() => new(dir, backend: runtime => new CountingClient(new OfflineBackendClient(runtime.Post), calls));

    [Fact]
    public void A_first_start_logs_in_only_once_the_consent_is_given_and_a_later_start_at_once()
    {
        using (var game = NewGame())
        {
            game.Load("Menu");
            // Five seconds leave room for a login that is merely delayed to show up in the list.
            game.StepSeconds(5);
            Assert.True(game.Find<Panel>("UIE_Consent").isShown);
            Assert.Empty(calls);

            game.driver.ClickButton("Consent Agree Button");
            game.Step(2);
            // FirstOrDefault gives null on an empty list, so a missing login fails as a plain
            // mismatch. Only the first call is pinned; others may follow it.
            Assert.Equal("LoginWithDeviceId", calls.FirstOrDefault());
        }
        // Without this the login noted by the first start would satisfy the check on the second.
        calls.Clear();
        using (var again = NewGame())
        {
            again.Load("Menu");
            again.Step();
            Assert.Equal("LoginWithDeviceId", calls.FirstOrDefault());
        }
    }

    [Fact]
    public void A_first_start_on_the_daily_screen_sends_nothing_until_the_consent_is_given_in_the_menu()
    {
        using (var game = NewGame())
        {
            game.Load(Quorvel.DailyService.Screen);
            game.StepSeconds(2);
            Assert.Empty(calls);
            Assert.Contains("agree to the terms", game.Find<Text>("Daily Empty").text);
        }
        using (var game = NewGame())
        {
            // The flag has to be set before Load, because the login is expected within the two
            // frames that follow.
            game.prefs.SetInt(Quorvel.PrefKeys.ConsentTaken, 1);
            game.Load(Quorvel.DailyService.Screen);
            game.Step(2);
            Assert.Equal("LoginWithDeviceId", calls.FirstOrDefault());
        }
    }

    /// <summary>Notes the name of every call before handing it on; the daily calls are only noted.</summary>
    sealed class CountingClient(IBackendClient inner, List<string> calls) : IBackendClient, IDailyBackend
    {
        /// <summary>
        /// Neither callback is run for the daily calls, so whoever makes one gets no answer in
        /// these tests.
        /// </summary>
        public void SubmitDailyRun(string date, string run, Action<DailyRunResponse> onSuccess, Action<BackendError> onError) => calls.Add(nameof(SubmitDailyRun));
        public void GetDailyTop(string date, int startPosition, int maxResultsCount, Action<DailyTopResponse> onSuccess, Action<BackendError> onError) => calls.Add(nameof(GetDailyTop));
        public void GetDailyRun(string runId, Action<string> onSuccess, Action<BackendError> onError) => calls.Add(nameof(GetDailyRun));

        /// <summary>
        /// Not noted, since asking for the login state is no request and would spoil the checks for
        /// an empty list.
        /// </summary>
        public bool IsLoggedIn => inner.IsLoggedIn;

        public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError)
        {
            calls.Add(nameof(LoginWithDeviceId));
            inner.LoginWithDeviceId(deviceId, createAccount, onSuccess, onError);
        }

        public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError)
        {
            calls.Add(nameof(LoginWithEmail));
            inner.LoginWithEmail(email, password, onSuccess, onError);
        }

        public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError)
        {
            calls.Add(nameof(LoginWithToken));
            inner.LoginWithToken(loginToken, onSuccess, onError);
        }

        public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError)
        {
            calls.Add(nameof(AddUsernamePassword));
            inner.AddUsernamePassword(email, password, username, onSuccess, onError);
        }

        public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError)
        {
            calls.Add(nameof(UpdateDisplayName));
            inner.UpdateDisplayName(displayName, onSuccess, onError);
        }

        public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError)
        {
            calls.Add(nameof(UpdatePlayerStatistics));
            inner.UpdatePlayerStatistics(statistics, onSuccess, onError);
        }

        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
        {
            calls.Add(nameof(GetLeaderboard));
            inner.GetLeaderboard(statisticName, startPosition, maxResultsCount, onSuccess, onError);
        }
    }
}
