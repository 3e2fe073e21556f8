using System.Collections.Concurrent;
using Engine;
using static Quorvel.Art.Synth;

namespace Quorvel.Art;

/// <summary>
/// Every sound of the game, synthesised the first time it is asked for and cached after that.
/// The mix: each cue is set to a loudness of its own, read as its loudest momentary loudness
/// (<see cref="Loudness"/>), close to the other cues' so none stands out, the button click a little
/// quieter; the music loops sit under the cues and play at full volume, and no clip's true peak
/// reaches the ceiling. The levels are the arguments below; what they measure, and the command,
/// are in docs/sound.md.
/// </summary>
public static class GameSounds
{
    // One lazy slot a clip: each is made once, and making one never holds up another.
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new();

    /// <summary>The highest true peak a cue may reach, in dBFS: under -1 with room for rounding.</summary>
    const double CuePeakCeiling = -1.5;

    static AudioClip Cached(string name, Func<AudioClip> make) =>
        cache.TryGetValue(name, out var made) ? made.Value : cache.GetOrAdd(name, _ => new Lazy<AudioClip>(make)).Value;

    /// <summary>A cue, made once: its silent tail cut, set to <paramref name="loudness"/> (its loudest momentary loudness, in LUFS) unless that would take its true peak over the ceiling, with click-free ends.</summary>
    static AudioClip Cue(string name, Func<float[]> make, float loudness) => Cached(name, () =>
    {
        var samples = Trim(make());
        var reading = Loudness.Measure(new AudioClip(name, samples, Rate));
        float gain = MathF.Pow(10f, (float)(loudness - reading.maxMomentary) / 20f);
        float peak = 0f;
        foreach (var x in samples) peak = MathF.Max(peak, MathF.Abs(x));
        // The peaks between samples stand at most a few dB over the samples: read them only where they may matter.
        if (peak * gain > 0.6f)
        {
            double truePeak = Loudness.TruePeak(new AudioClip(name, samples, Rate));
            gain = MathF.Min(gain, MathF.Pow(10f, (float)(CuePeakCeiling - truePeak) / 20f));
        }
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        Fade(samples);
        return new AudioClip(name, samples, Rate);
    });

    /// <summary>A music loop: its score, and the gain it is played at.</summary>
    readonly record struct Loop(string name, Func<Score> compose, float gain);

    // Set so each loop sits under the cues by the margin docs/sound.md measures; the tests hold it.
    static readonly Loop levelLoop = new(nameof(LevelMusic), MusicLoops.Level, 0.65f), menuLoop = new(nameof(MenuMusic), MusicLoops.Menu, 0.95f);

    /// <summary>A music loop as a streamed clip, made once: each player renders it as it plays, as 16-bit stereo.</summary>
    static AudioClip Streamed(Loop loop) => Cached(loop.name, () =>
    {
        var score = loop.compose();
        return AudioClip.Streamed(loop.name, score.frames, Rate, channels: 2, repeat => score.Stream(loop.gain, repeat));
    });

    /// <summary>A music loop rendered whole, afresh.</summary>
    static AudioClip Rendered(Loop loop) => AudioClip.FromPcm16(loop.name, loop.compose().Render(loop.gain), Rate, channels: 2);

    /// <summary>A correct drop: a bright rising two-note chime.</summary>
    public static AudioClip CommuterDrop => Cue(nameof(CommuterDrop), () =>
    {
        var b = Buffer(0.8f);
        Bell(b, 0.00f, Note(84), 0.45f, 0.6f);   // C6
        Bell(b, 0.085f, Note(91), 0.65f, 0.7f);  // G6
        Play(b, 0.085f, 0.04f, new Voice(Wave.Triangle, Note(103)) { gain = 0.06f, decay = 0.05f, sustain = 0f, release = 0.2f });
        return b;
    }, -14f);

    /// <summary>Every tenth point: a quick cheerful run that whoops up at the end.</summary>
    public static AudioClip Yoohoo => Cue(nameof(Yoohoo), () =>
    {
        var b = Buffer(1f);
        var lead = new Voice(Wave.Square, 0) { pulseWidth = 0.3f, gain = 0.22f, cutoff = 3200, cutoffEnd = 2400, decay = 0.08f, sustain = 0.6f, release = 0.06f };
        int[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++) Play(b, i * 0.065f, 0.05f, lead.At(Note(run[i])));
        var whoop = new Voice(Wave.Triangle, 0) { gain = 0.5f, attack = 0.02f, decay = 0.2f, sustain = 0.8f, release = 0.12f, vibratoHz = 7, vibratoDepth = 0.01f };
        Play(b, 0.28f, 0.12f, whoop.Sweep(Note(79), Note(91)));
        Play(b, 0.40f, 0.22f, whoop.Sweep(Note(91), Note(96)) with { release = 0.18f });
        Bell(b, 0.40f, Note(96), 0.5f, 0.25f);
        return b;
    }, -14f);

