/*
 * Checks the leaderboard cache first alone, then behind the running service. A reader calls Begin
 * before it reads and hands the result to Store with the page, so the cache can tell whether a
 * change or a rename came in between. Changed drops pages a new value may alter, Renamed rewrites
 * pages that show the player, and TryGet returns the kept JSON bytes or null. The tests over HTTP
 * compare whole boards after acknowledged writes, and finally after many concurrent ones, with
 * what the store holds.
 */
using System.Text.Json;
using Backend.Storage;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>The kept leaderboard pages: what keeps them, what drops them, and reads racing writes.</summary>
public sealed class LeaderboardCacheTests
{
    private const string Board = "TotalPoints";

    /// <summary>
    /// Positions count from 0 and ids follow the index. The values must be given in descending
    /// order, as a real page would have them.
    /// </summary>
    private static List<LeaderboardEntry> Page(params int[] values) =>
        values.Select((v, i) => new LeaderboardEntry("P" + i, i, v, "ID" + i)).ToList();

    private static LeaderboardCache CacheWith(int start, int count, params int[] values)
    {
        var cache = new LeaderboardCache();
        // Begin is evaluated before the page is built and stored, the same order as in a real
        // read.
        cache.Store(Board, start, count, cache.Begin(Board), Page(values));
        return cache;
    }

    [Fact]
    public void A_stored_page_is_answered_as_its_json_until_a_change_reaches_its_cut_off()
    {
        var cache = CacheWith(0, 3, 90, 80, 70);
        var body = cache.TryGet(Board, 0, 3);

        Assert.Equal([90, 80, 70], JsonSerializer.Deserialize<GetLeaderboardResponse>(body, WireJson.Options)!.Leaderboard.Select(e => e.StatValue));
        // The page is full and its last value is 70, so 69 stays below it. The change after it is
        // large but belongs to another board.
        cache.Changed(new StatisticChange(Board, null, 69));
        cache.Changed(new StatisticChange("Other", null, 1000));
        Assert.Same(body, cache.TryGet(Board, 0, 3));
        // A page answers only for the start and count it was stored with; the first two of three
        // entries are not cut out of it.
        Assert.Null(cache.TryGet(Board, 0, 2));

        cache.Changed(new StatisticChange(Board, 10, 71));
        Assert.Null(cache.TryGet(Board, 0, 3));
    }

    /// <summary>
    /// A page with the cut-off 70 is dropped only by a change that can alter it: of a player that
    /// may be on it (old value at least 70), or onto it (new value above 70; one equal to the
    /// cut-off ranks after the entries that reached it first).
    /// </summary>
    [Theory]
    [InlineData(null, 69, true)]
    [InlineData(10, 70, true)]
    [InlineData(69, 10, true)]
    [InlineData(null, int.MaxValue, false)]
    [InlineData(10, 71, false)]
    [InlineData(70, 10, false)]
    [InlineData(int.MaxValue, 0, false)]
    [InlineData(90, 95, false)]
    public void A_page_is_kept_through_a_change_that_cannot_alter_it(int? old, int value, bool kept)
    {
        // Three values for a count of three make a full page, which is what gives it a cut-off. A
        // shorter page follows another rule, tested below.
        var cache = CacheWith(0, 3, 90, 80, 70);

        cache.Changed(new StatisticChange(Board, old, value));

        Assert.Equal(kept, cache.TryGet(Board, 0, 3) is not null);
    }

    [Fact]
    public void Readers_of_many_small_pages_do_not_push_the_top_page_out()
    {
        var cache = CacheWith(0, 100, Enumerable.Range(0, 100).Select(i => 1000 - i).ToArray());

        // With the page of 100 this makes 65 pages, more than the cache keeps. The large page was
        // stored first, yet it is the page of one entry that has gone.
        for (var count = 1; count <= 64; count++) cache.Store(Board, 0, count, cache.Begin(Board), Page(Enumerable.Range(0, count).Select(i => 1000 - i).ToArray()));

        Assert.NotNull(cache.TryGet(Board, 0, 100));
        Assert.Null(cache.TryGet(Board, 0, 1));
    }

