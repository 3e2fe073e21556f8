using BackendClient;
using Engine;

namespace Desktop.Recording;

/// <summary>
/// A run that is recorded (--record) or replayed (--replay): the recorder or the replayer, and the
/// back-end between the game and the real one (recording its answers) or standing in for it.
/// </summary>
public sealed class RecordedRun : IDisposable
{
    readonly ReplayBackendClient? replayBackend;

    RecordedRun(InputRecording? replay, Runtime runtime)
    {
        if (replay == null) return;
        // A login token (or an older build's password) is never recorded; a stored one only decides
        // which login the game makes, so the replay stores a stand-in.
        if (replay.header.passwordStored && !runtime.loginToken.hasSecret && !runtime.credentials.hasSecret)
            runtime.loginToken.Store(ReplayBackendClient.ReplayedLoginToken);
        replayBackend = new ReplayBackendClient(replay.answers, runtime.Post);
        replayer = new Replayer(replay, replayBackend);
    }

    public InputRecorder? recorder { get; private set; }
    public Replayer? replayer { get; }
    public bool replaying => replayer != null;

    /// <summary>A run of <paramref name="settings"/>: recorded, replayed, or neither (null).</summary>
    public static RecordedRun? For(DesktopSettings settings, InputRecording? replay, Runtime runtime) =>
        settings.recordPath != null || replay != null ? new RecordedRun(replay, runtime) : null;

    /// <summary>The back-end the game talks to: <paramref name="make"/>'s, recorded; or, in a replay, the recording's answers.</summary>
    public IBackendClient Backend(Func<IBackendClient> make) =>
        replayBackend ?? (IBackendClient)new RecordingBackendClient(make(), this);

    /// <summary>Opens the recording and writes its header; frames follow as they are stepped.</summary>
    public void StartRecording(string path, RecordingHeader header, Runtime runtime)
    {
        recorder = new InputRecorder(path, header, runtime.log)
        {
            typingSecret = () => runtime.events.focusedField is { contentType: ContentType.Password },
        };
    }

    public void Dispose() => recorder?.Dispose();

    /// <summary>
    /// Sets up a replay's data directory: the recorded preferences, and a device identifier that shows
    /// the recorded device name. A directory that already holds preferences is refused, so a replay
    /// never overwrites a player's progress.
    /// </summary>
    public static void PrepareDirectory(string dataDirectory, RecordingHeader header)
    {
        string prefs = Path.Combine(dataDirectory, "preferences.json");
        if (File.Exists(prefs))
            throw new RecordingException($"--replay: {dataDirectory} already holds preferences; replay into a new or empty directory (leave --data-dir out for a temporary one).");
        Directory.CreateDirectory(dataDirectory);
        if (header.preferences != null) File.WriteAllBytes(prefs, header.preferences);
        string rest = Guid.NewGuid().ToString("N");
        File.WriteAllText(Path.Combine(dataDirectory, "device-id"), header.deviceName + rest[header.deviceName.Length..]);
    }

    /// <summary>What a recording keeps of the device identifier: only the first characters, that its display name comes from, never the whole (which logs in).</summary>
    public static string DeviceName(Runtime runtime) =>
        runtime.device.uniqueIdentifier.Length > PlayfabLogin.NamedPrefix ? runtime.device.uniqueIdentifier[..PlayfabLogin.NamedPrefix] : runtime.device.uniqueIdentifier;
}
