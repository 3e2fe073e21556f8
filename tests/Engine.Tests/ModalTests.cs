/*
 * Drives whole scenes through a headless driver to check who receives clicks and keys while modal
 * panels are shown. Helpers build canvases, buttons and dialogs, and every button adds its name to
 * a shared list when clicked, so that list records which control won and in what order. Input is
 * queued on the runtime and takes effect when the driver steps, so each test steps once after the
 * scene is built and again after each press, release or key. Expectations rest on the order of
 * driver.runtime.events.modals, whose last entry is the top dialog.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Dialogs (modal panels) take the pointer and the keys before everything else of their scene, whatever the build order.</summary>
public class ModalTests
{
    /// <summary>
    /// Counts presses that reach a world object through its collider, to show whether a dialog let
    /// the pointer through.
    /// </summary>
    sealed class Pressable : Component
    {
        public int downs;
        protected override void OnMouseDown() => downs++;
    }

    /// <summary>
    /// Counts Escape as scene code sees it, through the keys pressed this frame. A count of zero
    /// means the key was withheld from the scene, not merely that nothing reacted to it.
    /// </summary>
    sealed class KeyWatcher : Component
    {
        public int escapes;
        protected override void Update()
        {
            foreach (var key in input.keysPressed)
                if (key == Key.Escape) escapes++;
        }
    }

    /// <summary>
    /// Every dialog's cancel button sits at this one point, so stacked dialogs compete for the same
    /// click.
    /// </summary>
    static readonly Vector2 middle = new(960, 540);

    /// <summary>A full-screen dialog whose only part that catches the pointer is its cancel button, which closes it.</summary>
    static Panel Dialog(Scene scene, Transform canvas, string name, List<string> clicked, bool shown = false)
    {
        // Made inactive unless shown is set, so a dialog normally stays out of the modal order
        // until a test calls Show.
        var obj = scene.CreateObject(name, canvas, active: shown);
        obj.AddComponent<RectTransform>().Stretch();
        var panel = obj.AddComponent<Panel>();
        panel.modal = true;
        panel.cancelButton = Button(scene, obj.transform, name + " cancel", middle, clicked);
        // Runs after the listener added in Button, so the click is recorded as well as closing the
        // panel.
        panel.cancelButton.onClick.AddListener(() => panel.Hide());
        return panel;
    }

    static Button Button(Scene scene, Transform parent, string name, Vector2 centre, List<string> clicked)
    {
        var obj = scene.CreateObject(name, parent);
        // The pivot of one half puts the centre of the 300 by 120 button on the given point. It
        // reaches 60 up and down, so buttons placed 300 apart vertically never overlap.
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, centre, new Vector2(300, 120), new Vector2(0.5f, 0.5f));
        var button = obj.AddComponent<Button>();
        button.onClick.AddListener(() => clicked.Add(name));
        return button;
    }

    static Canvas Canvas(Scene scene, string name, int order = 0)
    {
        var canvas = scene.Add<Canvas>(name);
        canvas.gameObject.AddComponent<RectTransform>().Stretch();
        canvas.sortingOrder = order;
        return canvas;
    }

    /// <summary>
    /// Press and release are stepped separately, so the scene sees a frame with the pointer down
    /// and a later one with it up.
    /// </summary>
    static void ClickAt(HeadlessDriver driver, Vector2 point)
    {
        driver.runtime.input.MovePointer(point);
        driver.runtime.input.PressPointer();
        driver.Step();
        driver.runtime.input.ReleasePointer();
        driver.Step();
    }

    /// <summary>
    /// The dialog is at a disadvantage in both ways drawing order could count: it is built before
    /// its sibling button and its canvas sorts below the other one. Only its being modal can
    /// explain that it wins.
    /// </summary>
    [Fact]
    public void A_dialog_built_first_on_the_lowest_canvas_takes_every_click_until_it_closes()
    {
        var clicked = new List<string>();
        Panel dialog = null!;
        Pressable tile = null!;
        using var driver = Fixture.Run(scene =>
        {
            scene.Add<Camera>("camera").transform.position = new Vector3(0, 0, -10);
            var low = Canvas(scene, "low");
            dialog = Dialog(scene, low.transform, "dialog", clicked, shown: true);
            Button(scene, low.transform, "built later", middle, clicked);
            Button(scene, Canvas(scene, "high", order: 5).transform, "higher canvas", middle + new Vector2(0, 300), clicked);
            var obj = scene.CreateObject("tile");
            obj.transform.position = new Vector3(-5, -3, 0); // far from every button, under the see-through part of the dialog
            obj.AddComponent<BoxCollider2D>();
            tile = obj.AddComponent<Pressable>();
        });
        driver.Step();

        // Two presses outside the cancel button come first and must be swallowed without closing
        // the dialog. The third lands on cancel, which also covers the button built later at the
        // same point.
        ClickAt(driver, middle + new Vector2(0, 300));
        driver.PressAt(new Vector3(-5, -3, 0));
        driver.Release();
        ClickAt(driver, middle);
        Assert.Equal(["dialog cancel"], clicked);
        Assert.Equal(0, tile.downs);
        Assert.False(dialog.isShown);

        // The same three places again with the dialog closed. Each target now reacts once, which
        // proves that they were reachable and that the dialog alone had held them back.
        ClickAt(driver, middle);
        ClickAt(driver, middle + new Vector2(0, 300));
        driver.PressAt(new Vector3(-5, -3, 0));
        driver.Release();
        Assert.Equal(["dialog cancel", "built later", "higher canvas"], clicked);
        Assert.Equal(1, tile.downs);
    }

    [Fact]
    public void The_dialog_shown_last_is_on_top_and_the_one_beneath_gets_the_pointer_back_when_it_closes()
    {
        var clicked = new List<string>();
        Panel first = null!, second = null!, kept = null!;
        using var driver = Fixture.Run(scene =>
        {
            var canvas = Canvas(scene, "canvas");
            // Built in the opposite order to the one they are shown in, so build order and show
            // order give different answers.
            second = Dialog(scene, canvas.transform, "second", clicked);
            first = Dialog(scene, canvas.transform, "first", clicked);
            kept = Dialog(scene, Canvas(scene, "ads", order: 1000).transform, "ad", clicked);
        });
        driver.Step();
        first.Show();
        second.Show();
        // The list runs from bottom to top, so the dialog shown last stands at the end.
        Assert.Equal([first, second], driver.runtime.events.modals);
        kept.Show();
        first.Hide();
        first.Show(); // shown again: on top of its canvas, still under the higher canvas's dialog
        Assert.Equal([second, first, kept], driver.runtime.events.modals);

        // One click more than there are dialogs. Each of the first three closes the top dialog and
        // uncovers the next, and the fourth finds nothing to press, so the list stays at three
        // names.
        ClickAt(driver, middle);
        ClickAt(driver, middle);
        ClickAt(driver, middle);
        ClickAt(driver, middle);

        Assert.Equal(["ad cancel", "first cancel", "second cancel"], clicked);
        Assert.Null(driver.runtime.events.topModal);
        Assert.Empty(driver.runtime.events.modals);
    }

    [Fact]
    public void Escape_presses_the_top_dialogs_cancel_and_no_key_reaches_the_scene_while_a_dialog_is_up()
    {
        var clicked = new List<string>();
        Panel outer = null!, inner = null!;
        KeyWatcher watcher = null!;
        using var driver = Fixture.Run(scene =>
        {
            var canvas = Canvas(scene, "canvas");
            outer = Dialog(scene, canvas.transform, "outer", clicked);
            inner = Dialog(scene, canvas.transform, "inner", clicked);
            // Without a cancel button Escape has nothing to press here, but the dialog must still
            // keep the key from the outer dialog and from the scene.
            inner.cancelButton = null; // a dialog that must be answered
            watcher = scene.Add<KeyWatcher>("watcher");
        });
        driver.Step();
        outer.Show();
        inner.Show();
        Assert.Empty(clicked);

        void Escape()
        {
            driver.runtime.input.PressKey(Key.Escape);
            driver.Step();
        }

        Escape(); // the inner dialog has no cancel: nothing happens, and the scene does not see the key
        Assert.Empty(clicked);
        Assert.True(inner.isShown);
        inner.Hide();
        Escape(); // now the outer dialog is on top
        Assert.Equal(["outer cancel"], clicked);
        Assert.False(outer.isShown);
        // Both key presses so far came while a dialog was up, including the one that closed the
        // outer dialog, so the watcher must not have seen either.
        Assert.Equal(0, watcher.escapes);

        Escape(); // no dialog: the scene has its key
        Assert.Equal(1, watcher.escapes);
        Assert.Single(clicked);
    }

    /// <summary>
    /// The field is focused by a real click and shown to accept a letter first. Otherwise the
    /// missing second letter could simply mean that it never had the keyboard.
    /// </summary>
    [Fact]
    public void A_field_beneath_a_dialog_loses_the_keyboard_when_the_dialog_opens()
    {
        var clicked = new List<string>();
        InputField field = null!;
        Panel dialog = null!;
        using var driver = Fixture.Run(scene =>
        {
            var canvas = Canvas(scene, "canvas");
            var obj = scene.CreateObject("field", canvas.transform);
            obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(400, 200), new Vector2(300, 80), new Vector2(0.5f, 0.5f));
            field = obj.AddComponent<InputField>();
            dialog = Dialog(scene, canvas.transform, "dialog", clicked);
        });
        driver.Step();
        driver.Click(field);
        driver.runtime.input.Type('a');
        driver.Step();
        Assert.Equal("a", field.text);

        dialog.Show();
        // Typed before the next step, so the focus must be gone by the time this letter is handed
        // out.
        driver.runtime.input.Type('b');
        driver.Step();

        Assert.Equal("a", field.text);
        Assert.False(field.isFocused);
    }
}
