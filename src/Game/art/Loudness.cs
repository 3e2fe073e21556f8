using Engine;

namespace Quorvel.Art;

/// <summary>
/// A loudness meter after ITU-R BS.1770 (EBU R128), as ffmpeg's <c>ebur128</c> filter measures:
/// K-weighted mean square over the standard's momentary blocks and short-term windows, the gated
/// integrated loudness, and the true peak from 4× oversampling. Loudness in LUFS, peaks in dBFS.
/// </summary>
public static class Loudness
{
    /// <summary>What the meter reads of one clip.</summary>
    public readonly record struct Reading(double integrated, double maxMomentary, double maxShortTerm, double truePeak);

    const double Silence = -70;
    /// <summary>The standard's windows, in steps of a tenth of a second: momentary and short-term.</summary>
    const int StepsPerSecond = 10, MomentarySteps = 4, ShortTermSteps = 30;

    /// <summary>
    /// Reads a clip followed by half a second of silence (so a cue shorter than a block is read whole,
    /// as <c>ffmpeg -af apad=pad_dur=0.5,ebur128=peak=true</c> reads it).
    /// </summary>
    public static Reading Measure(AudioClip clip)
    {
        int channels = clip.channels, frames = clip.frames, rate = clip.sampleRate;
        int step = rate / StepsPerSecond, padded = frames + rate / 2;
        // Mean square of each step, K-weighted, summed over the channels.
        int steps = (padded + step - 1) / step;
        var energy = new double[steps];
        for (int c = 0; c < channels; c++)
        {
            var filter = new KWeighting(rate);
            for (int i = 0; i < steps * step; i++)
            {
                double x = i < frames ? clip.Sample(i * channels + c) : 0;
                double y = filter.Next(x);
                energy[i / step] += y * y;
            }
        }
        double Block(int end, int length)
        {
            double sum = 0;
            for (int k = Math.Max(0, end - length); k < end; k++) sum += energy[k];
            return sum / (length * (double)step);
        }
        var momentary = new double[steps];
        double maxM = double.NegativeInfinity, maxS = double.NegativeInfinity;
        for (int k = 1; k <= steps; k++)
        {
            momentary[k - 1] = Block(k, MomentarySteps);
            maxM = Math.Max(maxM, Lufs(momentary[k - 1]));
            if (k >= ShortTermSteps) maxS = Math.Max(maxS, Lufs(Block(k, ShortTermSteps)));
        }
        return new Reading(Integrated(momentary), maxM, maxS, TruePeak(clip));
    }

    static double Lufs(double meanSquare) => meanSquare > 0 ? Math.Max(Silence, -0.691 + 10 * Math.Log10(meanSquare)) : Silence;

    /// <summary>Gated: blocks above -70 LUFS, then those above the mean of those less 10 LU.</summary>
    static double Integrated(double[] blocks)
    {
        double Mean(double gate)
        {
            double sum = 0;
            int n = 0;
            foreach (var b in blocks)
                if (Lufs(b) > gate) { sum += b; n++; }
            return n == 0 ? 0 : sum / n;
        }
        double ungated = Mean(Silence);
        return ungated <= 0 ? Silence : Lufs(Mean(Lufs(ungated) - 10));
    }

    /// <summary>
    /// The highest peak between and on the samples, from a 4× windowed-sinc upsampling, in dBFS. Only
    /// the stretches next to a sample of at least half the highest are upsampled: a band-limited
    /// signal does not swing 6 dB over the samples on both sides of it.
    /// </summary>
    public static double TruePeak(AudioClip clip)
    {
        const int phases = 4, half = 24;
        var taps = new double[phases, 2 * half];
        for (int p = 0; p < phases; p++)
            for (int j = 0; j < 2 * half; j++)
            {
                double t = j - half + 1 - p / (double)phases; // distance from the sample at j to the point p/4 after sample 0
                double sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / half);
                taps[p, j] = sinc * window;
            }
        int channels = clip.channels, frames = clip.frames;
        double peak = 0;
        for (int i = 0; i < clip.sampleCount; i++) peak = Math.Max(peak, Math.Abs(clip.Sample(i)));
        double near = peak / 2;
        for (int c = 0; c < channels; c++)
            for (int i = 0; i < frames; i++)
            {
                if (Math.Abs(clip.Sample(i * channels + c)) < near && (i + 1 >= frames || Math.Abs(clip.Sample((i + 1) * channels + c)) < near)) continue;
                for (int p = 1; p < phases; p++)
                {
                    double y = 0;
                    for (int j = 0; j < 2 * half; j++)
                    {
                        int k = i + j - half + 1;
                        if (k >= 0 && k < frames) y += taps[p, j] * clip.Sample(k * channels + c);
                    }
                    peak = Math.Max(peak, Math.Abs(y));
                }
            }
        return peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity;
    }

    /// <summary>The two filters of K-weighting (a high shelf for the head, a high pass), for any sample rate.</summary>
    sealed class KWeighting
    {
        readonly Biquad shelf, highPass;

        public KWeighting(int rate)
        {
            {
                double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
                double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
                double a0 = 1 + k / q + k * k;
                shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                    2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            }
            {
                double f0 = 38.13547087602444, q = 0.5003270373238773;
                double k = Math.Tan(Math.PI * f0 / rate), a0 = 1 + k / q + k * k;
                highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            }
        }

        public double Next(double x) => highPass.Next(shelf.Next(x));
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;

        public double Next(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            return y;
        }
    }
}
