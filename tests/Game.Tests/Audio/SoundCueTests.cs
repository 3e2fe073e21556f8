/*
 * Plays the game headless and checks which clips reach the audio history, and how saved
 * preferences act on music, volume and mute. A test writes the preferences it needs before
 * StartLevel or Load, since a level takes them up as it starts, and afterwards fires signals,
 * drops a commuter or steps time. xUnit builds a new instance of the class per test, so no test
 * sees another's driver or history.
 */
using Engine;
using Quorvel;
using Quorvel.Art;

namespace Game.Tests.Audio;

public sealed class SoundCueTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A lazy query: each use reads the history as it stands then.
    /// </summary>
    IEnumerable<string> played => game.runtime.audio.history.Select(h => h.clip.name);

    [Fact]
    public void Each_level_event_plays_its_own_cue()
    {
        game.StartLevel();
        var bus = game.scene.container.Resolve<SignalBus>();
        // A null clip means the signal must stay silent. Ids 1 and 7 expect the same time cue, so
        // an id beyond the first two still makes a sound.
        var cues = new (Action fire, AudioClip clip)[]
        {
            (() => bus.Fire(new CommuterDroppedSignal()), GameSounds.CommuterDrop),
            (() => bus.Fire(new ScoreTenMultipleSignal()), GameSounds.Yoohoo),
            (() => bus.Fire(new DoorSwapSignal()), GameSounds.DoorSwap),
            (() => bus.Fire(new PowerUpSpawnedSignal()), GameSounds.PowerupSpawned),
            (() => bus.Fire(new PowerUpPickedSignal { id = 0 }), GameSounds.PowerupPickedDoor),
            (() => bus.Fire(new PowerUpPickedSignal { id = 1 }), GameSounds.PowerupPickedTime),
            (() => bus.Fire(new PowerUpPickedSignal { id = 7 }), GameSounds.PowerupPickedTime),
            (() => bus.Fire(new PowerUpRemovedSignal()), GameSounds.PowerupRemoved),
            (() => bus.Fire(new LevelLostSignal()), GameSounds.LevelLost),
            (() => bus.Fire(new WrongDoorPenaltySignal()), GameSounds.WrongDoor),
            (() => bus.Fire(new RequiredScoreReachedSignal()), GameSounds.RequiredScoreReached),
            (() => bus.Fire(new TimerFinishedSignal()), null!),
            (() => bus.Fire(new CommuterMissedSignal()), null!),
        };
        foreach (var (fire, clip) in cues)
        {
            // The history keeps growing over the signals, so only entries past this count belong
            // to the one just fired.
            int before = game.runtime.audio.history.Count;
            fire();
            var played = game.runtime.audio.history.Skip(before).Select(h => h.clip).ToList();
            if (clip == null) Assert.Empty(played);
            else Assert.Equal(new[] { clip }, played);
        }
    }

    [Fact]
    public void The_countdown_ticks_says_go_and_the_clock_starts_audibly()
    {
        game.StartLevel();
        Assert.Equal(new[] { "CountdownTick", "CountdownTick", "CountdownTick", "CountdownGo", "ClockStart" }, played.Take(5));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_saved_mute_setting_silences_the_level_music_only(int? mute, bool muted)
    {
        // Null leaves the key unwritten; of the values tried only 1 mutes.
        if (mute is int m) game.prefs.SetInt("MUTESOUND", m);
        game.StartLevel();
        var music = game.runtime.mainCamera!.GetComponent<AudioSource>()!;
        Assert.Equal(muted, music.mute);
        Assert.True(game.DropCorrect());
        Assert.Contains("CommuterDrop", played);
    }

    [Fact]
    public void The_music_stops_for_good_in_the_last_three_seconds()
    {
        game.prefs.SetInt("StartFromMain", 0);
        game.prefs.SetInt("ContinueFromMain", 1);
        game.prefs.SetInt("LevelOfCity1", 2);
        // The level resumes with 5 s on the clock: 2.1 s on, 2.9 are left, under three, and the
        // further 8 s run well past the end.
        game.prefs.SetFloat("TimeOfCity1", 5);
        game.StartLevel();
        var music = game.runtime.mainCamera!.GetComponent<AudioSource>()!;
        Assert.True(music.audible);
        game.StepSeconds(2.1f);
        Assert.False(music.enabled);
        Assert.Equal(1, played.Count(n => n == "TimerLessThanThree"));
        game.StepSeconds(8);
        Assert.False(music.enabled);
    }

    [Fact]
    public void The_level_start_applies_the_saved_volume_and_no_saved_volume_means_silence()
    {
        game.Load("Location1");
        Assert.Equal(0f, game.runtime.audio.listenerVolume);
        game.prefs.SetFloat("SOUND", 0.4f);
        game.Load("Location1");
        Assert.Equal(0.4f, game.runtime.audio.listenerVolume);
    }

    [Fact]
    public void The_audio_manager_keeps_its_four_settings_and_writes_them_when_the_game_ends()
    {
        // Despite the key's name, 0 turns effects off and 1 turns them on: the drop below is
        // silent, and effectsOn = true is read back as 1.
        game.prefs.SetInt("SFXMute", 0);
        game.StartLevel();
        Assert.DoesNotContain("CommuterDrop", played);
        Assert.True(game.DropCorrect());
        Assert.DoesNotContain("CommuterDrop", played);
        var dir = game.driver.dataDirectory;
        game.runtime.scenes.kept.FindComponent<AudioManager>()!.effectsOn = true;
        // Disposing the runtime ends the game and has the settings written, so the file is reread
        // only after it; the folder is noted beforehand.
        game.runtime.Dispose();
        using var reread = new PreferenceStore(Path.Combine(dir, "preferences.json"), new Log(null, false));
        Assert.Equal((1f, 1f, 1, 1), (reread.GetFloat("BGMVol"), reread.GetFloat("SFXVol"), reread.GetInt("BGMMute"), reread.GetInt("SFXMute")));
    }
}
