/*
 * Holds the limits for request fields and tests values against them without altering them: nothing
 * is trimmed or lower-cased on the way. A check returns quietly or throws at the first broken
 * rule, with status 400 set in Invalid. EmailProblem and IsStatisticName answer without throwing,
 * and Email and StatisticName turn their answers into exceptions. Arguments must not be null,
 * since lengths and counts are read straight away; null entries inside a list of updates are
 * caught.
 */
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// The rules every field must pass before it reaches the database. Each check throws an
/// <see cref="ApiException"/> with the field's own error code and a message saying what is wrong.
/// Lengths count UTF-16 code units.
/// </summary>
internal static class Validation
{
    public const int MaxEmailLength = 254;
    public const int MaxEmailLocalLength = 64;
    public const int MinUsernameLength = 3, MaxUsernameLength = 20;
    public const int MinPasswordLength = 6, MaxPasswordLength = 100;
    public const int MaxDisplayNameLength = 25;
    public const int MaxDeviceIdLength = 100;
    public const int MaxStatisticNameLength = 64;
    public const int MaxStatisticsPerRequest = 25;
    public const int MaxLeaderboardResults = 100;
    // Deeper pages cost a walk over the rank index past every entry skipped.
    public const int MaxLeaderboardStart = 10_000;

    // Characters allowed in an e-mail local part besides letters, digits and the dot (RFC 5322 atext).
    private const string LocalSymbols = "!#$%&'*+/=?^_`{|}~-";

    public static void Email(string email)
    {
        var problem = EmailProblem(email);
        if (problem is not null) throw Invalid(ErrorCodes.InvalidEmailAddress, problem);
    }

    /// <summary>Null for a usable address: plain ASCII, one @, dot-separated local part and host name with a dot.</summary>
    public static string? EmailProblem(string email)
    {
        // The order matters: later steps index into the parts and rely on the length checks before
        // them.
        if (email.Length == 0) return "E-mail address is empty";
        if (email.Length > MaxEmailLength) return $"E-mail address is longer than {MaxEmailLength} characters";
        // Two different positions mean more than one @: "a@b@c" gives 1 and 3.
        var at = email.IndexOf('@');
        if (at < 0 || at != email.LastIndexOf('@')) return "E-mail address must contain exactly one @";
        var local = email[..at];
        var domain = email[(at + 1)..];
        if (local.Length == 0 || local.Length > MaxEmailLocalLength) return $"E-mail name before @ must be 1 to {MaxEmailLocalLength} characters";
        // The dot is handled by DotSeparated, so "a.b" passes while ".a", "a." and "a..b" do not.
        if (!DotSeparated(local, c => IsAsciiLetterOrDigit(c) || LocalSymbols.Contains(c))) return "E-mail name before @ is not valid";
        if (!domain.Contains('.')) return "E-mail domain must contain a dot";
        // A leading, trailing or doubled dot shows up as an empty label: "host." splits into
        // "host" and "". Length is tested first so that label[0] and label[^1] exist. 63 is the
        // DNS limit for one label.
        foreach (var label in domain.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-' || !label.All(c => IsAsciiLetterOrDigit(c) || c == '-'))
                return "E-mail domain is not valid";
        }
        return null;
    }

