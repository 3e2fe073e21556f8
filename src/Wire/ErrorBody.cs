namespace Wire;

/// <summary>
/// The body of every non-2xx answer: <c>{ "code": 1009, "error": "UsernameNotAvailable", "message": "User name already taken" }</c>.
/// <c>code</c> is one of <see cref="ErrorCodes"/>, <c>error</c> its symbolic name, <c>message</c> a human-readable report.
/// </summary>
public sealed record ErrorBody(int Code, string Error, string Message)
{
    public static ErrorBody For(int code, string message) => new(code, ErrorCodes.NameOf(code), message);
}
