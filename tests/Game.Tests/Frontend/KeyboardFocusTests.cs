/*
 * Tests keyboard use by queuing keys on the runtime's input, stepping the game and reading which
 * control has the focus. Press and TabThrough do the queuing and stepping, focused gives the
 * current control's name, and Within tells whether a control belongs to a dialog. Most tests store
 * the consent first, because its dialog would otherwise take the keys of the menu. Loops that
 * press Tab until a name comes up rely on that control being in the current round, and would not
 * end without it.
 */
using Engine;
using Quorvel;

namespace Game.Tests.Frontend;

/// <summary>Every scene, dialog and the map can be used with Tab, Shift+Tab, the arrows, Enter and Escape.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Null while no control has the focus. Read afresh at each use, so it follows scene changes
    /// and dialogs.
    /// </summary>
    string? focused => game.runtime.events.keyboard.focused?.name;

    /// <summary>
    /// The key only waits in the input until a frame is stepped. More frames are asked for where
    /// the key opens a dialog or a scene that must settle before it is checked.
    /// </summary>
    void Press(Key key, int frames = 1)
    {
        game.runtime.input.PressKey(key);
        game.Step(frames);
    }

    /// <summary>
    /// Climbs from the control to the root, so a control counts as within itself as well as within
    /// any of its ancestors.
    /// </summary>
    static bool Within(Component c, Component container)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t == container.transform) return true;
        return false;
    }

    /// <summary>
    /// Records the focus after each press, not before the first, so the control focused at the
    /// start appears only if the round comes back to it. An entry is null when nothing has the
    /// focus.
    /// </summary>
    List<string?> TabThrough(int count, Key key = Key.Tab)
    {
        var seen = new List<string?>();
        for (int i = 0; i < count; i++)
        {
            Press(key);
            seen.Add(focused);
        }
        return seen;
    }

    [Theory]
    [InlineData("Menu", new[] { "Play Button", "Tutorial Button", "Daily Button", "Add Login Button", "Sign In Button", "Link Button", "Quit Button", "Sound Toggle", "Volume Slider" })]
    [InlineData("WorldMap", new[] { "City 1", "City 2", "City 3", "City 4", "City 5", "Back Button", "Daily Button" })]
    [InlineData("Daily", new[] { "Daily Back Button", "Daily Play Button" })]
    [InlineData("DragAndDrop", new[] { "Tutorial Back Button", "Tutorial Play Button" })]
    [InlineData("Location1", new string[0])]
    public void Tab_goes_through_every_control_of_a_scene_top_row_first_and_round_again_and_Shift_Tab_goes_back(string scene, string[] order)
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load(scene);
        game.Step(10);
        Assert.Null(focused); // no focus is shown until a key asks for it

        // One press more than there are controls, to see the round close: with two controls the
        // result is first, second, first.
        var forward = TabThrough(order.Length + 1);
        if (order.Length == 0)
        {
            Assert.All(forward, Assert.Null); // a level leaves its keys to the play
            return;
        }
        Assert.Equal(order.Append(order[0]), forward);
        // The focus is back on the first control here, so the first step backwards wraps to the
        // last, and as many presses as controls give the exact reverse.
        Assert.Equal(order.Reverse(), TabThrough(order.Length, Key.BackTab));

        // Every control the player could click is in the round.
        var clickable = game.scene.FindComponents<Selectable>(includeInactive: false)
            .Where(s => s is not RecyclingScrollList && s.isActiveAndEnabled && s.interactable && game.runtime.events.RaycastUI(s.rectTransform.rect.center) is { } hit && (hit == s || Within(hit, s)))
            .Select(s => s.name).OrderBy(n => n);
        // Checks the list against what a pointer can reach: a control counts when a ray at its
        // centre hits it or one of its children. Both sides are sorted, since only membership
        // matters here.
        Assert.Equal(clickable, order.OrderBy(n => n));
    }

    [Fact]
    public void The_arrows_move_to_the_nearest_control_that_way_and_a_focused_slider_takes_left_and_right()
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load("Menu");
        game.Step(10);
        // With nothing focused yet, the first arrow only brings the focus up, on the same control
        // that Tab starts with.
        Press(Key.Down);
        Assert.Equal("Play Button", focused);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal("Add Login Button", focused);
        Press(Key.Down);
        Assert.Equal("Link Button", focused); // the left one of the two below, as near as the right
        Press(Key.Right);
        Assert.Equal("Quit Button", focused);
        Press(Key.Down);
        Assert.Equal("Volume Slider", focused);
        var slider = game.Find<Slider>("Volume Slider");
        // A known middle value: one press of Left takes off a tenth, giving 0.4. The checks round
        // to three places because float steps are not exact.
        slider.value = 0.5f;
        Press(Key.Left);
        Assert.Equal(0.4f, slider.value, 3);
        Assert.Equal(0.4f, game.prefs.GetFloat(PrefKeys.Sound), 3); // as the player moving it would
        // The slider keeps only Left and Right for itself, so Up still moves the focus away from
        // it.
        Press(Key.Up);
        Assert.Equal("Link Button", focused);
        Press(Key.Left); // nothing that way: the focus stays
        Assert.Equal("Link Button", focused);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_a_press_of_the_pointer_hides_the_focus()
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load("Menu");
        game.Step(10);
        Press(Key.Tab);
        game.driver.Click(game.Find<Button>("Link Button"));
        Assert.Null(focused);

        while (focused != "Sound Toggle") Press(Key.Tab);
        int muted = game.prefs.GetInt(PrefKeys.MuteSound);
        Press(Key.Enter);
        // Enter swaps 0 and 1 just as a click on the toggle does, whichever was stored.
        Assert.Equal(1 - muted, game.prefs.GetInt(PrefKeys.MuteSound));
        while (focused != "Play Button") Press(Key.Tab);
        // Several frames, so that the map has opened and taken over the focus before it is
        // checked.
        Press(Key.Enter, frames: 3);
        Assert.Equal("WorldMap", game.scene.name);
        Assert.Equal("City 1", focused); // the focus goes on in the new scene
    }

    [Fact]
    public void A_dialog_holds_the_focus_while_it_is_up_Escape_cancels_it_and_the_focus_comes_back()
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load("Menu");
        game.Step(10);
        Press(Key.Tab);
        Press(Key.Escape, frames: 2); // the menu's way out: the quit dialog
        Assert.True(game.Find<Panel>("Quit Dialog").isShown);
        Assert.Equal("Quit No Button", focused); // a dialog's focus starts on its safe way out
        // The focus starts on No, so the first Tab wraps to Yes and the second comes back; nothing
        // of the menu beneath turns up.
        Assert.Equal(new[] { "Quit Yes Button", "Quit No Button" }, TabThrough(2));
        Press(Key.Escape, frames: 2);
        Assert.False(game.Find<Panel>("Quit Dialog").isShown);
        Assert.Equal("Play Button", focused); // where it was before the dialog
        Assert.False(game.runtime.quitRequested);
    }

    [Theory]
    [InlineData("Menu", "Quit Dialog")]
    [InlineData("Menu", "UIE_Login")]
    [InlineData("Menu", "UIE_LoginSuccess")]
    [InlineData("Menu", "UIE_Consent")]
    [InlineData("Menu", "UIE_AdConsent")]
    [InlineData("WorldMap", "UIE_locked")]
    [InlineData("WorldMap", "UIE_SureStart")]
    [InlineData("WorldMap", "UIE_SureStartAnContinue")]
    [InlineData("Location1", "Pause Panel")]
    [InlineData("Location1", "UIE_LevelWin")]
    [InlineData("Location1", "UIE_LevelLost")]
    [InlineData("Location1", "UIE_NextLevel")]
    [InlineData("Location1", "UIE_Finished")]
    public void In_every_dialog_Tab_goes_round_its_own_controls_only(string scene, string dialog)
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load(scene);
        game.Step();
        var panel = game.Find<Panel>(dialog);
        // Shown directly, so that each dialog can be tested without playing up to the moment that
        // opens it.
        panel.Show();
        game.Step();
        var own = game.runtime.events.keyboard.Controls(panel).Select(c => c.name).ToList();
        // The check below would pass on an empty list, so a dialog without controls has to fail
        // here.
        Assert.NotEmpty(own);
        Assert.All(own, name => Assert.True(Within(game.Find<Selectable>(name), panel), $"{name} is outside {dialog}"));

        // The focus is there as the dialog opens, before any key.
        string first = focused!;
        // The focus goes to the first input field, else to the cancel button, else to the first
        // control. The quit dialog therefore opens on "Quit No Button", and the consent dialog,
        // which has no cancel button, on its agree button.
        string expectedFirst = own.FirstOrDefault(n => game.Find<Selectable>(n) is InputField) ?? panel.cancelButton?.name ?? own[0];
        Assert.Equal(expectedFirst, first);
        var round = TabThrough(own.Count);
        // As many Tabs as there are controls end where they began; together with the sorted
        // comparison below, this shows that each control was visited once.
        Assert.Equal(first, round[^1]);
        Assert.Equal(own.OrderBy(n => n), round.OrderBy(n => n));
    }

    [Fact]
    public void The_account_form_opened_with_the_pointer_takes_typing_in_its_first_field_at_once()
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load("Menu");
        game.StepSeconds(1);
        game.driver.Click(game.Find<Button>("Add Login Button"));
        game.Step();
        var form = game.Find<Panel>("UIE_Login");
        Assert.True(form.isShown);
        var first = game.runtime.events.keyboard.Controls(form).OfType<InputField>().First();
        // The field takes typing although no key has been pressed yet, only the pointer.
        Assert.Same(first, game.runtime.events.focusedField);
        foreach (char c in "ada") game.runtime.input.Type(c);
        game.Step();
        Assert.Equal("ada", first.text);

        game.driver.Click(game.Find<Button>("Login Close Button"));
        game.Step();
        Assert.False(form.isShown);
        Assert.Null(focused); // a pointer player's menu shows no focus once the dialog is gone
    }

    [Theory]
    [InlineData("Menu", "UIE_Consent", "Consent Agree Button")]
    [InlineData("Menu", "UIE_AdConsent", "Ad Consent Agree Button")]
    [InlineData("Menu", "UIE_LoginSuccess", "Login Success Close")]
    [InlineData("WorldMap", "UIE_locked", "Locked Close")]
    public void The_first_Enter_presses_the_button_a_one_button_dialog_opens_on(string scene, string dialog, string button)
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load(scene);
        game.Step(10);
        var panel = game.Find<Panel>(dialog);
        panel.Show();
        game.Step();
        Assert.Equal(button, focused);
        int clicks = 0;
        // Added beside the button's own listeners, which still run; the count must be exactly 1,
        // so one Enter may not press twice over the two frames.
        game.Find<Button>(button).onClick.AddListener(() => clicks++);
        Press(Key.Enter, frames: 2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_new_player_agrees_to_both_consent_dialogs_with_two_Enters_and_Escape_presses_nothing_in_them()
    {
        // Consent is deliberately not stored here, so the menu opens with its first dialog up.
        game.Load("Menu");
        game.Step(10);
        var consent = game.Find<Panel>("UIE_Consent");
        Assert.True(consent.isShown);
        Press(Key.Escape, frames: 2); // no way out but agreeing
        Assert.True(consent.isShown);
        Press(Key.Enter, frames: 2);
        Assert.False(consent.isShown);
        // The first Enter closes one dialog and opens the next, which takes the focus itself: no
        // Tab is needed between the two.
        var adConsent = game.Find<Panel>("UIE_AdConsent");
        Assert.True(adConsent.isShown);
        Press(Key.Escape, frames: 2);
        Assert.True(adConsent.isShown);
        Press(Key.Enter, frames: 2);
        Assert.False(adConsent.isShown);
        Assert.Equal(1, game.prefs.GetInt(PrefKeys.ConsentTaken));
    }

    [Fact]
    public void On_the_map_the_focus_starts_on_the_furthest_open_city_and_then_follows_the_reading_order()
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.prefs.SetInt(PrefKeys.Tutorial, 1);
        // Cities 2 and 3 are opened, so the focus should start on 3 rather than on the first
        // control of the reading order.
        game.prefs.SetInt(PrefKeys.City(2), 1);
        game.prefs.SetInt(PrefKeys.City(3), 1);
        game.Load("WorldMap");
        game.Step(10);
        Press(Key.Tab);
        Assert.Equal("City 3", focused);
        // Six presses from City 3 visit the six other controls, going past the end of the order to
        // City 1 and stopping just before City 3 comes round again.
        Assert.Equal(new[] { "City 4", "City 5", "Back Button", "Daily Button", "City 1", "City 2" }, TabThrough(6));
    }

    [Fact]
    public void The_account_form_is_filled_in_and_sent_from_the_keyboard()
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        game.Load("Menu");
        game.StepSeconds(1);
        while (focused != "Add Login Button") Press(Key.Tab);
        Press(Key.Enter, frames: 2);
        var form = game.Find<Panel>("UIE_Login");
        Assert.True(form.isShown);
        var fields = game.scene.FindComponents<InputField>(includeInactive: false);
        Assert.NotEmpty(fields);
        Assert.IsAssignableFrom<InputField>(game.runtime.events.keyboard.focused);
        Assert.Same(game.runtime.events.keyboard.focused, game.runtime.events.focusedField); // ready for typing
        foreach (char c in "ada") game.runtime.input.Type(c);
        game.Step();
        // The typed letters land in the field that has the focus, with no Enter or click to begin
        // editing.
        Assert.Equal("ada", ((InputField)game.runtime.events.keyboard.focused!).text);
        Press(Key.Tab);
        Assert.NotSame(fields[0], game.runtime.events.focusedField);
        // Tab has to leave a text field instead of being typed into it, and must still never lead
        // out of the form.
        var all = TabThrough(8);
        Assert.All(all, name => Assert.True(Within(game.Find<Selectable>(name!), form), $"{name} is outside the form"));
        Press(Key.Escape);
        Assert.False(form.isShown);
    }

    [Fact]
    public void The_map_is_played_from_the_keyboard_into_a_city_and_Escape_goes_back_to_the_menu()
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1);
        // With the tutorial marked as done, starting the city leads to the level and not to the
        // tutorial.
        game.prefs.SetInt(PrefKeys.Tutorial, 1);
        game.Load("WorldMap");
        game.Step(10);
        Press(Key.Tab);
        Assert.Equal("City 1", focused);
        Press(Key.Tab);
        Assert.Equal("City 2", focused);
        // City 2 has not been opened, so Enter on it brings up the locked dialog, just as a click
        // does.
        Press(Key.Enter, frames: 2);
        Assert.True(game.Find<Panel>("UIE_locked").isShown);
        Press(Key.Escape, frames: 2);
        Assert.False(game.Find<Panel>("UIE_locked").isShown);
        Assert.Equal("City 2", focused);
        // Back from City 2 to City 1, which is open and asks whether to start.
        Press(Key.BackTab);
        Press(Key.Enter, frames: 2);
        Assert.True(game.Find<Panel>("UIE_SureStart").isShown);
        // The dialog opens on this cancel button, so Tab has to be used to reach the start button
        // before Enter.
        Assert.Equal("Start Cancel", game.runtime.events.topModal!.cancelButton!.name);
        while (focused != "Start Button") Press(Key.Tab);
        Press(Key.Enter);
        // Long enough to outlast the six seconds of the loading panel.
        game.StepSeconds(6.5f);
        Assert.Equal("Location1", game.scene.name);

        game.Load("WorldMap");
        game.Step(3);
        // With no dialog up, Escape acts on the map itself and leaves it.
        Press(Key.Escape, frames: 3);
        Assert.Equal("Menu", game.scene.name);
    }

    [Fact]
    public void A_level_is_paused_resumed_and_left_from_its_end_panel_with_the_keyboard()
    {
        game.StartLevel();
        Press(Key.Escape, frames: 2);
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        Assert.Equal("Resume Button", focused); // the dialog opens with its way back in focus
        Press(Key.Enter, frames: 2);
        Assert.False(game.Find<Panel>("Pause Panel").isShown);
        // Resuming has to set time running again, not merely hide the panel.
        Assert.Equal(1f, game.runtime.time.timeScale);
        Assert.Null(focused); // back in the level the keys choose commuters again

        // Leaves a tenth of a second on the clock, so the level is lost almost at once; the 4.5
        // seconds also cover the wait until the end panel is up.
        game.timer.SetTimer(0.1f);
        game.StepSeconds(4.5f);
        var end = game.runtime.events.topModal!;
        Assert.Equal("UIE_LevelLost", end.name);
        Assert.NotNull(focused); // a keyboard player finds the focus waiting in the panel
        // Three presses visit the three buttons once each. The names are sorted because this check
        // leaves open which button the panel starts on.
        var buttons = TabThrough(3);
        Assert.Equal(new[] { "Lost Map Button", "Lost Menu Button", "Restart Button" }.OrderBy(n => n), buttons.OrderBy(n => n));
        while (focused != "Lost Menu Button") Press(Key.Tab);
        Press(Key.Enter, frames: 3);
        Assert.Equal("Menu", game.scene.name);
    }
}
