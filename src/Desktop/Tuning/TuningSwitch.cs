using Engine;

namespace Desktop.Tuning;

/// <summary>
/// The switch of one tuning that leans on a platform, a driver or the insides of another library
/// (the classes of this folder). A tuning is on unless the environment variable
/// <see cref="EnvironmentVariable"/> names it or says "all"; where what it needs is not there, it
/// turns itself off and does nothing more. Either way the log says so once, so a MonoGame update,
/// another system or another driver costs the tuning and never the game.
/// </summary>
public sealed class TuningSwitch
{
    /// <summary>Names the tunings to leave off, separated by commas, or "all".</summary>
    public const string EnvironmentVariable = "QUORVEL_TUNING_OFF";

    static readonly object gate = new();
    static readonly List<string> unlogged = [];
    static Log? log;

    readonly string name;
    volatile bool off;

    public TuningSwitch(string name)
    {
        this.name = name;
        if (SwitchedOff(name, Environment.GetEnvironmentVariable(EnvironmentVariable))) TurnOff($"switched off by {EnvironmentVariable}");
    }

    /// <summary>Whether the tuning is to do its work.</summary>
    public bool on => !off;

    /// <summary>Turns the tuning off for the rest of the run, saying once why: what it needs is not there.</summary>
    public void DoesNothing(string because) => TurnOff(because);

    /// <summary>Whether <paramref name="setting"/> (the environment variable's value) names the tuning <paramref name="name"/>.</summary>
    public static bool SwitchedOff(string name, string? setting) =>
        setting != null && setting.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Any(n => n.Equals("all", StringComparison.OrdinalIgnoreCase) || n.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Writes what the tunings said before the log existed into <paramref name="runLog"/>, and what they say later as they say it.</summary>
    public static void LogTo(Log runLog)
    {
        lock (gate)
        {
            log = runLog;
            foreach (var line in unlogged) runLog.Info(line);
            unlogged.Clear();
        }
    }

    void TurnOff(string because)
    {
        lock (gate)
        {
            if (off) return;
            off = true;
            string line = $"Tuning {name} does nothing: {because}";
            if (log != null) log.Info(line);
            else unlogged.Add(line);
        }
    }
}
