/*
 * Builds a demo scene wholly in code, computing its pictures and its sound instead of loading
 * them. Build creates the objects and hands the button, text and particle system to a
 * ClickCounter, which links them: each click raises the count, rewrites the text, plays the burst
 * and sounds the tone. The pictures carry straight alpha, which TextureCache premultiplies when
 * they are first drawn.
 */
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// A small scene that exercises the window until the game's own scenes are wired in: a camera, a
/// sprite that bursts into particles, a click counter text and a blue button that counts clicks.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";

    /// <summary>The button's face colour: a blue nothing else in the scene uses.</summary>
    public static readonly Color ButtonBlue = new(0.12f, 0.35f, 0.94f);
    /// <summary>Canvas rectangles (reference pixels, origin bottom left).</summary>
    public static readonly Rect ButtonRect = new(720, 320, 480, 140);
    /// <summary>
    /// Shares the button's centre line: 560 + 800 / 2 and 720 + 480 / 2 are both 960.
    /// </summary>
    public static readonly Rect CounterRect = new(560, 680, 800, 120);

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.transform.position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();

        var beacon = scene.CreateObject("Beacon");
        beacon.transform.position = new Vector3(6, -3, 0);
        beacon.AddComponent<SpriteRenderer>().sprite = new Sprite(Pictures.Disc("Beacon", 128));
        var burst = beacon.AddComponent<ParticleSystem>();
        burst.burstCount = 30;
        burst.colors = [new Color(1f, 0.85f, 0.3f), new Color(1f, 0.55f, 0.2f), Color.white];

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();

        var counter = Element(canvas, "ClicksText", CounterRect).AddComponent<Text>();
        counter.text = "Clicks: 0";
        counter.fontSize = 72;
        counter.weight = FontWeight.Bold;
        counter.outline = true;

        var buttonObj = Element(canvas, "CountButton", ButtonRect);
        var face = buttonObj.AddComponent<UIImage>();
        // The 24-pixel border holds the whole 20-pixel corner radius, so slicing stretches only
        // straight parts and the corners stay round on a 480 by 140 button.
        face.sprite = new Sprite(Pictures.RoundedBox("Button", 64, 20), border: new Vector4(24, 24, 24, 24));
        face.type = ImageType.Sliced;
        face.color = ButtonBlue;
        var button = buttonObj.AddComponent<Button>();
        // As a child of the button's object, the label is drawn after the face and so on top of
        // it.
        var labelObj = scene.CreateObject("CountButton Label", buttonObj.transform);
        labelObj.AddComponent<RectTransform>().Stretch();
        var label = labelObj.AddComponent<Text>();
        label.text = "Count";
        label.fontSize = 48;
        label.weight = FontWeight.Bold;

        var controller = scene.CreateObject("Sample").AddComponent<ClickCounter>();
        controller.button = button;
        controller.label = counter;
        controller.burst = burst;
    }

    /// <summary>
    /// Measures the rectangle from the parent's bottom left corner, so the constants above go in
    /// unchanged.
    /// </summary>
    static GameObject Element(GameObject parent, string name, Rect rect)
    {
        var obj = parent.scene.CreateObject(name, parent.transform);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(rect.x, rect.y), new Vector2(rect.width, rect.height), Vector2.Zero);
        return obj;
    }

    sealed class ClickCounter : Component
    {
        public Button button = null!;
        public Text label = null!;
        public ParticleSystem burst = null!;
        /// <summary>
        /// Computed once per counter and reused for every click.
        /// </summary>
        readonly AudioClip blip = Blip();
        int clicks;

        /// <summary>
        /// button must be set by the time this runs, whereas label and burst are read only when a
        /// click arrives.
        /// </summary>
        protected override void Awake() => button.onClick.AddListener(() =>
        {
            clicks++;
            label.text = $"Clicks: {clicks}";
            burst.Play();
            Audio.PlayOneShot(blip, 0.6f);
        });

        /// <summary>A short rising tone that fades out.</summary>
        static AudioClip Blip()
        {
            const int rate = 44100;
            // A tenth of a second: 4410 samples.
            var samples = new float[rate / 10];
            double phase = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                float t = i / (float)samples.Length;
                // Adding up the phase keeps the wave continuous while the pitch climbs from 660 Hz
                // towards 1100 Hz; the first step is about 0.094 radians.
                phase += 2 * Math.PI * (660 + 440 * t) / rate;
                // The volume falls steadily from half to almost nothing, so the tone does not end
                // in an audible click.
                samples[i] = (float)Math.Sin(phase) * (1 - t) * 0.5f;
            }
            return new AudioClip("Blip", samples, rate);
        }
    }

    /// <summary>Pictures drawn by code, with soft one-pixel edges.</summary>
    static class Pictures
    {
        public static Image Disc(string name, int size)
        {
            var rgba = new byte[size * size * 4];
            float r = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Measured from the pixel's centre, hence the half, which keeps the disc
                    // symmetric.
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float t = Math.Clamp(d / r, 0, 1);
                    // Alpha falls from 1 to 0 over the last pixel of the radius: for size 128, a
                    // distance of 63 is solid, 63.5 is half and 64 is clear.
                    Put(rgba, (y * size + x) * 4, Color.Lerp(new Color(1f, 0.93f, 0.55f), new Color(0.95f, 0.45f, 0.15f), t), Math.Clamp(r - d, 0, 1));
                }
            return new Image(name, size, size, rgba);
        }

        /// <summary>
        /// Drawn in white so that the image's colour alone decides what is seen.
        /// </summary>
        public static Image RoundedBox(string name, int size, float radius)
        {
            var rgba = new byte[size * size * 4];
            float half = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Distance outside a rounded square, negative inside.
                    float qx = MathF.Abs(x + 0.5f - half) - (half - radius), qy = MathF.Abs(y + 0.5f - half) - (half - radius);
                    // The root measures from the centre of the corner's arc, and the Min term
                    // takes over deep inside. For size 64 and radius 20, the corner pixel has qx
                    // and qy of 19.5, giving 27.6 - 20 = 7.6 outside, so it is clear; mid-edge
                    // pixels get -0.5 and stay solid.
                    float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                    Put(rgba, (y * size + x) * 4, Color.white, Math.Clamp(0.5f - outside, 0, 1));
                }
            return new Image(name, size, size, rgba);
        }

        /// <summary>
        /// Adding 0.5 rounds to the nearest byte, as the cast truncates: 0.5 becomes 128 and 1
        /// stays 255. Channels must lie within 0 to 1 to fit a byte.
        /// </summary>
        static void Put(byte[] rgba, int i, Color c, float alpha)
        {
            rgba[i] = (byte)(c.r * 255 + 0.5f);
            rgba[i + 1] = (byte)(c.g * 255 + 0.5f);
            rgba[i + 2] = (byte)(c.b * 255 + 0.5f);
            rgba[i + 3] = (byte)(alpha * 255 + 0.5f);
        }
    }
}
