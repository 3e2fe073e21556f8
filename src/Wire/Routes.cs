namespace Wire;

/// <summary>Paths of the operations, relative to the service's base address. Every operation is a POST with a JSON body.</summary>
public static class Routes
{
    public const string LoginWithDeviceId = "/v1/login/device";
    public const string LoginWithEmail = "/v1/login/email";
    public const string LoginWithToken = "/v1/login/token";
    /// <summary>Authenticated; no body fields (an empty JSON object).</summary>
    public const string RevokeLoginTokens = "/v1/account/revoke-login-tokens";
    public const string AddUsernamePassword = "/v1/account/add-username-password";
    public const string UpdateDisplayName = "/v1/account/display-name";
    public const string UpdatePlayerStatistics = "/v1/statistics/update";
    public const string GetLeaderboard = "/v1/leaderboard";

    /// <summary>Header that carries the session ticket on every call except the logins: <c>Authorization: Bearer &lt;ticket&gt;</c>.</summary>
    public const string AuthorizationHeader = "Authorization";
    public const string BearerPrefix = "Bearer ";
}
