namespace Backend;

/// <summary>
/// Runs the slow password hash for logins and registrations, a few at a time (<see cref="CpuGate"/>):
/// each hash takes a core for tens of milliseconds.
/// </summary>
internal sealed class PasswordChecks(int running, int waiting)
{
    private readonly CpuGate _gate = new(running, waiting, "Too many password checks waiting; try again");

    /// <summary>Hashes run since start; a test reads it to see which requests reached the hash.</summary>
    public long HashesRun => _gate.Runs;

    /// <summary>Most hashes ever running at the same moment.</summary>
    public int PeakRunning => _gate.PeakRunning;

    public Task<PasswordHash> HashAsync(string password, CancellationToken ct) => _gate.RunAsync(() => PasswordHasher.Hash(password), ct);

    /// <summary>True when <paramref name="stored"/> matches; with no stored hash it checks a decoy, so that takes as long.</summary>
    public Task<bool> VerifyAsync(string password, PasswordHash? stored, CancellationToken ct) => _gate.RunAsync(() => PasswordHasher.Verify(password, stored), ct);
}