    /// <summary>
    /// Letters are ASCII only but of either case; the symbols may stand anywhere, also first or
    /// last.
    /// </summary>
    public static void Username(string username)
    {
        if (username.Length < MinUsernameLength || username.Length > MaxUsernameLength)
            throw Invalid(ErrorCodes.InvalidUsername, $"User name must be {MinUsernameLength} to {MaxUsernameLength} characters");
        if (!username.All(c => IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw Invalid(ErrorCodes.InvalidUsername, "User name may hold only letters, digits, '_', '-' and '.'");
    }

    /// <summary>
    /// Only the length counts; any character is accepted, spaces included.
    /// </summary>
    public static void Password(string password)
    {
        if (password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            throw Invalid(ErrorCodes.InvalidPassword, $"Password must be {MinPasswordLength} to {MaxPasswordLength} characters");
    }

    /// <summary>
    /// An emoji made of a surrogate pair uses two of the 25 units, so 12 of them fit and 13 do not.
    /// </summary>
    public static void DisplayName(string displayName)
    {
        if (displayName.Length == 0 || displayName.Length > MaxDisplayNameLength)
            throw Invalid(ErrorCodes.InvalidDisplayName, $"Display name must be 1 to {MaxDisplayNameLength} characters");
        if (!IsPrintableText(displayName))
            throw Invalid(ErrorCodes.InvalidDisplayName, "Display name may not hold control characters");
    }

    public static void DeviceId(string deviceId)
    {
        if (deviceId.Length == 0 || deviceId.Length > MaxDeviceIdLength)
            throw Invalid(ErrorCodes.InvalidDeviceId, $"Device identifier must be 1 to {MaxDeviceIdLength} characters");
        if (!IsPrintableText(deviceId))
            throw Invalid(ErrorCodes.InvalidDeviceId, "Device identifier may not hold control characters");
    }

    public static bool IsStatisticName(string name) =>
        name.Length is > 0 and <= MaxStatisticNameLength && name.All(c => IsAsciiLetterOrDigit(c) || c == '_');

    public static void StatisticName(string name)
    {
        if (!IsStatisticName(name))
            throw Invalid(ErrorCodes.InvalidStatistic, $"Statistic name must be 1 to {MaxStatisticNameLength} characters of letters, digits and '_'");
    }

    /// <summary>A well-formed name that is also one of the statistics the service keeps; others are refused with 1011.</summary>
    public static void KnownStatistic(string name, IReadOnlySet<string> known)
    {
        // The form is checked first, so the message below only ever quotes a short name of
        // letters, digits and '_'.
        StatisticName(name);
        if (!known.Contains(name)) throw Invalid(ErrorCodes.InvalidStatistic, $"Unknown statistic '{name}'");
    }

    /// <summary>
    /// Checks the whole list before the caller acts on any of it. Repeated names are allowed.
    /// </summary>
    public static void StatisticUpdates(IReadOnlyList<StatisticUpdate> updates, IReadOnlySet<string> known)
    {
        if (updates.Count == 0 || updates.Count > MaxStatisticsPerRequest)
            throw Invalid(ErrorCodes.InvalidStatistic, $"Send 1 to {MaxStatisticsPerRequest} statistic updates");
        foreach (var update in updates)
        {
            // A JSON array can hold null whatever the element type says, and the next line would
            // fail on it.
            if (update is null) throw Invalid(ErrorCodes.InvalidRequest, "A statistic update is null");
            KnownStatistic(update.StatisticName, known);
        }
    }

    /// <summary>
    /// Both ends are inclusive, so the furthest page, start 10000 with 100 results, covers
    /// positions 10000 to 10099.
    /// </summary>
    public static void LeaderboardRange(int startPosition, int maxResultsCount)
    {
        if (startPosition < 0 || startPosition > MaxLeaderboardStart)
            throw Invalid(ErrorCodes.InvalidRequest, $"startPosition must be 0 to {MaxLeaderboardStart}");
        if (maxResultsCount < 1 || maxResultsCount > MaxLeaderboardResults)
            throw Invalid(ErrorCodes.InvalidRequest, $"maxResultsCount must be 1 to {MaxLeaderboardResults}");
    }

    /// <summary>No control characters and no unpaired surrogate halves.</summary>
    private static bool IsPrintableText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) return false;
            // A high half followed by a low half is one character, and the extra i++ steps over
            // the low half. A half without its partner falls to the next branch; the bounds test
            // keeps a high half at the very end from reading past the text.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// text must not be empty, as its first and last characters are read; EmailProblem makes sure
    /// of that.
    /// </summary>
    private static bool DotSeparated(string text, Func<char, bool> allowed) =>
        text[0] != '.' && text[^1] != '.' && !text.Contains("..") && text.All(c => c == '.' || allowed(c));

    private static bool IsAsciiLetterOrDigit(char c) => char.IsAsciiLetterOrDigit(c);

    private static ApiException Invalid(int code, string message) => new(StatusCodes.Status400BadRequest, code, message);
}
