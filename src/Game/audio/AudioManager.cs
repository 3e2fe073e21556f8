using Engine;

/// <summary>
/// Plays the game's one-shot sound effects, overlapping freely, at its own effect volume unless its
/// effects are muted. One instance for the whole run, made on first use in the kept scene. It keeps
/// its four settings in the preferences: read when it starts, written and flushed when it goes
/// (which includes a normal quit).
/// </summary>
public sealed class AudioManager : Component
{
    public const string MusicVolumeKey = "BGMVol";
    public const string EffectsVolumeKey = "SFXVol";
    public const string MusicOnKey = "BGMMute";
    public const string EffectsOnKey = "SFXMute";

    /// <summary>When set, the stored volumes are ignored and the manager starts at full volume.</summary>
    public bool useOwnStartVolumes;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;
    public bool musicOn = true;
    public bool effectsOn = true;

    public static AudioManager For(Runtime runtime)
    {
        var existing = runtime.scenes.kept.FindComponent<AudioManager>();
        if (existing != null) return existing;
        var obj = runtime.Instantiate(prefab, default, scene: runtime.scenes.kept);
        return obj.GetComponent<AudioManager>()!;
    }

    static readonly Prefab prefab = new("Audio Manager", root => root.AddComponent<AudioManager>());

    protected override void Awake()
    {
        if (!useOwnStartVolumes)
        {
            if (prefs.HasKey(MusicVolumeKey)) musicVolume = prefs.GetFloat(MusicVolumeKey, 1f);
            if (prefs.HasKey(EffectsVolumeKey)) effectsVolume = prefs.GetFloat(EffectsVolumeKey, 1f);
        }
        if (prefs.HasKey(MusicOnKey)) musicOn = prefs.GetInt(MusicOnKey, 1) == 1;
        if (prefs.HasKey(EffectsOnKey)) effectsOn = prefs.GetInt(EffectsOnKey, 1) == 1;
    }

    /// <summary>Plays <paramref name="clip"/> once in 2D; nothing when it is missing or effects are off.</summary>
    public void PlaySFX(AudioClip? clip)
    {
        if (clip == null || !effectsOn) return;
        audio.PlayOneShot(clip, effectsVolume);
    }

    protected override void OnDestroy()
    {
        prefs.SetFloat(MusicVolumeKey, musicVolume);
        prefs.SetFloat(EffectsVolumeKey, effectsVolume);
        prefs.SetInt(MusicOnKey, musicOn ? 1 : 0);
        prefs.SetInt(EffectsOnKey, effectsOn ? 1 : 0);
        prefs.Flush();
    }
}