    [Fact]
    public void A_short_page_at_the_end_of_the_board_is_dropped_by_any_change()
    {
        // Two entries for a count of ten: the board ends on this page, so a newcomer with even the
        // lowest value would appear on it as the third.
        var cache = CacheWith(0, 10, 90, 80);

        cache.Changed(new StatisticChange(Board, null, int.MinValue));

        Assert.Null(cache.TryGet(Board, 0, 10));
    }

    [Fact]
    public void A_read_that_a_change_overtook_is_answered_but_not_kept()
    {
        var cache = new LeaderboardCache();
        // Both reads begin before the change to 75 and are stored after it; only their pages
        // differ.
        var overtaken = cache.Begin(Board);
        var unaffected = cache.Begin(Board);
        cache.Changed(new StatisticChange(Board, null, 75));

        // 75 would rank above this page's last value of 70, so the page may be out of date. The
        // next one ends at 80, which 75 does not reach, and may be kept.
        cache.Store(Board, 0, 3, overtaken, Page(90, 80, 70));
        cache.Store(Board, 0, 2, unaffected, Page(90, 80));

        Assert.Null(cache.TryGet(Board, 0, 3));
        Assert.NotNull(cache.TryGet(Board, 0, 2));
    }

    [Fact]
    public void A_rename_rewrites_the_kept_pages_that_show_the_player_and_no_read_in_flight_keeps_the_old_name()
    {
        var cache = new LeaderboardCache();
        // Names are "Old" plus the id, so an entry that missed the rename can be recognised.
        List<LeaderboardEntry> Entries(params string[] ids) => ids.Select((id, i) => new LeaderboardEntry("Old" + id, i, 100 - i, id)).ToList();
        cache.Store(Board, 0, 2, cache.Begin(Board), Entries("A", "B"));
        cache.Store(Board, 2, 2, cache.Begin(Board), Entries("C", "D"));
        var untouched = cache.TryGet(Board, 2, 2);
        var sawRenamed = cache.Begin(Board);
        var sawOthers = cache.Begin(Board);

        cache.Renamed("B", "New B");
        // This page was read before the rename and still says "OldB". Keeping it would bring the
        // old name back, whereas the page with E does not show the player.
        cache.Store(Board, 0, 1, sawRenamed, Entries("B"));
        cache.Store(Board, 4, 1, sawOthers, Entries("E"));

        Assert.Equal(["OldA", "New B"], Names(cache.TryGet(Board, 0, 2)));
        // The same array and not just equal content: a page without the player is not written
        // anew.
        Assert.Same(untouched, cache.TryGet(Board, 2, 2));
        Assert.Null(cache.TryGet(Board, 0, 1));
        Assert.NotNull(cache.TryGet(Board, 4, 1));
    }

    /// <summary>
    /// IsType fails on null, so a dropped page shows up as a failed assertion and not as an empty
    /// list.
    /// </summary>
    private static IEnumerable<string> Names(byte[]? body) =>
        JsonSerializer.Deserialize<GetLeaderboardResponse>(Assert.IsType<byte[]>(body), WireJson.Options)!.Leaderboard.Select(e => e.DisplayName);

