using System.Text.Json;
using Backend.Storage;
using Wire;

namespace Backend;

/// <summary>
/// Leaderboard pages kept in memory, as the JSON answer, until a change could alter them. SQLite throws away a
/// connection's page cache whenever another connection has written, so under steady statistic
/// updates every leaderboard read would fetch its hundred-odd pages again. Most updates land far
/// below the top pages, so a page stays valid through them.
/// <para>
/// A page holds entries down to its cut-off, the value of its last entry. A change of one player's
/// statistic from value <c>a</c> to <c>b</c> can only alter a page when the player may be on it
/// (<c>a</c> at least the cut-off) or comes onto it (<c>b</c> above the cut-off: a value equal to it
/// ranks after the entries that reached it first); a short page (the end of the board) is altered
/// by any change. The top page that the game reads is never pushed out by other pages. A display
/// name change rewrites, in place, the kept pages that show the player, so a client renaming
/// itself in a loop costs the readers nothing.
/// </para>
/// <para>
/// Reads and writes race: a read that missed queries the store and stores its page afterwards, and a
/// write may commit in between. So each board logs its recent changes; the read takes a
/// <see cref="Ticket"/> before its query and, when storing, checks the changes and renames logged since. Storing
/// and logging happen under one lock, so each change is either seen by the store or removes the
/// stored page. Writers report a change after their commit and before they answer, so a client
/// that has its answer sees the change in its next read.
/// </para>
/// <para>
/// Changes made by another process (another service node on the same PostgreSQL database, or a
/// second process on the same SQLite file) are not seen; pages therefore also expire
/// <see cref="MaxAgeMs"/> after the read that made them began, so any change committed anywhere
/// is ranked by every process within that time.
/// </para>
/// </summary>
internal sealed class LeaderboardCache
{
    public const int MaxAgeMs = 1000;
    private const int LogLength = 1024;
    private const int MaxBoards = 256;
    private const int MaxPagesPerBoard = 32;
    // The cut-off of a page shorter than asked for, the end of the board: every change alters it.
    private const long ShortPage = long.MinValue;
    private static readonly (int Start, int Count) TopPage = (0, Validation.MaxLeaderboardResults);

    private readonly Lock _sync = new();
    private readonly Dictionary<string, Board> _boards = new(StringComparer.Ordinal);
    // Bumped whenever pages are dropped wholesale (board limit), so that a read in flight across it
    // does not store what it read before.
    private long _epoch;
    // Public ids of recently renamed players, for reads in flight across a rename.
    private readonly string[] _renameLog = new string[LogLength];
    private long _renames;

    /// <summary>What a read saw before its query: the epoch, how many changes its board had logged, how many renames, and when it began.</summary>
    public readonly record struct Ticket(long Epoch, long Changes, long Renames, long BegunAt);

    /// <summary>The JSON answer for the page, or null when it is not kept.</summary>
    public byte[]? TryGet(string statistic, int start, int count)
    {
        lock (_sync)
        {
            if (!_boards.TryGetValue(statistic, out var board) || !board.Pages.TryGetValue((start, count), out var page)) return null;
            var now = Environment.TickCount64;
            if (now - page.ReadAt < MaxAgeMs)
            {
                page.LastUsed = now;
                return page.Body;
            }
            board.Pages.Remove((start, count));
            return null;
        }
    }

    /// <summary>Call before querying the store for a page that <see cref="TryGet"/> did not have.</summary>
    public Ticket Begin(string statistic)
    {
        lock (_sync)
        {
            if (!_boards.TryGetValue(statistic, out var board))
            {
                if (_boards.Count >= MaxBoards) DropAll();
                _boards[statistic] = board = new Board();
            }
            return new Ticket(_epoch, board.Changes, _renames, Environment.TickCount64);
        }
    }

