/*
 * Checks how command-line arguments become back-end options, and that the built executable serves
 * with them. Parse takes the arguments, a Postgres connection string from the environment and a
 * default data directory, and returns the options or throws UsageException. Read takes the same
 * input but can also answer with a help or version request. Most tests call these directly and
 * touch no files; the last one starts a real process, reads its address from standard output and
 * sends it a login.
 */
using System.Diagnostics;
using System.Net;
using Backend.Tests.Support;
using Microsoft.Extensions.Logging;
using Wire;

namespace Backend.Tests;

public sealed class CommandLineTests
{
    // Where the defaults put the database and the key; nothing is written there.
    private static readonly string DataDirectory = Path.Combine(Path.GetTempPath(), "quorvel-backend-unused");

    [Fact]
    public void Settings_are_read_from_the_command_line()
    {
        var options = CommandLine.Parse([
            "--urls", "http://127.0.0.1:5080;http://127.0.0.1:5081", "--db", "game.db", "--ticket-lifetime", "3600",
            "--logins-per-account", "3", "--logins-per-address", "7", "--login-window", "00:05:00", "--max-body-bytes", "4096",
            "--log-level", "error",
        ], null, DataDirectory);

        // One --urls value holds several addresses, separated by semicolons.
        Assert.Equal(["http://127.0.0.1:5080", "http://127.0.0.1:5081"], options.Urls);
        Assert.Equal("game.db", options.DatabasePath);
        // A bare number is read as seconds, so 3600 gives one hour, while the login window above
        // is written as hours, minutes and seconds.
        Assert.Equal(TimeSpan.FromHours(1), options.TicketLifetime);
        Assert.Equal((3, 7), (options.LoginsPerAccount, options.LoginsPerAddress));
        Assert.Equal(TimeSpan.FromMinutes(5), options.LoginWindow);
        Assert.Equal(4096, options.MaxRequestBodyBytes);
        Assert.Equal(LogLevel.Error, options.MinimumLogLevel);
    }

    [Fact]
    public void The_hardening_settings_are_read_from_the_command_line()
    {
        var options = CommandLine.Parse([
            "--statistics", "TotalPoints, Coins", "--display-name-changes", "2", "--max-connections", "300",
            "--trusted-proxies", "10.0.0.5,192.168.0.0/16", "--device-key", "/srv/quorvel/device.key",
        ], null, DataDirectory);

        // Sorted before comparing, so the test does not depend on the order in which the names are
        // kept. The space after the comma in the argument is not part of the name.
        Assert.Equal(["Coins", "TotalPoints"], options.StatisticNames.Order());
        Assert.Equal((2, 300), (options.DisplayNameChanges, options.MaxConnections));
        Assert.Equal(["10.0.0.5", "192.168.0.0/16"], options.TrustedProxies);
        Assert.Equal("/srv/quorvel/device.key", options.DeviceKeyFile);
        Assert.Equal(["TotalPoints"], CommandLine.Parse([], null, DataDirectory).StatisticNames);
        Assert.Null(CommandLine.Parse([], null, DataDirectory).MaxConnections);
        // With a file database the default key is named after the database file; with Postgres it
        // is device.key, as a later test checks.
        Assert.Equal(Path.Combine(DataDirectory, "backend.db.key"), CommandLine.Parse([], null, DataDirectory).DeviceKeyFile);
    }

    [Theory]
    [InlineData("--statistics", "Total Points")]
    [InlineData("--trusted-proxies", "not-an-address")]
    [InlineData("--max-connections", "0")]
    public void Bad_hardening_settings_are_refused(string name, string value)
    {
        // A space inside a statistic name is refused, unlike one after a separating comma, and a
        // limit of zero connections is not taken to mean no limit.
        Assert.Throws<UsageException>(() => CommandLine.Parse([name, value], null, DataDirectory));
    }

    [Fact]
    public void Defaults_hold_when_nothing_is_given()
    {
        var options = CommandLine.Parse([], null, DataDirectory);

        Assert.Equal(["http://127.0.0.1:5080"], options.Urls);
        Assert.Equal(TimeSpan.FromHours(24), options.TicketLifetime);
        Assert.Equal((10, 60, 16384), (options.LoginsPerAccount, options.LoginsPerAddress, options.MaxRequestBodyBytes));
    }

    [Theory]
    [InlineData(new[] { "--postgres", "Host=db;Database=quorvel" }, null, "Host=db;Database=quorvel")]
    [InlineData(new string[0], "Host=db;Password=secret", "Host=db;Password=secret")]
    [InlineData(new[] { "--postgres", "Host=given" }, "Host=environment", "Host=given")]
    public void Postgres_is_chosen_by_option_or_by_environment_variable(string[] args, string? environment, string expected)
    {
        // The option wins when both are given: Host=given is used and Host=environment ignored.
        var options = CommandLine.Parse(args, environment, DataDirectory);

        Assert.Equal(expected, options.PostgresConnectionString);
        // Choosing Postgres also clears the default database file, so only one store is ever set.
        Assert.Null(options.DatabasePath);
        Assert.Equal(Path.Combine(DataDirectory, "device.key"), options.DeviceKeyFile);
    }

    [Fact]
    public void A_file_and_a_postgres_database_at_once_are_refused()
    {
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--db", "game.db", "--postgres", "Host=db"], null, DataDirectory));
        // The conflict counts even when the connection string comes from the environment; an
        // explicit --db does not quietly override it.
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--db", "game.db"], "Host=db", DataDirectory));
    }