    /// <summary>A countdown step: a clean short blip.</summary>
    public static AudioClip CountdownTick => Cue(nameof(CountdownTick), () =>
    {
        var b = Buffer(0.25f);
        Play(b, 0, 0.07f, new Voice(Wave.Sine, Note(81)) { gain = 0.8f, attack = 0.002f, decay = 0.06f, sustain = 0.4f, release = 0.08f });
        Play(b, 0, 0.07f, new Voice(Wave.Square, Note(81)) { gain = 0.12f, cutoff = 2500, attack = 0.002f, decay = 0.04f, sustain = 0.2f, release = 0.06f });
        Play(b, 0, 0.004f, new Voice(Wave.Noise, 0) { gain = 0.2f, highpass = 3000, attack = 0.0005f, release = 0.01f });
        return b;
    }, -15f);

    /// <summary>The clock starts: a referee's trilling whistle.</summary>
    public static AudioClip ClockStart => Cue(nameof(ClockStart), () =>
    {
        var b = Buffer(0.8f);
        var whistle = new Voice(Wave.Sine, 2650) { gain = 0.55f, attack = 0.02f, decay = 0.3f, sustain = 0.85f, release = 0.08f, vibratoHz = 28, vibratoDepth = 0.035f };
        Play(b, 0, 0.12f, whistle);
        Play(b, 0.16f, 0.42f, whistle with { freqEnd = 2550 });
        Play(b, 0, 0.12f, new Voice(Wave.Triangle, 5300) { gain = 0.05f, attack = 0.02f, release = 0.08f, vibratoHz = 28, vibratoDepth = 0.035f });
        Play(b, 0.16f, 0.42f, new Voice(Wave.Triangle, 5300) { gain = 0.05f, attack = 0.02f, release = 0.08f, vibratoHz = 28, vibratoDepth = 0.035f });
        var breath = new Voice(Wave.Noise, 0) { gain = 0.12f, cutoff = 6000, highpass = 1500, attack = 0.02f, release = 0.08f };
        Play(b, 0, 0.12f, breath);
        Play(b, 0.16f, 0.42f, breath, seed: 2);
        return b;
    }, -14f);

    /// <summary>"GO!": the tick's note an octave up, fuller and longer.</summary>
    public static AudioClip CountdownGo => Cue(nameof(CountdownGo), () =>
    {
        var b = Buffer(0.9f);
        float f = Note(93); // A6
        Play(b, 0, 0.35f, new Voice(Wave.Sine, f) { gain = 0.6f, decay = 0.3f, sustain = 0.7f, release = 0.3f });
        Play(b, 0, 0.35f, new Voice(Wave.Saw, f) { gain = 0.18f, cutoff = 5000, cutoffEnd = 1800, decay = 0.2f, sustain = 0.5f, release = 0.3f });
        Play(b, 0, 0.35f, new Voice(Wave.Sine, f * 0.5f) { gain = 0.3f, decay = 0.3f, sustain = 0.6f, release = 0.3f });
        Play(b, 0, 0.35f, new Voice(Wave.Sine, Note(88)) { gain = 0.2f, decay = 0.3f, sustain = 0.5f, release = 0.25f });
        return b;
    }, -13f);

    /// <summary>Two doors trade places: a pneumatic hiss and slide ending in a soft thud.</summary>
    public static AudioClip DoorSwap => Cue(nameof(DoorSwap), () =>
    {
        var b = Buffer(0.9f);
        Play(b, 0, 0.05f, new Voice(Wave.Noise, 0) { gain = 0.5f, highpass = 4000, attack = 0.003f, release = 0.1f });
        Play(b, 0.03f, 0.35f, new Voice(Wave.Noise, 0) { gain = 0.9f, cutoff = 500, cutoffEnd = 2600, highpass = 200, attack = 0.12f, decay = 0.3f, sustain = 0.7f, release = 0.25f }, seed: 3);
        Play(b, 0.06f, 0.35f, new Voice(Wave.Sine, 180) { freqEnd = 120, gain = 0.12f, attack = 0.1f, release = 0.2f });
        Play(b, 0.55f, 0.02f, new Voice(Wave.Sine, 140) { freqEnd = 60, gain = 0.5f, attack = 0.002f, decay = 0.05f, sustain = 0f, release = 0.12f });
        Play(b, 0.55f, 0.01f, new Voice(Wave.Noise, 0) { gain = 0.25f, cutoff = 1200, attack = 0.001f, release = 0.06f }, seed: 4);
        return b;
    }, -15f);

