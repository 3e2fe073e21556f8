/*
 * Tests the daily screen and the end of a daily level against an in-memory back-end that ranks
 * runs by replaying them. The constructor hands GameDriver a factory that creates this back-end
 * around the runtime's Post, so its answers arrive through the runtime and the tests step the game
 * before reading them. A bot plays whole levels in the same game, after which the tests compare
 * the texts on screen with the back-end's list and its count of submissions.
 */
using BackendClient;
using Engine;
using PlayerModel;
using Quorvel;
using Wire;

namespace Game.Tests.Daily;

public sealed class DailyScreenTests : IDisposable
{
    static readonly DateOnly Day = new(2027, 1, 7);

    /// <summary>A back-end that ranks runs as the real one does: it plays each again and keeps the first per day.</summary>
    sealed class RankingDailyBackend(Action<Action> post) : IBackendClient, IDailyBackend
    {
        /// <summary>
        /// Kept in the order of arrival, because a run's id is its index here: "run0" is the first
        /// entry. Sorting or removing entries would make ids point at other runs.
        /// </summary>
        public readonly List<(string date, string run, int score)> ranked = new();
        /// <summary>
        /// Counted apart from the list, since a test may put an entry into the list without
        /// anything having been sent.
        /// </summary>
        public int submissions;
        public bool IsLoggedIn => true;
        /// <summary>
        /// Like the other answers here, success is handed to post instead of being called on the
        /// spot, so the caller gets it only after its own call has returned.
        /// </summary>
        public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError) => post(() => onSuccess(new AccountLogin("token", "player")));
        public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) => post(() => onSuccess(new AccountLogin("token", "player")));
        public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError) => post(() => onSuccess("token"));
        public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
            post(() => onSuccess([]));

        public void SubmitDailyRun(string date, string run, Action<DailyRunResponse> onSuccess, Action<BackendError> onError)
        {
            submissions++;
            // The score comes from replaying the text, so the submission carries no score of its
            // own to compare. Play gives null for a run that stops before its level ends, so this
            // needs a finished run.
            int score = DailyRunPlayer.Play(DailyRun.Parse(run))!.score;
            ranked.Add((date, run, score));
            // The rank counts strictly higher scores, so it starts at 0 and ties share it. With 30
            // and 20 in the list, a new 20 gets rank 1; the run itself is already in the list but
            // is not higher than itself.
            post(() => onSuccess(new DailyRunResponse(score, ranked.Count(r => r.score > score))));
        }

        public void GetDailyTop(string date, int startPosition, int maxResultsCount, Action<DailyTopResponse> onSuccess, Action<BackendError> onError)
        {
            // Positions are given after sorting, while the id uses the unsorted list, so
            // GetDailyRun can find the run again. The sort is stable, which leaves equal scores in
            // the order they were sent.
            var entries = ranked.Where(r => r.date == date).OrderByDescending(r => r.score)
                .Select((r, i) => new DailyTopEntry($"runner{i}", i, r.score, "run" + ranked.IndexOf(r))).Take(maxResultsCount).ToList();
            // The top entry doubles as the player's own, and is null when the day has no runs.
            post(() => onSuccess(new DailyTopResponse(entries, entries.FirstOrDefault())));
        }

        /// <summary>
        /// Cuts the three letters of "run" off the id and uses the rest as the index, so "run2"
        /// gives ranked[2].
        /// </summary>
        public void GetDailyRun(string runId, Action<string> onSuccess, Action<BackendError> onError) =>
            post(() => onSuccess(ranked[int.Parse(runId[3..])].run));
    }

    /// <summary>
    /// Set by the factory passed to GameDriver in the constructor, which is why it starts as null.
    /// </summary>
    RankingDailyBackend backend = null!;
    readonly GameDriver game;

    public DailyScreenTests() => game = new GameDriver(backend: runtime => backend = new RankingDailyBackend(runtime.Post));

    public void Dispose() => game.Dispose();

    string Text(string name) => game.Find<Text>(name).text;

    [Fact]
    public void The_days_first_finished_run_is_sent_and_ranked_and_a_later_one_is_practice()
    {
        var first = DailyRunBot.Play(Day, PlayerProfile.Casual, 2, game.driver);
        game.Step(2);
        Assert.Equal(1, backend.submissions);
        Assert.Equal(first.shown, backend.ranked[0].score);
        Assert.Equal($"Score: {first.shown}", Text("Daily End Score"));
        // The back-end's rank 0 is shown as place 1.
        Assert.Equal($"Ranked: place 1 with {first.shown}", Text("Daily End Status"));

        DailyRunBot.Play(Day, PlayerProfile.Practised, 3, game.driver);
        game.Step(2);
        Assert.Equal(1, backend.submissions);
        Assert.StartsWith("Practice run", Text("Daily End Status"));
    }

    [Fact]
    public void A_record_run_on_the_board_that_this_machine_did_not_send_makes_the_next_run_practice()
    {
        // Added straight to the list, so the game has no record of sending it and submissions
        // stays at 0.
        backend.ranked.Add((Day.ToString(DailyChallenge.DateFormat, System.Globalization.CultureInfo.InvariantCulture), "", 30));
        game.runtime.globalContainer!.Resolve<DailyService>().Choose(Day);
        game.Load(DailyService.Screen);
        // Until the back-end's answer arrives the screen knows of no ranked run and offers Play;
        // the steps below let the answer in and the label turns to Practice.
        Assert.Equal("Play", Text("Daily Play Button Label"));
        game.Step(3);
        Assert.Equal("Your place: 1 with 30", Text("Daily Own Place"));
        Assert.Equal("Practice", Text("Daily Play Button Label"));

        DailyRunBot.Play(Day, PlayerProfile.Casual, 5, game.driver);
        game.Step(2);
        Assert.Equal(0, backend.submissions);
        Assert.StartsWith("Practice run", Text("Daily End Status"));
    }

    [Fact]
    public void The_daily_screen_shows_the_days_best_runs_and_the_players_place_and_watch_plays_a_run_to_its_score()
    {
        var played = DailyRunBot.Play(Day, PlayerProfile.Casual, 4, game.driver);
        game.Step(2);
        game.runtime.globalContainer!.Resolve<DailyService>().Choose(Day);
        game.Load(DailyService.Screen);
        game.Step(3);
        Assert.Equal("1. runner0", Text("Daily Row 1 Name"));
        Assert.Equal(played.shown.ToString(), Text("Daily Row 1 Score"));
        Assert.Equal($"Your place: 1 with {played.shown}", Text("Daily Own Place"));
        // Only one run is ranked, so the second row has nothing to watch.
        Assert.False(game.scene.Find("Daily Row 2 Watch")!.activeSelf);

        game.driver.ClickButton("Daily Row 1 Watch");
        game.Step(2);
        var watched = game.Component<DailyRunController>();
        Assert.NotNull(watched.playing);
        // The host's pointer has no say in a watched run.
        game.runtime.input.MovePointer(new System.Numerics.Vector2(5, 5));
        game.runtime.input.PressPointer();
        while (!watched.finished && !watched.runOut) game.Step();
        // The loop also stops when the recorded input runs out, so this tells a level played to
        // its end from one that was not.
        Assert.True(watched.finished);
        Assert.Equal(played.shown, watched.score);
        // Still the one from the bot's own play: watching a run sends nothing.
        Assert.Equal(1, backend.submissions);
    }
}