    [Fact]
    public void The_start_up_line_names_the_postgres_database_without_its_password()
    {
        var line = CommandLine.DescribeStore(new BackendOptions { PostgresConnectionString = "Host=db.example;Port=6432;Database=quorvel;Username=q;Password=hunter22" });

        // Comparing the whole line, and not just searching it for the password, also keeps the
        // user name out.
        Assert.Equal("PostgreSQL database quorvel on db.example:6432", line);
    }

    /// <summary>
    /// Several cases sit just outside a rule: port 99999 is above 65535, a /99 prefix is longer
    /// than the 32 bits of an IPv4 address, and a log level must be a name, not a number.
    /// </summary>
    [Theory]
    [InlineData("--unknown", "1")]
    [InlineData("--ticket-lifetime", "soon")]
    [InlineData("--ticket-lifetime", "0")]
    [InlineData("--logins-per-account", "-1")]
    [InlineData("--max-body-bytes", "12")]
    [InlineData("--db", "")]
    [InlineData("--db", null)]
    [InlineData("--postgres", "")]
    [InlineData("--postgres", "Host=db;NoSuchKeyword=1")]
    [InlineData("--urls", "garbage")]
    [InlineData("--urls", "https://127.0.0.1:5080")]
    [InlineData("--urls", "http://127.0.0.1:99999")]
    [InlineData("--log-level", "3")]
    [InlineData("--device-key", "")]
    [InlineData("--data-dir", "")]
    [InlineData("--trusted-proxies", "10.0.0.0/99")]
    public void Bad_settings_are_refused_naming_the_option(string name, string? value)
    {
        // A null value stands for an option given last with nothing after it, which differs from
        // one followed by an empty string. Both must be refused.
        var refused = Assert.Throws<UsageException>(() => CommandLine.Parse(value is null ? [name] : [name, value], null, DataDirectory));

        // The message has to name the option at fault and stay on one line.
        Assert.Contains(name, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void An_option_may_carry_its_value_after_an_equals_sign()
    {
        var options = CommandLine.Parse(["--db=game.db", "--urls=http://127.0.0.1:5090", "--statistics", "Coins"], null, DataDirectory);

        // Assert.Single returns the only element, so this also checks that exactly one address was
        // read.
        Assert.Equal(("game.db", "http://127.0.0.1:5090"), (options.DatabasePath, Assert.Single(options.Urls)));
        Assert.Equal(["Coins"], options.StatisticNames);
    }

    [Theory]
    [InlineData(new[] { "-h" }, typeof(Request.Help))]
    [InlineData(new[] { "--db", "game.db", "--help" }, typeof(Request.Help))]
    [InlineData(new[] { "--version" }, typeof(Request.Version))]
    [InlineData(new[] { "--frob", "--help" }, typeof(Request.Help))]
    public void Help_and_version_are_answered_whatever_else_is_given(string[] args, Type expected)
    {
        // Read is used because Parse yields only options. The --frob case shows that a help
        // request wins even over an unknown option, which would otherwise be refused.
        Assert.IsType(expected, CommandLine.Read(args, null, DataDirectory));
    }

    [Fact]
    public void Without_a_home_the_defaults_ask_for_a_path_and_named_paths_need_none()
    {
        // A null data directory matters only when a default path is needed. Here neither a
        // database nor a key is named, so the error points to --db; the two calls below name their
        // paths and succeed.
        Assert.Contains("--db", Assert.Throws<UsageException>(() => CommandLine.Read([], null, defaultDataDirectory: null)).Message);
        Assert.Equal("game.db", CommandLine.Parse(["--db", "game.db"], null, defaultDataDirectory: null).DatabasePath);
        Assert.Equal("/k", CommandLine.Parse(["--device-key", "/k"], "Host=db", defaultDataDirectory: null).DeviceKeyFile);
    }

    [Fact]
    public async Task The_executable_serves_on_the_address_it_reports()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        // Runs the assembly that contains CommandLine through the dotnet host. Port 0 lets the
        // system pick a free port, so the test has to learn the address from the output.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(CommandLine).Assembly.Location, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(directory, "b.db"), "--log-level", "Warning" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            // Skips other output until the start-up line appears. The 60 seconds apply to each
            // line read, and null means that the output ended without it.
            do line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            while (line is not null && !line.StartsWith("Back-end listening on ", StringComparison.Ordinal));
            Assert.NotNull(line);
            // Split at spaces, the line gives "Back-end", "listening", "on" and then the address
            // at index 3, so rewording it breaks this test.
            var address = new Uri(line.Split(' ')[3]);

            using var http = new HttpClient { BaseAddress = address };
            using var response = await http.PostAsync(Routes.LoginWithDeviceId,
                new StringContent("""{"deviceId":"from-the-command-line","createAccount":true}""", System.Text.Encoding.UTF8, "application/json"));

            // The line must report the port actually bound, not the 0 that was asked for.
            Assert.NotEqual(0, address.Port);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        finally
        {
            // The process has to be gone before its directory is deleted, since it may still hold
            // the database file open; Kill does not wait for the exit.
            process.Kill();
            await process.WaitForExitAsync();
            Directory.Delete(directory, recursive: true);
        }
    }
}