    /// <summary>A power-up appears: a soft pop with a few twinkles.</summary>
    public static AudioClip PowerupSpawned => Cue(nameof(PowerupSpawned), () =>
    {
        var b = Buffer(0.7f);
        Play(b, 0, 0.03f, new Voice(Wave.Sine, 320) { freqEnd = 900, gain = 0.6f, attack = 0.002f, decay = 0.03f, sustain = 0.3f, release = 0.05f });
        int[] twinkles = [96, 100, 103, 108];
        for (int i = 0; i < twinkles.Length; i++) Bell(b, 0.05f + i * 0.055f, Note(twinkles[i]), 0.28f, 0.22f - i * 0.03f);
        return b;
    }, -15f);

    /// <summary>The freeze-swap power-up: an icy shimmer and a lock that clunks shut.</summary>
    public static AudioClip PowerupPickedDoor => Cue(nameof(PowerupPickedDoor), () =>
    {
        var b = Buffer(1.1f);
        IceShimmer(b, 0);
        Play(b, 0.42f, 0.02f, new Voice(Wave.Sine, 160) { freqEnd = 55, gain = 0.8f, attack = 0.001f, decay = 0.06f, sustain = 0f, release = 0.15f });
        Play(b, 0.42f, 0.02f, new Voice(Wave.Noise, 0) { gain = 0.45f, cutoff = 1600, cutoffEnd = 400, attack = 0.001f, decay = 0.03f, sustain = 0.2f, release = 0.08f }, seed: 5);
        Play(b, 0.40f, 0.008f, new Voice(Wave.Square, 1900) { gain = 0.15f, cutoff = 5000, attack = 0.0005f, release = 0.02f });
        Play(b, 0.42f, 0.01f, new Voice(Wave.Square, 1300) { gain = 0.12f, cutoff = 4000, attack = 0.0005f, release = 0.03f });
        return b;
    }, -14f);

    /// <summary>The freeze-time power-up: an icy shimmer, a tick-tock and a clock winding down.</summary>
    public static AudioClip PowerupPickedTime => Cue(nameof(PowerupPickedTime), () =>
    {
        var b = Buffer(1.2f);
        IceShimmer(b, 0);
        WoodBlock(b, 0.32f, 1900);
        WoodBlock(b, 0.50f, 1350);
        Play(b, 0.66f, 0.25f, new Voice(Wave.Triangle, Note(86)) { freqEnd = Note(62), gain = 0.2f, attack = 0.005f, decay = 0.2f, sustain = 0.6f, release = 0.15f });
        Play(b, 0.66f, 0.25f, new Voice(Wave.Sine, Note(98)) { freqEnd = Note(74), gain = 0.12f, attack = 0.005f, release = 0.15f });
        return b;
    }, -14f);

    static void IceShimmer(float[] b, float at)
    {
        // A cluster of high, slightly detuned bells that glitters down the scale.
        int[] notes = [108, 103, 100, 96, 91, 88];
        for (int i = 0; i < notes.Length; i++)
        {
            Bell(b, at + i * 0.045f, Note(notes[i]), 0.5f, 0.16f);
            Bell(b, at + i * 0.045f + 0.01f, Note(notes[i]) * 1.006f, 0.45f, 0.08f);
        }
        Play(b, at, 0.25f, new Voice(Wave.Noise, 0) { gain = 0.1f, cutoff = 9000, highpass = 5000, attack = 0.05f, release = 0.2f }, seed: 9);
    }

    static void WoodBlock(float[] b, float at, float freq)
    {
        Play(b, at, 0.005f, new Voice(Wave.Sine, freq) { freqEnd = freq * 0.9f, gain = 0.6f, attack = 0.0008f, decay = 0.02f, sustain = 0f, release = 0.05f });
        Play(b, at, 0.003f, new Voice(Wave.Noise, 0) { gain = 0.2f, highpass = 2500, attack = 0.0005f, release = 0.012f }, seed: (int)freq);
    }

