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

    /// <summary>
    /// After signing in to an account on this device: the stored total becomes the larger of the
    /// account's (as the sign-in's answer tells it) and the device's own, so that the uploads that
    /// follow, which set the account's value, never lower it. Null: the service did not tell it
    /// (one older than that), and the device's total stays as it is.
    /// </summary>
    public static void KeepAccountTotal(IReadOnlyList<StatisticValue>? accountStatistics, PreferenceStore prefs, Log log)
    {
        if (accountStatistics == null)
        {
            log.Warning("The service did not tell the account's points: the device's total goes up as it is");
            return;
        }
        int device = prefs.GetInt(PrefKeys.TotalPoints, 0);
        int account = accountStatistics.FirstOrDefault(s => s.StatisticName == StatisticName)?.Value ?? 0;
        if (account <= device)
        {
            log.Info($"Signed in: the device's {device} points are kept (the account had {account})");
            return;
        }
        prefs.SetInt(PrefKeys.TotalPoints, account);
        log.Info($"Signed in: the account's {account} points are kept (the device had {device})");
    }
}
