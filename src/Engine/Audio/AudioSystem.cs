namespace Engine;

/// <summary>A clip that was asked to play once.</summary>
public readonly record struct OneShot(AudioClip clip, float volume, double time);

/// <summary>
/// The engine's sound state, which the host plays: the listener's master volume, the audio sources
/// of the loaded scenes, and one-shot clips waiting to start. Headless runs keep a record of every
/// one-shot so tests can hear what played.
/// </summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> registeredSources = new();
    // Room for the cues of a busy frame, so that one does not grow it in play.
    readonly List<OneShot> pending = new(16);
    readonly List<OneShot> playedShots = new();

    /// <summary>Master volume of everything, 0 to 1.</summary>
    public float listenerVolume
    {
        get;
        set => field = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>Whether to keep <see cref="history"/>; on for tests.</summary>
    public bool recordHistory { get; set; }

    public IReadOnlyList<AudioSource> sources => registeredSources;
    /// <summary>While the game is suspended the host holds every source where it is; one-shots (the UI's clicks) still play.</summary>
    public bool paused { get; internal set; }
    public IReadOnlyList<OneShot> history => playedShots;

    internal double now;

    /// <summary>Plays <paramref name="clip"/> once, overlapping whatever else plays. A null clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        var shot = new OneShot(clip, Math.Clamp(volume, 0f, 1f), now);
        pending.Add(shot);
        if (recordHistory) playedShots.Add(shot);
    }

    /// <summary>At the start of a frame: what no host took in the last one (a runtime without sound) is let go.</summary>
    internal void BeginFrame() => pending.Clear();

    /// <summary>The host takes the clips that should start now.</summary>
    public void DrainPending(List<OneShot> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    internal void Add(AudioSource s) { if (!registeredSources.Contains(s)) registeredSources.Add(s); }
    internal void Remove(AudioSource s) => registeredSources.Remove(s);
}

/// <summary>A source that plays one clip, usually streamed music: on while the component is enabled and not muted. The host plays it from a stream of its own (<see cref="AudioClip.OpenStream"/>).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop = true;
    public bool mute;
    public bool playOnAwake = true;
    public bool isPlaying { get; private set; }

    /// <summary>Whether a listener would hear it now.</summary>
    public bool audible => isPlaying && isActiveAndEnabled && !mute && clip != null;

    protected internal override void Awake()
    {
        if (playOnAwake) isPlaying = true;
    }

    protected internal override void OnEnable() => audio.Add(this);
    protected internal override void OnDisable() => audio.Remove(this);

    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;

    /// <summary>Held where it is (the host keeps its place) until <see cref="UnPause"/>.</summary>
    public bool isPaused { get; private set; }
    public void Pause() => isPaused = true;
    public void UnPause() => isPaused = false;
}
