using System.Buffers.Binary;
using System.Collections.Concurrent;
using Engine;
using Microsoft.Xna.Framework.Audio;

namespace Desktop;

/// <summary>
/// Plays the engine's sound state through OpenAL: one-shots as they are asked for, and each audible
/// audio source from a stream of its own (<see cref="StreamedVoice"/>), following its volume. While
/// the game is suspended (or a source paused) the sources hold where they are (and new ones wait to
/// start); one-shots still play. Without a usable audio device the game goes on silent.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>
    /// A clip's one-shots: a few instances made with its sound, played in turn, so that playing one
    /// allocates nothing (a sound effect's own fire-and-forget play makes an instance when its pool
    /// has none free). A clip played more often at once than there are instances cuts its oldest.
    /// </summary>
    sealed class Shots(SoundEffect effect)
    {
        readonly SoundEffectInstance[] instances = [effect.CreateInstance(), effect.CreateInstance(), effect.CreateInstance()];
        int next;

        public void Play(float volume)
        {
            // A stopped instance if there is one, else the one whose turn it is.
            int pick = next;
            for (int i = 0; i < instances.Length; i++)
                if (instances[i].State == SoundState.Stopped)
                {
                    pick = i;
                    break;
                }
            next = (pick + 1) % instances.Length;
            var instance = instances[pick];
            instance.Stop();
            instance.Volume = volume;
            instance.Play();
        }

        public void Dispose()
        {
            foreach (var instance in instances) instance.Dispose();
        }
    }

    readonly Log log;
    // Every OpenAL call is made on the frame thread: OpenAL keeps one error state for all threads.
    readonly Dictionary<int, SoundEffect?> effects = new();
    readonly Dictionary<int, Shots> oneShots = new();
    // What is slow about a cue is converting its samples: done on workers ahead (PrepareAhead), or here.
    readonly ClipSounds<byte[]> converted = new(Convert);
    readonly Dictionary<AudioSource, StreamedVoice> voices = new();
    readonly List<OneShot> shots = new();
    // Room ahead, so that the first source to stop in play does not grow it.
    readonly List<AudioSource> gone = new(8);
    readonly HashSet<AudioSource> heard = new();
    // Clips whose sounds are being converted ahead, to hand to OpenAL once converted (PrepareAhead).
    readonly ConcurrentQueue<AudioClip> toUpload = new();
    bool silent;
    // Why sources cannot stream here, once found; they stay quiet, the one-shots play.
    string? noStreaming;

    /// <summary>Opens the audio device on a worker, off the way to the first frame; hand the task to the constructor.</summary>
    public static Task OpenDevice() => Task.Run(() =>
    {
        AlsaMessages.Silence();
        SoundEffect.Initialize();
    });

    /// <param name="device">From <see cref="OpenDevice"/>; waited for here, so nothing plays before the device is open.</param>
    public AudioOutput(Log log, Task device)
    {
        this.log = log;
        try
        {
            device.GetAwaiter().GetResult();
            StopOnce();
        }
        catch (Exception e) { GoSilent(e, atStart: true); }
        if (!silent && AlsaMessages.Summary() is string alsa) log.Info(alsa);
        if (!silent && OpenAl.unavailable is string why)
        {
            noStreaming = why;
            log.Warning($"The music cannot play: {why}");
        }
    }

    public bool isSilent => silent;

    /// <summary>
    /// Plays a silent instance and stops it: MonoGame allocates the first time
    /// one of its instances stops, which would otherwise come in the frame that first finds a cue
    /// played out: a frame set by the wall clock, past a level's countdown when frames come fast.
    /// </summary>
    static void StopOnce()
    {
        using var silence = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
        using var instance = silence.CreateInstance();
        instance.Volume = 0;
        instance.Play();
        instance.Stop();
        // Takes the stopped instance back, as each frame does.
        Microsoft.Xna.Framework.FrameworkDispatcher.Update();
    }

    /// <param name="atStart">No device at start is a machine without sound, which the log notes for the file alone; a device lost in play is a warning.</param>
    void GoSilent(Exception e, bool atStart = false)
    {
        if (silent) return;
        silent = true;
        string alsa = atStart && AlsaMessages.Summary() is string said ? $" {said}." : "";
        log.Write(atStart ? LogLevel.Info : LogLevel.Warning, $"No audio output ({e.GetType().Name}: {e.Message}); the game runs silent.{alsa}", nameof(AudioOutput));
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
    }

    /// <summary>Called once a frame after the runtime stepped.</summary>
    public void Update(AudioSystem audio)
    {
        shots.Clear();
        audio.DrainPending(shots);
        if (silent) return;
        try
        {
            SoundEffect.MasterVolume = audio.listenerVolume;
            foreach (var shot in shots)
                if (Effect(shot.clip) != null) oneShots[shot.clip.id].Play(shot.volume);
            if (noStreaming == null) FollowSources(audio.sources, audio.paused, audio.listenerVolume);
            UploadConverted();
        }
        catch (Exception e) when (IsNoAudio(e))
        {
            GoSilent(e);
        }
    }

    /// <summary>
    /// Converts the sounds of <paramref name="clips"/> and hands them to OpenAL now, on the frame
    /// thread: for the cues already made as the output opens (a level started first has made its
    /// own), which a worker slowed by a busy machine could otherwise hand over in the middle of play.
    /// </summary>
    public void UploadNow(IEnumerable<AudioClip> clips)
    {
        if (silent) return;
        try
        {
            foreach (var clip in clips) Effect(clip);
        }
        catch (Exception e) when (IsNoAudio(e))
        {
            GoSilent(e);
        }
    }

    /// <summary>Starts converting the sounds of <paramref name="clips"/> on workers; <see cref="Update"/> hands each to OpenAL once converted. Safe from any thread.</summary>
    public void PrepareAhead(IEnumerable<AudioClip> clips)
    {
        if (silent) return;
        foreach (var clip in clips)
        {
            // One handed over already (UploadNow) has let go of its samples.
            if (!clip.holdsSamples) continue;
            converted.TryGet(clip, out _);
            toUpload.Enqueue(clip);
        }
    }

    /// <summary>Hands OpenAL the sounds converted ahead, in the order asked for; stops at the first still being converted.</summary>
    void UploadConverted()
    {
        while (toUpload.TryPeek(out var clip))
        {
            if (!effects.ContainsKey(clip.id))
            {
                if (!converted.TryGet(clip, out var pcm)) return;
                Upload(clip, pcm);
            }
            toUpload.TryDequeue(out _);
        }
    }

    /// <summary>What OpenAL throws when there is no usable device: the game goes on silent.</summary>
    static bool IsNoAudio(Exception e) =>
        e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException;

    void FollowSources(IReadOnlyList<AudioSource> sources, bool paused, float master)
    {
        heard.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!source.audible) continue;
            var clip = source.clip!;
            if (voices.TryGetValue(source, out var voice) && voice.clip != clip)
            {
                voice.Dispose();
                voices.Remove(source);
                voice = null;
            }
            if (voice == null)
            {
                voice = new StreamedVoice(clip, source.loop);
                voices.Add(source, voice);
            }
            heard.Add(source);
        }
        foreach (var source in voices.Keys)
            if (!heard.Contains(source)) gone.Add(source);
        foreach (var source in gone)
        {
            voices[source].Dispose();
            voices.Remove(source);
        }
        gone.Clear();
        foreach (var (source, voice) in voices)
        {
            if (voice.stopped) continue;
            if (voice.fault is { } fault)
            {
                // Kept, stopped, so that the source stays quiet instead of starting its clip again.
                log.Warning($"Clip '{voice.clip.name}' stopped playing: {fault.GetType().Name}: {fault.Message}");
                voice.Dispose();
                continue;
            }
            voice.Update(Math.Clamp(source.volume, 0f, 1f) * master, hold: paused || source.isPaused);
        }
    }

    /// <summary>The voice playing <paramref name="source"/>, or null.</summary>
    public StreamedVoice? VoiceOf(AudioSource source) => voices.GetValueOrDefault(source);

    /// <summary>The clip's sound, converted here unless a worker is converting it, which this waits for.</summary>
    SoundEffect? Effect(AudioClip clip) =>
        effects.TryGetValue(clip.id, out var effect) ? effect : Upload(clip, converted.Get(clip));

    /// <summary>
    /// A cue's samples as OpenAL takes them (its own, when it holds 16-bit samples); null for a clip
    /// without any. The clip lets go of them: each clip plays through here alone.
    /// </summary>
    static byte[]? Convert(AudioClip clip)
    {
        if (clip.sampleCount == 0) return null;
        var pcm = clip.pcm16 ?? ToPcm16(clip.samples);
        clip.ReleaseSamples();
        return pcm;
    }

    SoundEffect? Upload(AudioClip clip, byte[]? pcm)
    {
        SoundEffect? effect = null;
        try
        {
            if (pcm != null) effect = new SoundEffect(pcm, clip.sampleRate, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (ArgumentException e)
        {
            log.Warning($"Clip '{clip.name}' cannot be played: {e.Message}");
        }
        effects.Add(clip.id, effect);
        if (effect is not null) oneShots.Add(clip.id, new Shots(effect));
        // OpenAL holds a copy now.
        converted.Forget(clip);
        return effect;
    }

    /// <summary>Float samples (-1 to 1) as little-endian signed 16-bit PCM; out-of-range samples are clipped.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), AudioClip.ToPcm16(samples[i]));
        return bytes;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
        foreach (var s in oneShots.Values) s.Dispose();
        oneShots.Clear();
        foreach (var effect in effects.Values) effect?.Dispose();
        effects.Clear();
    }
}
