// In the global namespace, where the .NET host looks for it.

/// <summary>
/// Run by the .NET host before the entry point when DOTNET_STARTUP_HOOKS names this assembly; the
/// crash tests start the assembly that way to make it a preference writer. Does nothing otherwise.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        Engine.Tests.WriterProcess.RunIfAsked();
    }
}
