/*
 * Pins the exact numbers of two conversions, float samples to PCM bytes and straight to
 * premultiplied alpha.
 */
namespace Desktop.Tests;

public class ConversionTests
{
    [Fact]
    public void Samples_become_little_endian_16_bit_pcm_clipped_to_range()
    {
        var pcm = AudioOutput.ToPcm16([0f, 1f, -1f, 0.5f, 3f, float.NaN]);
        var values = Enumerable.Range(0, pcm.Length / 2).Select(i => BitConverter.ToInt16(pcm, 2 * i)).ToArray();
        // Full scale is 32767 both ways, so 0.5 gives 16383.5, rounded to 16384; NaN becomes
        // silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, values);
        Assert.Equal(0x7F, pcm[3]); // high byte second
    }

    [Fact]
    public void Straight_alpha_becomes_premultiplied()
    {
        byte[] rgba = [255, 128, 0, 128, 200, 100, 50, 255, 255, 255, 255, 0];
        TextureCache.Premultiply(rgba);
        Assert.Equal(new byte[] { 128, 64, 0, 128, 200, 100, 50, 255, 0, 0, 0, 0 }, rgba);
    }
}
