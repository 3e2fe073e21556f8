/*
 * Checks that letting go of the bulk data in an Image or an AudioClip leaves the facts about its
 * size readable, while asking for the data itself then throws InvalidOperationException.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A host lets go of pictures' pixels and sounds' samples once it holds them in its own form.</summary>
public class ReleaseTests
{
    [Fact]
    public void An_image_keeps_its_size_and_name_after_its_pixels_are_let_go_and_says_so_when_they_are_asked_for()
    {
        // Eight bytes make 2 x 1 pixels at four bytes a pixel.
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
        var clip = new AudioClip("Tick", new float[22050], 44100);

        clip.ReleaseSamples();

        // 22050 samples at 44100 a second are 0.5 s, which must still come out once the samples
        // are gone.
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(22050, clip.sampleCount);
        Assert.Throws<InvalidOperationException>(() => clip.samples);
    }
}
