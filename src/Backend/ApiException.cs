namespace Backend;

/// <summary>A refusal with a known HTTP status and error code; <see cref="ErrorHandling"/> turns it into the JSON error body.</summary>
internal class ApiException(int status, int code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public int Code { get; } = code;
}
