/*
 * Exercises ClipSounds with a maker delegate that the tests supply, so making a sound can be
 * counted, delayed or made to fail without audio. Get waits for the sound, while TryGet returns at
 * once and leaves the making to a worker. The Sound record carries the clip's id and the making
 * thread's id, which lets a test tell where the work ran.
 */
using System.Collections.Concurrent;
using Engine;

namespace Desktop.Tests;

public class ClipSoundsTests
{
    sealed record Sound(int clip, int madeOnThread);

    static AudioClip Clip(string name) => new(name, new float[100]);

    [Fact]
    public void A_sound_is_made_once_however_many_threads_ask()
    {
        int made = 0;
        // The 20 ms sleep keeps the first making under way while the other threads arrive, so a
        // cache that only looked for finished sounds would make more than one.
        var sounds = new ClipSounds<Sound>(clip => { Interlocked.Increment(ref made); Thread.Sleep(20); return new Sound(clip.id, Environment.CurrentManagedThreadId); });
        var clip = Clip("music");
        var got = new ConcurrentBag<Sound?>();

        var askers = Enumerable.Range(0, 8).Select(_ => new Thread(() => got.Add(sounds.Get(clip)))).ToList();
        askers.ForEach(t => t.Start());
        askers.ForEach(t => t.Join());

        Assert.Equal(1, made);
        Assert.Equal(8, got.Count);
        Assert.Single(got.Distinct());
    }

    [Fact]
    public void Asking_without_waiting_makes_the_sound_on_a_worker_and_finds_it_made_later()
    {
        using var release = new ManualResetEventSlim();
        // The maker blocks until release is set, so both early TryGet calls meet an unfinished
        // sound. Were it run on the calling thread, the first TryGet would never return.
        var sounds = new ClipSounds<Sound>(clip => { release.Wait(); return new Sound(clip.id, Environment.CurrentManagedThreadId); });
        var clip = Clip("music");

        Assert.False(sounds.TryGet(clip, out var notYet));
        Assert.Null(notYet);
        Assert.False(sounds.TryGet(clip, out _));
        release.Set();
        var made = sounds.Get(clip);

        Assert.True(sounds.TryGet(clip, out var sound));
        Assert.Same(made, sound);
        Assert.NotEqual(Environment.CurrentManagedThreadId, sound!.madeOnThread);
    }

    [Fact]
    public void What_making_throws_reaches_whoever_asks()
    {
        var sounds = new ClipSounds<Sound>(clip => throw new InvalidOperationException("no device"));
        var broken = Clip("broken");

        // Get goes first because it waits for the making to end. TryGet then meets a finished
        // failure, not a making still under way, for which it would return false.
        Assert.Throws<InvalidOperationException>(() => sounds.Get(broken));
        Assert.Throws<InvalidOperationException>(() => sounds.TryGet(broken, out _));
    }

    [Fact]
    public void A_forgotten_sound_is_let_go_and_made_again_if_asked_for()
    {
        int made = 0;
        var sounds = new ClipSounds<Sound>(clip => { made++; return new Sound(clip.id, Environment.CurrentManagedThreadId); });
        var clip = Clip("music");

        var first = sounds.Get(clip);
        Assert.Same(first, sounds.Get(clip));
        sounds.Forget(clip);
        var again = sounds.Get(clip);

        // Compared by reference, since two records with the same clip and thread ids are equal by
        // value.
        Assert.NotSame(first, again);
        Assert.Equal(2, made);
    }
}