    /// <summary>
    /// Makes the JSON answer for a page read from the store and keeps it, unless a change logged since
    /// <paramref name="ticket"/> may have altered the page.
    /// </summary>
    public byte[] Store(string statistic, int start, int count, Ticket ticket, List<LeaderboardEntry> entries)
    {
        var body = Serialize(entries);
        var cutoff = entries.Count < count ? ShortPage : entries[^1].StatValue;
        lock (_sync)
        {
            if (ticket.Epoch != _epoch || !_boards.TryGetValue(statistic, out var board)) return body;
            if (board.Changes - ticket.Changes > LogLength) return body;
            for (var change = ticket.Changes; change < board.Changes; change++)
                if (board.Log[change % LogLength].Alters(cutoff)) return body;
            if (_renames - ticket.Renames > LogLength) return body;
            for (var rename = ticket.Renames; rename < _renames; rename++)
            {
                var renamed = _renameLog[rename % LogLength];
                if (entries.Exists(e => e.PlayerId == renamed)) return body;
            }
            // The least recently read page makes room, so that readers of ever new deep pages
            // cannot push out the pages everyone reads; the top page stays whatever others read.
            if (board.Pages.Count >= MaxPagesPerBoard)
                board.Pages.Remove(board.Pages.Where(p => p.Key != TopPage).MinBy(p => p.Value.LastUsed).Key);
            board.Pages[(start, count)] = new Page(entries, cutoff, ticket.BegunAt) { Body = body, LastUsed = Environment.TickCount64 };
        }
        return body;
    }

    /// <summary>A committed change of one player's statistic.</summary>
    public void Changed(StatisticChange change)
    {
        var logged = new LoggedChange(change.Old ?? ShortPage, change.New ?? ShortPage);
        lock (_sync)
        {
            // No board: no page of it is kept and no read of it has begun.
            if (!_boards.TryGetValue(change.Statistic, out var board)) return;
            board.Log[board.Changes % LogLength] = logged;
            board.Changes++;
            if (board.Pages.Count == 0) return;
            List<(int, int)>? altered = null;
            foreach (var (key, page) in board.Pages)
                if (logged.Alters(page.Cutoff)) (altered ??= []).Add(key);
            if (altered is not null)
                foreach (var key in altered) board.Pages.Remove(key);
        }
    }

    /// <summary>A committed display name change of a ranked player: kept pages that show the player get the new name.</summary>
    public void Renamed(string playerId, string displayName)
    {
        lock (_sync)
        {
            _renameLog[_renames % LogLength] = playerId;
            _renames++;
            foreach (var board in _boards.Values)
            {
                foreach (var page in board.Pages.Values)
                {
                    var index = page.Entries.FindIndex(e => e.PlayerId == playerId);
                    if (index < 0) continue;
                    page.Entries[index] = page.Entries[index] with { DisplayName = displayName };
                    page.Body = Serialize(page.Entries);
                }
            }
        }
    }

    private static byte[] Serialize(List<LeaderboardEntry> entries) =>
        JsonSerializer.SerializeToUtf8Bytes(new GetLeaderboardResponse(entries), WireJson.Options);

    private void DropAll()
    {
        _epoch++;
        _boards.Clear();
    }

    private sealed class Board
    {
        public readonly Dictionary<(int Start, int Count), Page> Pages = [];
        public readonly LoggedChange[] Log = new LoggedChange[LogLength];
        public long Changes;
    }

    /// <summary>A change as the log keeps it: the old value and the new one, <see cref="ShortPage"/> for none (a player off the board comes onto no page).</summary>
    private readonly record struct LoggedChange(long Old, long New)
    {
        public bool Alters(long cutoff) => Old >= cutoff || New > cutoff;
    }

    private sealed class Page(List<LeaderboardEntry> entries, long cutoff, long readAt)
    {
        public List<LeaderboardEntry> Entries { get; } = entries;
        public long Cutoff { get; } = cutoff;
        // When the read that made the page began: its age counts from there.
        public long ReadAt { get; } = readAt;
        public required byte[] Body { get; set; }
        public long LastUsed { get; set; }
    }
}
