namespace Wire;

/// <summary>The daily challenge's operations (POST with a JSON body, the session ticket in the Authorization header).</summary>
public static class DailyRoutes
{
    public const string Run = "/v1/daily/run";
    public const string Top = "/v1/daily/top";
    public const string GetRun = "/v1/daily/get-run";
}

/// <summary>A finished daily run: the day as YYYY-MM-DD and the run's text. The service plays the run again and computes the score itself.</summary>
public sealed record DailyRunRequest(string Date, string Run);

/// <summary>The score the service computed for the run and its 0-based place among the day's record runs.</summary>
public sealed record DailyRunResponse(int Score, int Position);

public sealed record DailyTopRequest(string Date, int StartPosition, int MaxResultsCount);

/// <summary>One record run of a day. <c>position</c> counts from 0; among equal scores the earlier run ranks higher.</summary>
public sealed record DailyTopEntry(string DisplayName, int Position, int Score, string RunId);

/// <summary>The day's ranked runs, and the caller's own record run of that day (null when it has none).</summary>
public sealed record DailyTopResponse(IReadOnlyList<DailyTopEntry> Entries, DailyTopEntry? Own);

public sealed record DailyGetRunRequest(string RunId);

public sealed record DailyGetRunResponse(string Run);
