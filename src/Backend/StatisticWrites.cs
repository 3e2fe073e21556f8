using System.Collections.Concurrent;
using Backend.Storage;
using Wire;

namespace Backend;

/// <summary>
/// A player's statistic updates reach the store at most once per <c>interval</c>. An update that
/// comes sooner waits for the player's next turn, and one that comes while another waits joins
/// it, its values replacing the waiting ones of the same statistic; each of them is answered once
/// the write that carries it has committed. A client flipping its own value as fast as it can
/// therefore costs a few writes a second, and drops the leaderboard pages it touches as seldom.
/// </summary>
internal sealed class StatisticWrites(IStore store, LeaderboardCache leaderboards, TimeSpan interval)
{
    private const int MaxPlayers = 100_000;
    private readonly ConcurrentDictionary<long, Player> _players = new();
    // Players added since the table was last swept: at least as many as it holds.
    private long _added;
    private long _waiting;
    private long _writes;

    /// <summary>Updates in a batch that is not being written yet, for tests.</summary>
    public long Waiting => Interlocked.Read(ref _waiting);

    /// <summary>Writes made, each carrying one or more joined updates, for tests.</summary>
    public long Writes => Interlocked.Read(ref _writes);

    public async Task UpdateAsync(long playerId, IReadOnlyList<StatisticUpdate> updates, CancellationToken ct)
    {
        if (!_players.TryGetValue(playerId, out var player))
        {
            // Counted here rather than asked of the dictionary, whose Count takes every one of its locks.
            if (Interlocked.Increment(ref _added) >= MaxPlayers) ForgetIdle();
            player = _players.GetOrAdd(playerId, static _ => new Player());
        }
        Batch batch;
        bool writer;
        lock (player)
        {
            writer = player.Waiting is null;
            batch = player.Waiting ??= new Batch();
            batch.Join(updates);
            Interlocked.Increment(ref _waiting);
        }
        if (writer) await WriteInTurnAsync(playerId, player, batch);
        else await batch.Written.Task.WaitAsync(ct);
    }

    // The first update of a batch writes it: after the previous write of the player and its interval.
    private async Task WriteInTurnAsync(long playerId, Player player, Batch batch)
    {
        // Not cancelled with the request: the batch may carry other requests' updates too.
        await player.Turn.WaitAsync();
        try
        {
            var wait = player.NextAt - Environment.TickCount64;
            if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait));
            List<StatisticUpdate> updates;
            lock (player)
            {
                player.Waiting = null;
                updates = batch.Updates;
                Interlocked.Add(ref _waiting, -batch.Requests);
            }
            try
            {
                foreach (var change in await store.UpdateStatisticsAsync(playerId, updates, CancellationToken.None))
                    leaderboards.Changed(change);
                Interlocked.Increment(ref _writes);
                batch.Written.SetResult();
            }
            catch (Exception e)
            {
                batch.Written.SetException(e);
            }
            player.NextAt = Environment.TickCount64 + (long)interval.TotalMilliseconds;
        }
        finally
        {
            player.Turn.Release();
        }
        await batch.Written.Task;
    }

    private void ForgetIdle()
    {
        var now = Environment.TickCount64;
        foreach (var (id, player) in _players)
            lock (player)
                if (player.Waiting is null && player.NextAt <= now && player.Turn.CurrentCount == 1) _players.TryRemove(id, out _);
        Interlocked.Exchange(ref _added, _players.Count);
    }

    private sealed class Player
    {
        public readonly SemaphoreSlim Turn = new(1, 1);
        public Batch? Waiting;
        public long NextAt;
    }

    private sealed class Batch
    {
        public readonly List<StatisticUpdate> Updates = [];
        public int Requests;
        public readonly TaskCompletionSource Written = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Adds the updates in order; a value for a statistic already in the batch replaces it there.</summary>
        public void Join(IReadOnlyList<StatisticUpdate> updates)
        {
            Requests++;
            foreach (var update in updates)
            {
                var index = Updates.FindIndex(u => u.StatisticName == update.StatisticName);
                if (index >= 0) Updates[index] = update;
                else Updates.Add(update);
            }
        }
    }
}
