using System.Diagnostics;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Desktop.Tests;

/// <summary>The frame after a cue has played out, when MonoGame's sound update of each frame takes its instance back.</summary>
[Collection(OpenAlCollection.Name)]
public class CueEndTests
{
    [SkippableFact]
    public void The_first_instance_to_play_out_once_the_audio_output_is_open_is_taken_back_without_allocating()
    {
        using var log = new Log(null, toStandardError: false);
        using var output = new AudioOutput(log, AudioOutput.OpenDevice());
        Skip.If(output.isSilent, "no audio device (run with ALSOFT_DRIVERS=null)");
        // A cue of 10 ms, played as the output plays one (an instance made with its sound).
        using var cue = new SoundEffect(new byte[2 * 441], 44100, AudioChannels.Mono);
        using var instance = cue.CreateInstance();
        FrameworkDispatcher.Update();
        instance.Play();
        FrameworkDispatcher.Update();

        var waited = Stopwatch.StartNew();
        while (instance.State != SoundState.Stopped)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the cue never played out");
            Thread.Yield();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        FrameworkDispatcher.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
