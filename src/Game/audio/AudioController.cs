using Engine;

namespace Quorvel;

/// <summary>
/// The level's sound cues: one clip per level signal, played through the audio manager, the level
/// music muted by the saved setting, and the music stopped in the last three seconds.
/// </summary>
public sealed class AudioController : Component
{
    public AudioClip? commuterDrop, yoohoo, countdownTick, clockstart, countdownGo, doorSwap, powerupSpawned,
        powerupPickedDoor, powerupPickedTime, powerupRemoved, levelWin, levelLost, wrongDoor, timerLessThanThree, requiredScoreReached;
    public AudioSource? bGAudioSource;
    [Inject] SignalBus _signalBus = null!;

    protected override void Start()
    {
        Subscribe<CommuterDroppedSignal>(() => commuterDrop);
        Subscribe<ScoreTenMultipleSignal>(() => yoohoo);
        Subscribe<GameStartedSignal>(() => clockstart);
        Subscribe<CountdownTickSignal>(() => countdownTick);
        Subscribe<CountdownGoSignal>(() => countdownGo);
        Subscribe<DoorSwapSignal>(() => doorSwap);
        Subscribe<PowerUpSpawnedSignal>(() => powerupSpawned);
        _signalBus.Subscribe<PowerUpPickedSignal>(PlaySFXPU);
        Subscribe<PowerUpRemovedSignal>(() => powerupRemoved);
        Subscribe<LevelWinSignal>(() => levelWin);
        Subscribe<LevelLostSignal>(() => levelLost);
        Subscribe<WrongDoorPenaltySignal>(() => wrongDoor);
        _signalBus.Subscribe<TimerLessThanThreeSignal>(() => PlaySFXAndStopBG(timerLessThanThree));
        Subscribe<RequiredScoreReachedSignal>(() => requiredScoreReached);

        switch (prefs.GetInt(PrefKeys.MuteSound, 0))
        {
            case 1: if (bGAudioSource != null) bGAudioSource.mute = true; break;
            case 0: if (bGAudioSource != null) bGAudioSource.mute = false; break;
        }
    }

    // The clip is read when the signal comes, so a clip set later is heard.
    void Subscribe<TSignal>(Func<AudioClip?> clip) where TSignal : class => _signalBus.Subscribe<TSignal>(() => PlaySFX(clip()));

    public void PlaySFX(AudioClip? clip) => AudioManager.For(runtime).PlaySFX(clip);

    public void PlaySFXAndStopBG(AudioClip? clip)
    {
        PlaySFX(clip);
        var music = runtime.mainCamera?.GetComponent<AudioSource>();
        if (music != null) music.enabled = false;
    }

    public void PlaySFXPU(PowerUpPickedSignal signal) => PlaySFX(signal.id != 0 ? powerupPickedTime : powerupPickedDoor);
}
