/*
 * Loads the menu against a scripted back-end and checks the leaderboard from the fetched entries
 * down to the visible rows. The constructor hands GameDriver a factory that also keeps the
 * RankingBackend in a field, so a test can set the number of players before Load and count fetches
 * afterwards. Answers normally go through the runtime's post queue. With hold set they are kept
 * instead, which lets a test answer two fetches in the wrong order.
 */
using BackendClient;
using Engine;
using Wire;

namespace Game.Tests.Online;

public sealed class LeaderboardRowTests : IDisposable
{
    /// <summary>
    /// A back-end that answers every call at once with a ranking of <see cref="players"/> entries; while
    /// <see cref="hold"/> is set, rankings wait in <see cref="held"/> until the test answers them.
    /// </summary>
    sealed class RankingBackend(Action<Action> post) : IBackendClient
    {
        public int players;
        /// <summary>
        /// Counts held fetches as well, because it is raised before hold is looked at.
        /// </summary>
        public int fetches;
        public bool hold;
        /// <summary>
        /// Kept in the order of the calls, so held[0] is the oldest fetch. Entries are not removed
        /// when a test answers them.
        /// </summary>
        public readonly List<(Action<IReadOnlyList<LeaderboardEntry>> answer, Action<BackendError> fail)> held = new();
        public bool IsLoggedIn => true;
        /// <summary>
        /// The answer is posted rather than run inside the call, so the caller has returned from
        /// its request before the callback arrives.
        /// </summary>
        public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError) => post(() => onSuccess(new AccountLogin("token", "")));
        public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) => post(() => onSuccess(new AccountLogin("token", "")));
        public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError) => post(() => onSuccess("token"));
        public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) => post(onSuccess);
        public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError)
        {
            fetches++;
            if (hold)
            {
                held.Add((onSuccess, onError));
                return;
            }
            // With 250 players and a limit of 100 this gives 100 entries. Positions count from 0
            // and scores fall from 1000, so i = 2 is "player2" with 998. Entry 1 has an empty
            // name, to cover a player without a display name.
            post(() => onSuccess(Enumerable.Range(0, Math.Min(players, maxResultsCount))
                .Select(i => new LeaderboardEntry(i == 1 ? "" : $"player{i}", i, 1000 - i, $"id{i}")).ToList()));
        }
    }

    /// <summary>
    /// Set by the factory in the constructor. It must have run by the time the driver is built,
    /// since tests use this field before Load.
    /// </summary>
    RankingBackend backend = null!;
    readonly GameDriver game;

    public LeaderboardRowTests() => game = new GameDriver(backend: runtime => backend = new RankingBackend(runtime.Post));

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Inactive rows are left out, so the count is of rows on show and not of entries in the
    /// ranking.
    /// </summary>
    List<LeaderboardItem> ShownRows() => game.scene.FindComponents<LeaderboardItem>(includeInactive: false);

    [Fact]
    public void A_ranking_of_three_shows_three_rows_from_place_one_on_alternating_backgrounds()
    {
        // Has to come before Load, because the ranking is fetched while the menu starts up.
        backend.players = 3;
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step(3);
        var rows = ShownRows();
        // Entry positions start at 0 while the rows show places from 1.
        Assert.Equal(new[] { "1", "2", "3" }, rows.Select(r => r.position!.text));
        Assert.Equal(new[] { "player0", "", "player2" }, rows.Select(r => r.username!.text));
        Assert.Equal(new[] { "1000", "999", "998" }, rows.Select(r => r.score!.text));
        Assert.Equal(new[] { Color.white, new Color(0.5f, 0.5f, 0.5f, 1), Color.white }, rows.Select(r => r.background!.color));
    }

    [Fact]
    public void The_ranking_is_fetched_again_once_the_upload_is_applied_so_a_new_total_shows()
    {
        backend.players = 3;
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step(5);
        // Right after the login (as before), once the upload of the total is through, and once the display name is set.
        Assert.Equal(3, backend.fetches);
        Assert.Equal(LeaderboardState.Shown, game.Component<LeaderboardController>().state);
    }

    [Fact]
    public void The_players_own_row_is_marked_and_the_others_keep_their_colours()
    {
        backend.players = 3;
        game.prefs.SetInt("CONSENTTAKEN", 1);
        // "player2" is the third entry, whose row would otherwise be white, so its colour can only
        // come from the marking.
        game.prefs.SetString("USERNAME", "player2");
        game.runtime.loginToken.Store("token");
        game.Load("Menu");
        game.Step(3);
        var rows = ShownRows();
        Assert.Equal(new[] { Color.white, new Color(0.5f, 0.5f, 0.5f, 1), LeaderboardItem.OwnRowColor }, rows.Select(r => r.background!.color));
        Assert.Equal(new[] { FontWeight.Regular, FontWeight.Regular, FontWeight.Bold }, rows.Select(r => r.username!.weight));
    }

    [Fact]
    public void More_than_a_hundred_players_give_a_hundred_rows_made_as_they_scroll_into_view()
    {
        backend.players = 250;
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step(3);
        var board = game.Component<LeaderboardController>();
        Assert.Equal(100, board.numberOfItems);
        var list = board.scrollview!;
        // Far fewer rows than the 100 items exist at first, as only those in view are made.
        Assert.True(ShownRows().Count < 20);
        // Much further than the list is long, so the check on index 99 also shows that scrolling
        // stops at the end.
        list.ScrollBy(100_000);
        game.Step();
        Assert.Contains(99, list.visibleIndices);
        Assert.Contains(ShownRows(), r => r.position!.text == "100");
    }

    static List<LeaderboardEntry> Ranking(params string[] names) => names.Select((n, i) => new LeaderboardEntry(n, i, 100 - i, $"id{i}")).ToList();

    [Theory]
    [InlineData(false, new[] { "ada", "grace" })]
    [InlineData(true, new[] { "ada", "grace" })]
    [InlineData(true, new string[0])] // an empty board is still a board, not "offline"
    public void An_answer_to_an_older_fetch_that_arrives_late_does_not_replace_the_newer_ranking(bool olderFails, string[] newest)
    {
        game.prefs.SetInt("CONSENTTAKEN", 1);
        game.Load("Menu");
        game.Step(5);
        var board = game.Component<LeaderboardController>();
        // Set only after the menu's own fetches are through, so held contains just the two
        // requests made below.
        backend.hold = true;
        board.GetLeaderboard();
        board.GetLeaderboard();
        var (older, newer) = (backend.held[0], backend.held[1]);

        // The newer request is answered first. The older one then succeeds with "stale" or fails,
        // and neither may change the entries or the state.
        newer.answer(Ranking(newest));
        if (olderFails) older.fail(new BackendError(ErrorCodes.ServiceUnavailable, "down"));
        else older.answer(Ranking("stale"));
        game.Step();

        Assert.Equal(newest, board.entries.Select(e => e.DisplayName));
        Assert.Equal(LeaderboardState.Shown, board.state);
        // Sorted by the place as text, which matches the numeric order only while there are fewer
        // than ten rows.
        Assert.Equal(newest, ShownRows().OrderBy(r => r.position!.text).Select(r => r.username!.text));
    }
}
