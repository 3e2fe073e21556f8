/*
 * Checks the adapter that carries Microsoft logging calls into the game's log: each test writes
 * through a logger made by BackendLog, then compares the one resulting entry with the expected
 * level, source and text.
 */
using Engine;
using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Desktop.Tests;

public sealed class BackendLogTests
{
    [Theory]
    [InlineData(MsLogLevel.Information, Engine.LogLevel.Info)]
    [InlineData(MsLogLevel.Warning, Engine.LogLevel.Warning)]
    [InlineData(MsLogLevel.Error, Engine.LogLevel.Error)]
    [InlineData(MsLogLevel.Critical, Engine.LogLevel.Error)]
    public void A_line_of_the_built_in_back_end_goes_into_the_games_log_under_the_part_that_wrote_it(MsLogLevel level, Engine.LogLevel logged)
    {
        using var log = new Log(null, toStandardError: false);
        var logger = new BackendLog(log).CreateLogger("Backend.Connections");
        logger.Log(level, "Connection from {Address} closed", "127.0.0.1");
        // The category "Backend.Connections" must arrive as "Connections", with the placeholder
        // already filled in.
        Assert.Equal(new LogLine(logged, "Connections", "Connection from 127.0.0.1 closed"), Assert.Single(log.lines));
    }

    [Fact]
    public void Debug_lines_and_an_exceptions_trace_stay_out()
    {
        using var log = new Log(null, toStandardError: false);
        var logger = new BackendLog(log).CreateLogger("Backend.Store");
        logger.LogDebug("chatty");
        logger.LogError(new InvalidOperationException("disk full"), "A write failed");
        // Assert.Single covers both halves: the debug line left no entry, and the exception's
        // message joined the error's own line instead of adding another.
        Assert.Equal(new LogLine(Engine.LogLevel.Error, "Store", "A write failed: disk full"), Assert.Single(log.lines));
    }
}