    /// <summary>A power-up goes: a soft descending puff.</summary>
    public static AudioClip PowerupRemoved => Cue(nameof(PowerupRemoved), () =>
    {
        var b = Buffer(0.6f);
        Play(b, 0, 0.12f, new Voice(Wave.Noise, 0) { gain = 0.7f, cutoff = 2400, cutoffEnd = 250, attack = 0.01f, decay = 0.1f, sustain = 0.4f, release = 0.25f }, seed: 6);
        Play(b, 0, 0.12f, new Voice(Wave.Sine, 640) { freqEnd = 200, gain = 0.35f, attack = 0.005f, decay = 0.1f, sustain = 0.3f, release = 0.2f });
        return b;
    }, -17f);

    static Voice Brass => new(Wave.Saw, 0) { gain = 0.3f, attack = 0.02f, decay = 0.15f, sustain = 0.75f, release = 0.12f, cutoff = 3800, cutoffEnd = 1500, vibratoHz = 5.5f, vibratoDepth = 0.004f };

    /// <summary>A won level: a short bright fanfare.</summary>
    public static AudioClip LevelWin => Cue(nameof(LevelWin), () =>
    {
        var b = Buffer(1.9f);
        var brass = Brass;
        int[] pickup = [67, 72, 76];
        for (int i = 0; i < pickup.Length; i++) Play(b, i * 0.12f, 0.09f, brass.At(Note(pickup[i])) with { gain = 0.4f, release = 0.05f });
        Play(b, 0.36f, 0.16f, brass.At(Note(79)) with { gain = 0.4f, release = 0.05f });
        Play(b, 0.56f, 0.08f, brass.At(Note(76)) with { gain = 0.4f, release = 0.05f });
        var held = brass with { release = 0.35f, vibratoDepth = 0.007f, cutoff = 4200, cutoffEnd = 1800 };
        foreach (int n in new[] { 72, 76, 79, 84 }) Play(b, 0.68f, 0.75f, held.At(Note(n)) with { gain = n == 84 ? 0.3f : 0.18f });
        Play(b, 0.68f, 0.75f, new Voice(Wave.Triangle, Note(48)) { gain = 0.22f, release = 0.35f });
        Play(b, 0.68f, 0.2f, new Voice(Wave.Noise, 0) { gain = 0.18f, highpass = 6000, attack = 0.002f, decay = 0.2f, sustain = 0.3f, release = 0.5f }, seed: 7);
        Bell(b, 0.68f, Note(96), 0.9f, 0.25f);
        return b;
    }, -13f);

    /// <summary>A lost level: a muted trombone sighing down "wah, wah, wah, waaah".</summary>
    public static AudioClip LevelLost => Cue(nameof(LevelLost), () =>
    {
        var b = Buffer(1.9f);
        var horn = new Voice(Wave.Saw, 0) { gain = 0.45f, attack = 0.04f, decay = 0.2f, sustain = 0.8f, release = 0.08f, cutoff = 400, cutoffEnd = 1300 };
        int[] notes = [58, 57, 56];
        for (int i = 0; i < notes.Length; i++) Play(b, i * 0.3f, 0.24f, horn.At(Note(notes[i])));
        Play(b, 0.9f, 0.62f, horn.At(Note(55)) with { cutoff = 1300, cutoffEnd = 350, vibratoHz = 5f, vibratoDepth = 0.018f, release = 0.25f });
        Play(b, 0.9f, 0.62f, new Voice(Wave.Sine, Note(43)) { gain = 0.18f, attack = 0.05f, release = 0.25f });
        return b;
    }, -14f);

    /// <summary>A wrong door: two short low buzzes that clash.</summary>
    public static AudioClip WrongDoor => Cue(nameof(WrongDoor), () =>
    {
        var b = Buffer(0.6f);
        for (int i = 0; i < 2; i++)
        {
            float at = i * 0.17f;
            var buzz = new Voice(Wave.Square, 0) { gain = 0.35f, attack = 0.004f, decay = 0.1f, sustain = 0.8f, release = 0.04f, cutoff = 1800 };
            Play(b, at, 0.12f, buzz.At(110));
            Play(b, at, 0.12f, buzz.At(155.6f));
            Play(b, at, 0.12f, new Voice(Wave.Saw, 116) { gain = 0.25f, cutoff = 2400, attack = 0.004f, release = 0.04f });
        }
        SoftClip(b);
        return b;
    }, -13f);

    /// <summary>The last three seconds: an urgent double-pitched alarm.</summary>
    public static AudioClip TimerLessThanThree => Cue(nameof(TimerLessThanThree), () =>
    {
        var b = Buffer(0.9f);
        var beep = new Voice(Wave.Square, 0) { pulseWidth = 0.5f, gain = 0.3f, attack = 0.002f, decay = 0.05f, sustain = 0.8f, release = 0.015f, cutoff = 4500 };
        for (int i = 0; i < 6; i++) Play(b, i * 0.12f, 0.075f, beep.At(i % 2 == 0 ? Note(83) : Note(88)));
        return b;
    }, -12f);

