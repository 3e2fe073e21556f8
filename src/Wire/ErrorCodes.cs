namespace Wire;

/// <summary>
/// Numeric error codes carried in <see cref="ErrorBody.Code"/>. Codes 1000–1999 come from the
/// service; codes 2000 and up are made by the client when no usable answer arrived.
/// </summary>
public static class ErrorCodes
{
    /// <summary>No session ticket, or the ticket is unknown, forged or expired. HTTP 401.</summary>
    public const int NotAuthenticated = 1000;
    /// <summary>The body is not valid JSON, has wrong types or lacks a field, or a number is out of range. HTTP 400 (404/405 for an unknown operation).</summary>
    public const int InvalidRequest = 1001;
    /// <summary>Device login without createAccount for a device that has no account. HTTP 404.</summary>
    public const int AccountNotFound = 1002;
    /// <summary>E-mail login: no account with that address, or the password does not match. HTTP 401.</summary>
    public const int InvalidEmailOrPassword = 1003;
    /// <summary>Too many login attempts for this client address or account. HTTP 429.</summary>
    public const int RateLimited = 1004;
    /// <summary>The e-mail address fails the address rules. HTTP 400.</summary>
    public const int InvalidEmailAddress = 1005;
    /// <summary>The e-mail address already belongs to another account. HTTP 409.</summary>
    public const int EmailAddressNotAvailable = 1006;
    /// <summary>The user name fails the user-name rules. HTTP 400.</summary>
    public const int InvalidUsername = 1007;
    /// <summary>The password fails the password rules. HTTP 400.</summary>
    public const int InvalidPassword = 1008;
    /// <summary>The user name (compared without regard to case) belongs to another account. HTTP 409.</summary>
    public const int UsernameNotAvailable = 1009;
    /// <summary>The request body is larger than the service accepts. HTTP 413.</summary>
    public const int BodyTooLarge = 1010;
    /// <summary>A statistic name fails the statistic-name rules, or too many updates in one request. HTTP 400.</summary>
    public const int InvalidStatistic = 1011;
    /// <summary>The display name fails the display-name rules. HTTP 400.</summary>
    public const int InvalidDisplayName = 1012;
    /// <summary>The device identifier is empty, too long or holds control characters. HTTP 400.</summary>
    public const int InvalidDeviceId = 1013;
    /// <summary>The account already has a user name and password. HTTP 409.</summary>
    public const int AccountAlreadyRegistered = 1014;
    /// <summary>Token login: the login token is unknown, used up, revoked or expired. HTTP 401.</summary>
    public const int InvalidLoginToken = 1015;
    /// <summary>A daily run made by another game version than the service plays. HTTP 400.</summary>
    public const int DailyRunWrongVersion = 1030;
    /// <summary>A daily run of another day than the request names, or a day whose runs are no longer taken. HTTP 400.</summary>
    public const int DailyRunWrongDate = 1031;
    /// <summary>A daily run whose input ends before its level does. HTTP 400.</summary>
    public const int DailyRunUnfinished = 1032;
    /// <summary>A daily run larger than 256 KiB. HTTP 400.</summary>
    public const int DailyRunTooLarge = 1033;
    /// <summary>A daily run that is not in the run format. HTTP 400.</summary>
    public const int DailyRunMalformed = 1034;
    /// <summary>The player already has a record run of that day. HTTP 409.</summary>
    public const int DailyRunAlreadyRecorded = 1035;
    /// <summary>No daily run with that id. HTTP 404.</summary>
    public const int DailyRunNotFound = 1036;
    /// <summary>The service failed unexpectedly or its database is too busy. HTTP 500/503.</summary>
    public const int InternalError = 1099;
    /// <summary>Client side: the service could not be reached, timed out, or is not configured.</summary>
    public const int ServiceUnavailable = 2000;
    /// <summary>Client side: the service answered with something that is not the expected JSON.</summary>
    public const int InvalidResponse = 2001;

    /// <summary>The symbolic name of a code, as carried in <see cref="ErrorBody.Error"/>; "Error" + digits for an unknown code.</summary>
    public static string NameOf(int code) => code switch
    {
        NotAuthenticated => nameof(NotAuthenticated),
        InvalidRequest => nameof(InvalidRequest),
        AccountNotFound => nameof(AccountNotFound),
        InvalidEmailOrPassword => nameof(InvalidEmailOrPassword),
        RateLimited => nameof(RateLimited),
        InvalidEmailAddress => nameof(InvalidEmailAddress),
        EmailAddressNotAvailable => nameof(EmailAddressNotAvailable),
        InvalidUsername => nameof(InvalidUsername),
        InvalidPassword => nameof(InvalidPassword),
        UsernameNotAvailable => nameof(UsernameNotAvailable),
        BodyTooLarge => nameof(BodyTooLarge),
        InvalidStatistic => nameof(InvalidStatistic),
        InvalidDisplayName => nameof(InvalidDisplayName),
        InvalidDeviceId => nameof(InvalidDeviceId),
        AccountAlreadyRegistered => nameof(AccountAlreadyRegistered),
        InvalidLoginToken => nameof(InvalidLoginToken),
        DailyRunWrongVersion => nameof(DailyRunWrongVersion),
        DailyRunWrongDate => nameof(DailyRunWrongDate),
        DailyRunUnfinished => nameof(DailyRunUnfinished),
        DailyRunTooLarge => nameof(DailyRunTooLarge),
        DailyRunMalformed => nameof(DailyRunMalformed),
        DailyRunAlreadyRecorded => nameof(DailyRunAlreadyRecorded),
        DailyRunNotFound => nameof(DailyRunNotFound),
        InternalError => nameof(InternalError),
        ServiceUnavailable => nameof(ServiceUnavailable),
        InvalidResponse => nameof(InvalidResponse),
        _ => "Error" + code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
