/*
 * Drives a headless engine with simulated pointer input and checks which component or UI element
 * receives it, how long button states last and how the camera converts coordinates. Each test
 * builds its scene in the callback given to Fixture.Run, captures the components it needs there,
 * then advances frames through the driver and reads what was recorded. World presses go through
 * PressAt and Release; the tests that need exact frame timing queue pointer events on
 * runtime.input and call Step themselves. The positions rely on a camera that shows 100 pixels a
 * world unit with its middle at pixel (960, 540).
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class PointerTests
{
    /// <summary>
    /// Logs the mouse messages in arrival order, so a test can check their sequence as well as
    /// their number.
    /// </summary>
    sealed class Pressable : Component
    {
        public List<string> journal = new();
        protected override void OnMouseDown() => journal.Add("down");
        protected override void OnMouseDrag() => journal.Add("drag");
        protected override void OnMouseUp() => journal.Add("up");
    }

    /// <summary>
    /// Samples the three states of button 0 once per Update, so entry i describes the i-th frame
    /// stepped.
    /// </summary>
    sealed class ButtonWatcher : Component
    {
        public List<(bool down, bool held, bool up)> frames = new();
        protected override void Update() => frames.Add((input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0)));
    }

    /// <summary>
    /// Off the screen's middle on both axes: it lands at pixel (1160, 640), so a mapping that
    /// ignored position or swapped axes would miss it.
    /// </summary>
    static readonly Vector3 target = new(2, 1, 0);

    /// <summary>
    /// Ten units back along z, which gives objects at z = 0 a depth of 10.
    /// </summary>
    static Camera AddCamera(Scene scene)
    {
        var camera = scene.Add<Camera>("camera");
        camera.transform.position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// Puts the element's middle at the given point, in the same pixel coordinates that MovePointer
    /// takes. The RectTransform is added and placed before the graphic, so the graphic starts on an
    /// object that already has its rectangle.
    /// </summary>
    static T AddElement<T>(Scene scene, Transform canvas, Vector2 center, Vector2 size) where T : Graphic, new()
    {
        var obj = scene.CreateObject(typeof(T).Name, canvas);
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Builds a camera and one pressable tile at the target; the optional callback adds to the same
    /// scene after them. One frame is stepped before returning, so a test's first press meets a
    /// scene that has already run. The caller owns the driver and must dispose it.
    /// </summary>
    static (HeadlessDriver driver, Pressable pressable) WorldWithCollider(Action<Scene>? more = null)
    {
        Pressable pressable = null!;
        var driver = Fixture.Run(scene =>
        {
            AddCamera(scene);
            var obj = scene.CreateObject("tile");
            obj.transform.position = target;
            obj.AddComponent<BoxCollider2D>();
            pressable = obj.AddComponent<Pressable>();
            more?.Invoke(scene);
        });
        driver.Step();
        return (driver, pressable);
    }

    [Fact]
    public void The_pressed_object_gets_down_drag_while_held_and_up_even_when_released_elsewhere()
    {
        var (driver, tile) = WorldWithCollider();
        using var _ = driver;

        driver.PressAt(target);
        Assert.Equal("down", tile.journal[0]);
        // Counted after the press, so that drags logged by the press itself don't mix with the
        // three expected from the move.
        int before = tile.journal.Count;
        driver.MoveTo(new Vector3(-4, -3, 0), frames: 3);
        Assert.Equal(Enumerable.Repeat("drag", 3), tile.journal.Skip(before));

        driver.Release();
        Assert.Equal("up", tile.journal[^1]);
        int total = tile.journal.Count;
        // Further frames with the button up must add neither a drag nor a second up.
        driver.Step(3);
        Assert.Equal(total, tile.journal.Count);
    }

    [Fact]
    public void A_press_beside_every_collider_reaches_nothing()
    {
        var (driver, tile) = WorldWithCollider();
        using var _ = driver;

        // 0.6 units to the right of the tile's middle, just beyond the edge of its box.
        driver.PressAt(target + new Vector3(0.6f, 0, 0));
        driver.Release();

        Assert.Empty(tile.journal);
    }

    /// <summary>
    /// A 4×2 picture at 2 pixels a unit (2×1 units), drawn only in its left column of pixels, on an
    /// object at twice its size: the drawn part spans x from −2 to −1 world units from its middle
    /// (mirrored when flipped), the whole picture −2 to +2.
    /// </summary>
    [Theory]
    [InlineData(false, -1.5f, true)]
    [InlineData(false, 1.5f, false)]
    [InlineData(false, -0.5f, false)]
    [InlineData(true, 1.5f, true)]
    [InlineData(true, -1.5f, false)]
    public void A_picture_collider_takes_a_press_only_where_its_picture_is_drawn(bool flipX, float x, bool taken)
    {
        var rgba = new byte[4 * 2 * 4];
        // Sets only the alpha byte of column 0 in both rows, at indexes 3 and 19; the other pixels
        // stay fully transparent.
        foreach (int row in new[] { 0, 1 }) rgba[(row * 4) * 4 + 3] = 255;
        var image = new Image("left column", 4, 2, rgba);
        Pressable pressable = null!;
        using var driver = Fixture.Run(scene =>
        {
            AddCamera(scene);
            var obj = scene.CreateObject("figure");
            obj.transform.position = target;
            obj.transform.localScale = new Vector3(2, 2, 1);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.sprite = new Sprite(image, pixelsPerUnit: 2) { hitMask = AlphaMask.Of(image) };
            renderer.flipX = flipX;
            // The box spans the whole picture, 4×2 world units after scaling, so every tested x
            // from −1.5 to 1.5 lies inside it and only the hit mask can refuse a press.
            obj.AddComponent<PictureCollider2D>().size = new Vector2(2, 1);
            pressable = obj.AddComponent<Pressable>();
        });
        driver.Step();

        driver.PressAt(target + new Vector3(x, 0.2f, 0));
        driver.Release();

        // Counts only "down", because a press that is taken also logs an "up" on release.
        Assert.Equal(taken ? 1 : 0, pressable.journal.Count(e => e == "down"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_UI_element_that_catches_the_pointer_hides_the_world_beneath_it(bool raycastTarget)
    {
        var (driver, tile) = WorldWithCollider(scene =>
        {
            var canvas = scene.Add<Canvas>("canvas");
            var screenPoint = new Vector2(960 + 200, 540 + 100); // the tile at 100 pixels a unit
            // Spans x 1010 to 1310 and y 490 to 790, so it covers the press at (1160, 640). With
            // raycastTarget off the element is still there, but the press must pass through to the
            // tile.
            AddElement<UIImage>(scene, canvas.transform, screenPoint, new Vector2(300, 300)).raycastTarget = raycastTarget;
        });
        using var _ = driver;

        driver.PressAt(target);
        driver.Release();

        Assert.Equal(raycastTarget ? 0 : 1, tile.journal.Count(e => e == "down"));
    }

    [Fact]
    public void Clicking_a_button_runs_its_listeners_in_the_order_they_were_added()
    {
        Button button = null!;
        using var driver = Fixture.Run(scene =>
        {
            var canvas = scene.Add<Canvas>("canvas");
            button = AddElement<Button>(scene, canvas.transform, new Vector2(400, 300), new Vector2(200, 80));
        });
        var calls = new List<int>();
        button.onClick.AddListener(() => calls.Add(1));
        button.onClick.AddListener(() => calls.Add(2));
        button.onClick.AddListener(() => calls.Add(3));

        driver.Click(button);
        Assert.Equal([1, 2, 3], calls);

        // The listeners stay attached, so an unchanged count of 3 shows that the button itself
        // ignored the click.
        button.interactable = false;
        driver.Click(button);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        Button button = null!;
        using var driver = Fixture.Run(scene =>
        {
            var canvas = scene.Add<Canvas>("canvas");
            button = AddElement<Button>(scene, canvas.transform, new Vector2(400, 300), new Vector2(200, 80));
        });
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The button covers x 300 to 500 and y 260 to 340. The press gets a frame of its own, so
        // the button has taken it before the pointer moves to (900, 900) and lets go there.
        driver.runtime.input.MovePointer(new Vector2(400, 300));
        driver.runtime.input.PressPointer();
        driver.Step();
        driver.runtime.input.MovePointer(new Vector2(900, 900));
        driver.runtime.input.ReleasePointer();
        driver.Step();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Button_states_hold_for_exactly_their_frames()
    {
        ButtonWatcher watcher = null!;
        using var driver = Fixture.Run(scene => watcher = scene.Add<ButtonWatcher>("watcher"));
        var input = driver.runtime.input;

        input.PressPointer();
        driver.Step(2);
        input.ReleasePointer();
        driver.Step(2);
        input.PressPointer();
        input.ReleasePointer(); // both inside one frame
        driver.Step();

        // Five steps give five entries. Down and up each last one frame, and held is already false
        // in the frame that reports up. A press and release within one frame report both edges but
        // never held, so a quick tap is not lost.
        Assert.Equal([
            (true, true, false), (false, true, false),
            (false, false, true), (false, false, false),
            (true, false, true),
        ], watcher.frames);
    }

    /// <summary>
    /// The camera stands away from the origin, so its position has to enter both directions. For
    /// (3.5, −2.25, 4) the screen point is (2.5 · 100 + 960, −0.25 · 100 + 540) = (1210, 515) with
    /// depth 14. The scale stays 100 pixels at each depth, and the last case falls outside the
    /// screen at x = −100, which must still convert back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3.5f, -2.25f, 4f)]
    [InlineData(-9.6f, 5.4f, -1f)]
    public void The_camera_maps_world_to_screen_and_back_with_depth(float x, float y, float z)
    {
        Camera camera = null!;
        using var driver = Fixture.Run(scene =>
        {
            camera = AddCamera(scene);
            camera.transform.position = new Vector3(1, -2, -10);
        });
        var world = new Vector3(x, y, z);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        Assert.Equal(z + 10, screen.Z, 4);
        Assert.Equal((x - 1) * 100 + 960, screen.X, 2);
        Assert.Equal((y + 2) * 100 + 540, screen.Y, 2);
        Assert.Equal(world.X, back.X, 4);
        Assert.Equal(world.Y, back.Y, 4);
        Assert.Equal(world.Z, back.Z, 4);
    }

    [Fact]
    public void The_topmost_element_takes_the_click_higher_canvas_first_then_later_siblings()
    {
        Canvas top = null!;
        var clicked = new List<string>();
        using var driver = Fixture.Run(scene =>
        {
            // All the buttons share one rectangle, so only the drawing order can decide which of
            // them is clicked.
            Button Put(Canvas canvas, string name)
            {
                var b = AddElement<Button>(scene, canvas.transform, new Vector2(500, 500), new Vector2(200, 100));
                b.gameObject.name = name;
                b.onClick.AddListener(() => clicked.Add(name));
                return b;
            }
            top = scene.Add<Canvas>("top");
            // This canvas is created first, so it wins by its sorting order and not by being added
            // later.
            top.sortingOrder = 5;
            Put(top, "on top");
            var below = scene.Add<Canvas>("below");
            Put(below, "first child");
            Put(below, "last child");
        });
        var input = driver.runtime.input;
        // Press and release fall in separate frames, at a point inside the shared rectangle but
        // off its middle.
        void ClickAt()
        {
            input.MovePointer(new Vector2(520, 510));
            input.PressPointer();
            driver.Step();
            input.ReleasePointer();
            driver.Step();
        }

        ClickAt();
        // With the upper canvas inactive, the second click has to choose between the two siblings
        // below.
        top.gameObject.SetActive(false);
        ClickAt();

        Assert.Equal(["on top", "last child"], clicked);
    }
}
