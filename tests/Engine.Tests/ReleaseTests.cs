/*
 * Checks that images and audio clips still report their size, name and length after their bulk
 * data is released, and that reading the released data fails with an exception instead of
 * returning something empty.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A host lets go of pictures' pixels and sounds' samples once it holds them in its own form.</summary>
public class ReleaseTests
{
    [Fact]
    public void An_image_keeps_its_size_and_name_after_its_pixels_are_let_go_and_says_so_when_they_are_asked_for()
    {
        var image = new Image("Sign", 2, 1, new byte[8]);
        Assert.True(image.hasPixels);

        image.ReleasePixels();

        Assert.False(image.hasPixels);
        Assert.Equal((2, 1, "Sign"), (image.width, image.height, image.name));
        var e = Assert.Throws<InvalidOperationException>(() => image.rgba);
        Assert.Contains("Sign", e.Message);
    }

    [Fact]
    public void A_clip_keeps_its_length_after_its_samples_are_let_go()
    {
        // 22050 samples at 44100 a second last 0.5 s.
        var clip = new AudioClip("Tick", new float[22050], 44100);

        clip.ReleaseSamples();

        Assert.Equal(0.5f, clip.length);
        Assert.Equal(22050, clip.sampleCount);
        Assert.Throws<InvalidOperationException>(() => clip.samples);
    }

    [Fact]
    public void A_16_bit_stereo_clip_reads_its_frames_in_turn_and_lets_them_go_keeping_its_length()
    {
        // Two frames: left -1, right 0.5; left 0, right 32767/32768.
        byte[] pcm = [0x00, 0x80, 0x00, 0x40, 0x00, 0x00, 0xFF, 0x7F];
        // Eight bytes make four 16-bit samples, or two stereo frames, which last 0.5 s at 4 frames
        // a second. Samples are little-endian and divided by 32768: 00 40 is 16384, giving 0.5.
        var clip = AudioClip.FromPcm16("Loop", pcm, 4, channels: 2);
        Assert.Equal((2, 4, 2, 0.5f), (clip.channels, clip.sampleCount, clip.frames, clip.length));
        Assert.Equal([-1f, 0.5f, 0f, 32767 / 32768f], Enumerable.Range(0, 4).Select(clip.Sample));
        // The clip hands back the very array it was given, not a copy.
        Assert.Same(pcm, clip.pcm16);
        Assert.Contains("16-bit", Assert.Throws<InvalidOperationException>(() => clip.samples).Message);

        clip.ReleaseSamples();

        Assert.Null(clip.pcm16);
        Assert.Equal(0.5f, clip.length);
        // Six bytes are three samples, which leaves the second stereo frame without its right
        // side.
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm16("Half", new byte[6], 4, channels: 2));
    }
}