    /// <summary>The required points are met: a chord rolled up into a long bright ding.</summary>
    public static AudioClip RequiredScoreReached => Cue(nameof(RequiredScoreReached), () =>
    {
        var b = Buffer(1.6f);
        int[] roll = [79, 84, 88, 91];
        for (int i = 0; i < roll.Length; i++) Bell(b, i * 0.05f, Note(roll[i]), 1.2f, 0.35f);
        Bell(b, 0.2f, Note(96), 1.3f, 0.45f);
        Play(b, 0.2f, 0.5f, new Voice(Wave.Sine, Note(96)) { gain = 0.1f, vibratoHz = 6, vibratoDepth = 0.004f, decay = 0.4f, sustain = 0.3f, release = 0.6f });
        return b;
    }, -13f);

    /// <summary>A press on a grey figure, which cannot be moved: a dull, muffled bump.</summary>
    public static AudioClip GreyBump => Cue(nameof(GreyBump), () =>
    {
        var b = Buffer(0.3f);
        Play(b, 0, 0.02f, new Voice(Wave.Sine, 150) { freqEnd = 70, gain = 0.8f, attack = 0.002f, decay = 0.08f, sustain = 0f, release = 0.12f });
        Play(b, 0, 0.03f, new Voice(Wave.Noise, 0) { gain = 0.35f, cutoff = 700, cutoffEnd = 250, attack = 0.002f, decay = 0.05f, sustain = 0.2f, release = 0.08f }, seed: 8);
        return b;
    }, -17f);

    /// <summary>A button press: a tiny soft click.</summary>
    public static AudioClip UiClick => Cue(nameof(UiClick), () =>
    {
        var b = Buffer(0.08f);
        Play(b, 0, 0.012f, new Voice(Wave.Sine, 1600) { freqEnd = 900, gain = 0.7f, attack = 0.0008f, decay = 0.01f, sustain = 0.3f, release = 0.03f });
        Play(b, 0, 0.002f, new Voice(Wave.Noise, 0) { gain = 0.25f, highpass = 3000, attack = 0.0005f, release = 0.006f });
        return b;
    }, -21f);

    /// <summary>The level's music: an upbeat stereo loop of 24 bars at 112 beats a minute (51.4 s), streamed.</summary>
    public static AudioClip LevelMusic => Streamed(levelLoop);

    /// <summary>The menu's music: a calm stereo loop of 16 bars at 84 beats a minute (45.7 s), streamed.</summary>
    public static AudioClip MenuMusic => Streamed(menuLoop);

    /// <summary>Every cue in the order of the level's events, then the grey figure's bump and the click, each as the step that makes it.</summary>
    static readonly Func<AudioClip>[] cues =
    [
        () => CommuterDrop,
        () => Yoohoo,
        () => CountdownTick,
        () => ClockStart,
        () => CountdownGo,
        () => DoorSwap,
        () => PowerupSpawned,
        () => PowerupPickedDoor,
        () => PowerupPickedTime,
        () => PowerupRemoved,
        () => LevelWin,
        () => LevelLost,
        () => WrongDoor,
        () => TimerLessThanThree,
        () => RequiredScoreReached,
        () => GreyBump,
        () => UiClick,
    ];

    /// <summary>Every cue in the order of the level's events, then the grey figure's bump and the click.</summary>
    public static IEnumerable<AudioClip> Cues() => cues.Select(cue => cue());

    /// <summary>The cues made so far (a level's load makes all of its own).</summary>
    public static IEnumerable<AudioClip> CuesMade() =>
        cache.Values.Where(made => made.IsValueCreated).Select(made => made.Value).Where(clip => !clip.isStreamed);

    /// <summary>One step for each cue that makes it, so a loading scene can make them side by side.</summary>
    public static IEnumerable<Action> CueMakers() => cues.Select(cue => (Action)(() => cue()));

    /// <summary>The music loops rendered whole, afresh each time asked, to measure and write out (the game streams them).</summary>
    public static IEnumerable<AudioClip> MusicRendered()
    {
        yield return Rendered(levelLoop);
        yield return Rendered(menuLoop);
    }

    /// <summary>Every cue, then the music rendered whole.</summary>
    public static IEnumerable<AudioClip> All() => Cues().Concat(MusicRendered());
}
