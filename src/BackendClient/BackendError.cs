using Wire;

namespace BackendClient;

/// <summary>Why a call failed: a code from <see cref="ErrorCodes"/> and a message for the log.</summary>
public sealed record BackendError(int Code, string Message)
{
    public string Name => ErrorCodes.NameOf(Code);

    /// <summary>One line for the log, e.g. "1009 UsernameNotAvailable: User name already taken".</summary>
    public string ErrorReport() => $"{Code} {Name}: {Message}";

    public override string ToString() => ErrorReport();

    internal static BackendError NotLoggedIn { get; } = new(ErrorCodes.NotAuthenticated, "Must be logged in to call this method");
}
