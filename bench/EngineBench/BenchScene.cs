using System.Numerics;
using Engine;
using Engine.Testing;
using R3;

namespace EngineBench;

/// <summary>
/// A busy but ordinary scene of 50 objects: a camera, a canvas with two elements, 20 colliders
/// (8 of them triggers with solid ones inside, and solid pairs resting on each other), 5 objects that move every
/// frame, a repeating timed call, a long tween and a per-frame stream; the rest plain sprites.
/// The glider (the 21st collider) can be held with the pointer and dragged.
/// </summary>
public static class BenchScene
{
    public const string Name = "bench";
    public const int ObjectCount = 50;

    sealed class Wobble : Component
    {
        float phase;
        protected override void Update()
        {
            phase += time.deltaTime;
            transform.localPosition = new Vector3(MathF.Sin(phase), MathF.Cos(phase), 0);
        }
    }

    /// <summary>Follows the pointer while it holds the object, as a dragged piece does.</summary>
    sealed class Draggable : Component
    {
        public int drags;
        protected override void OnMouseDrag()
        {
            drags++;
            var p = runtime.mainCamera!.ScreenToWorldPoint(new Vector3(input.mousePosition, 0));
            transform.position = new Vector3(p.X, p.Y, 0);
        }
    }

    public sealed class Counter : Component
    {
        public int ticks, frames, contacts;
        protected override void Start()
        {
            InvokeRepeating(nameof(Tick), 0f, 0.1f);
            this.EveryUpdate().Where(this, static (_, c) => c.enabled).Subscribe(this, static (_, c) => c.frames++).AddTo(this);
        }
        void Tick() => ticks++;
        protected override void OnTriggerEnter2D(Collider2D other) => contacts++;
    }

    static readonly Sprite sprite = new(new Image("white", 4, 4, new byte[4 * 4 * 4]));

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var panel = scene.CreateObject("panel", canvas.transform);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 120));
        panel.AddComponent<UIImage>().raycastTarget = true;
        var label = scene.CreateObject("label", panel.transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().text = "Score 0";

        // Four columns of five: a trigger with a solid inside it, two solids resting on each other,
        // and a trigger alone.
        for (int i = 0; i < 20; i++)
        {
            int column = i / 5, k = i % 5;
            var obj = scene.CreateObject($"body {i}");
            obj.AddComponent<SpriteRenderer>().sprite = sprite;
            obj.transform.position = new Vector3(column * 3f - 4.5f, k switch { 0 or 1 => -2f, 2 => 0f, 3 => 0.9f, _ => 3f }, 0);
            Collider2D collider = k % 2 == 0 ? obj.AddComponent<BoxCollider2D>() : obj.AddComponent<CircleCollider2D>();
            collider.isTrigger = k is 0 or 4;
            if (k == 0) obj.AddComponent<Counter>();
        }

        for (int i = 0; i < 5; i++)
        {
            var obj = scene.CreateObject($"wobbler {i}");
            obj.transform.position = new Vector3(-6 + i * 3, 4, 0);
            obj.AddComponent<SpriteRenderer>().sprite = sprite;
            obj.AddComponent<Wobble>();
        }

        var glider = scene.CreateObject("glider");
        glider.AddComponent<SpriteRenderer>().sprite = sprite;
        glider.transform.position = new Vector3(-8, -4, 0);
        glider.AddComponent<BoxCollider2D>().isTrigger = true;
        glider.AddComponent<Draggable>();

        int made = 4 + 20 + 5 + 1; // camera, canvas, panel, label; bodies; wobblers; glider
        for (int i = made; i < ObjectCount; i++)
            scene.CreateObject($"sprite {i}").AddComponent<SpriteRenderer>().sprite = sprite;
    }

    /// <summary>A driver with the scene loaded, its long tween running and the first frames behind it.</summary>
    public static HeadlessDriver Start(int warmFrames = 600)
    {
        var driver = new HeadlessDriver(runtime => runtime.scenes.Register(Name, Build));
        var scene = driver.Load(Name);
        driver.runtime.tweens.Move(scene.Find("glider")!.transform, new Vector3(8, -4, 0), 1e7f).SetEase(Eases.Linear);
        driver.Step(warmFrames);
        return driver;
    }

    /// <summary>Presses the pointer on the glider and keeps it held.</summary>
    public static void Grab(HeadlessDriver driver)
    {
        driver.runtime.tweens.Kill(driver.scene.Find("glider")!.transform);
        driver.PressAt(driver.scene.Find("glider")!.transform.position);
        driver.Step(60);
    }

    /// <summary>One frame of dragging: the pointer moves along a circle and the glider follows it.</summary>
    public static void DragFrame(HeadlessDriver driver, int frame)
    {
        float a = frame * 0.05f;
        driver.runtime.input.MovePointer(new System.Numerics.Vector2(960 + 300 * MathF.Cos(a), 540 + 300 * MathF.Sin(a)));
        driver.runtime.Step(HeadlessDriver.FrameTime);
    }

    public static int CountObjects(Scene scene)
    {
        int n = 0;
        void Walk(Transform t) { n++; foreach (var c in t.children) Walk(c); }
        foreach (var root in scene.rootObjects) Walk(root.transform);
        return n;
    }
}
