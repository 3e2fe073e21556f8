namespace Desktop;

/// <summary>A directory made for one run (a replay's data directory): removed, with all it holds, when disposed.</summary>
public sealed class TemporaryDirectory(string path) : IDisposable
{
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quorvel: the replay's directory {path} could not be removed: {e.Message}");
        }
    }
}