    [Fact]
    public async Task Over_http_each_acknowledged_change_shows_in_the_next_read_of_every_page_it_moves()
    {
        await using var backend = await TestBackend.StartAsync();
        var statistic = TestBackend.NewStatistic();
        var players = new List<LoginResponse>();
        // Player i gets the value (i + 1) * 10, so N5 leads with 60 and N0 is last with 10.
        for (var i = 0; i < 6; i++) players.Add(await backend.PlayerWithAsync(statistic, (i + 1) * 10, "N" + i));
        var reader = players[0].SessionTicket;
        // Reads the board as two neighbouring pages of three, so a player moving between them must
        // change both.
        async Task<string> Pages()
        {
            var top = await backend.LeaderboardAsync(reader, statistic, 0, 3);
            var rest = await backend.LeaderboardAsync(reader, statistic, 3, 3);
            return Show(top) + " | " + Show(rest);
        }

        Assert.Equal("0:N5=60,1:N4=50,2:N3=40 | 3:N2=30,4:N1=20,5:N0=10", await Pages());
        // The repeated read may be answered from pages kept by the first, and must not differ from
        // it.
        Assert.Equal("0:N5=60,1:N4=50,2:N3=40 | 3:N2=30,4:N1=20,5:N0=10", await Pages());

        // From the second page to the top: both pages move.
        (await backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, 55)]), players[0].SessionTicket)).AssertOk();
        Assert.Equal("0:N5=60,1:N0=55,2:N4=50 | 3:N3=40,4:N2=30,5:N1=20", await Pages());

        // From the top to the bottom.
        (await backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, 1)]), players[5].SessionTicket)).AssertOk();
        Assert.Equal("0:N0=55,1:N4=50,2:N3=40 | 3:N2=30,4:N1=20,5:N5=1", await Pages());

        (await backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest("Renamed"), players[4].SessionTicket)).AssertOk();
        Assert.Equal("0:N0=55,1:Renamed=50,2:N3=40 | 3:N2=30,4:N1=20,5:N5=1", await Pages());

        // A newcomer at the end of the board.
        await backend.PlayerWithAsync(statistic, 0, "New");
        // Six players and the newcomer. A kept last page that missed the arrival would give six.
        Assert.Equal(7, (await backend.LeaderboardAsync(reader, statistic, 0, 100)).Count);
    }

    /// <summary>
    /// An entry reads position, name and value, for example "0:N5=60".
    /// </summary>
    private static string Show(IEnumerable<LeaderboardEntry> page) => string.Join(",", page.Select(e => $"{e.Position}:{e.DisplayName}={e.StatValue}"));

    [Fact]
    public async Task After_concurrent_updates_renames_and_reads_every_page_matches_the_database()
    {
        await using var backend = await TestBackend.StartAsync();
        var statistic = TestBackend.NewStatistic();
        const int writers = 16, readers = 8, roundsEach = 40;
        // WhenAll keeps the order of its tasks, so logins[i] is the player named "W" + i.
        var logins = await Task.WhenAll(Enumerable.Range(0, writers).Select(i => backend.PlayerWithAsync(statistic, i, "W" + i)));

        var writing = logins.Select((login, w) => Task.Run(async () =>
        {
            // Seeded by the writer's number: each writer sends the same values in every test run,
            // and only the interleaving varies.
            var random = new Random(w);
            for (var round = 0; round < roundsEach; round++)
            {
                // Rounds 9, 19, 29 and 39 rename and the other 36 set a value from 0 to 29. With
                // 16 writers in so small a range, places change often and ties are likely.
                var body = round % 10 == 9
                    ? await backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest($"W{w}r{round}"), login.SessionTicket)
                    : await backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, random.Next(0, 30))]), login.SessionTicket);
                body.AssertOk();
            }
        }));
        var reading = Enumerable.Range(0, readers).Select(r => Task.Run(async () =>
        {
            // Readers with an even number read places 0 to 4, the others 5 to 9. Their answers are
            // not compared; they keep filling the cache while the writes race them.
            for (var round = 0; round < roundsEach; round++)
                await backend.LeaderboardAsync(logins[r].SessionTicket, statistic, r % 2 * 5, 5);
        }));
        await Task.WhenAll(writing.Concat(reading));

        List<LeaderboardEntry> stored;
        // Read straight from the store once the writers are done, so the kept pages have no part
        // in the expected list.
        await using (var store = await backend.OpenStoreAsync())
            stored = await store.LeaderboardAsync(statistic, 0, 100, CancellationToken.None);
        var served = new List<LeaderboardEntry>();
        // Starts at 0, 5, 10 and 15; the last page holds a single entry.
        for (var start = 0; start < writers; start += 5) served.AddRange(await backend.LeaderboardAsync(logins[0].SessionTicket, statistic, start, 5));
        // Makes sure that no writer is missing, since two equally incomplete lists would pass the
        // next comparison.
        Assert.Equal(writers, stored.Count);
        Assert.Equal(stored, served);
    }
}
