/*
 * Reads the total from local preferences at the moment of the call and hands it to the back end,
 * which reports through one of two callbacks.
 */
using BackendClient;
using Engine;
using Quorvel;
using Wire;

/// <summary>Uploads the stored total points as the back-end statistic the leaderboard ranks by.</summary>
public static class StatisticsUpload
{
    public const string StatisticName = "TotalPoints";

    public static void Send(IBackendClient backend, PreferenceStore prefs, Log log, Action? onUpdated = null)
    {
        // With no total stored, 0 is still sent.
        var update = new StatisticUpdate(StatisticName, prefs.GetInt(PrefKeys.TotalPoints, 0));
        backend.UpdatePlayerStatistics(new[] { update },
            () =>
            {
                log.Info("User statistics updated");
                // Reached only on success; a failed upload is just logged, so the caller hears
                // nothing.
                onUpdated?.Invoke();
            },
            error => log.Error(error.ErrorReport()));
    }
}
