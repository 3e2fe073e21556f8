using Microsoft.Extensions.Logging;

namespace Desktop;

/// <summary>
/// The built-in back-end's log lines in the game's log, each under the name of the part of the
/// service that wrote it ("Backend.Connections" is Connections): a player's one log then holds them
/// too, and the terminal shows them only as it shows the game's own (warnings and errors).
/// </summary>
public sealed class BackendLog(Engine.Log log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Writer(log, categoryName[(categoryName.LastIndexOf('.') + 1)..]);

    public void Dispose() { }

    sealed class Writer(Engine.Log log, string source) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var level = logLevel switch { LogLevel.Information => Engine.LogLevel.Info, LogLevel.Warning => Engine.LogLevel.Warning, _ => Engine.LogLevel.Error };
            string text = formatter(state, exception);
            log.Write(level, exception == null ? text : $"{text}: {exception.Message}", source);
        }
    }
}
