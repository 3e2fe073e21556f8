/*
 * Plays levels through simulated key presses and judges the result by the signals raised, the
 * panels shown and the commuter the keyboard has chosen. xUnit builds a new instance for each
 * test, so no test shares its GameDriver with another. Press delivers one key and steps a frame,
 * and Send builds on it by stepping until the drag has ended, so that assertions see a finished
 * drop. StartLevel comes first in each test, before the keyboard component is looked up.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Scenes;

namespace Game.Tests.Playfield;

public sealed class KeyboardPlayTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    KeyboardPlay keyboard => game.Component<KeyboardPlay>();

    void Press(Key key)
    {
        // The key takes effect in the frame stepped after it, so callers can read the new state as
        // soon as this returns.
        game.runtime.input.PressKey(key);
        game.Step();
    }

    /// <summary>Sends the chosen commuter with <paramref name="key"/> and waits until the drag is over.</summary>
    void Send(Key key)
    {
        Press(key);
        // The bound on frames turns a drag that never ends into a failed assertion instead of a
        // hanging test.
        for (int i = 0; i < KeyboardPlay.DragFrames + 6 && keyboard.sending; i++) game.Step();
        Assert.False(keyboard.sending);
    }

    /// <summary>The key that sends to the door of <paramref name="kind"/> where it stands now (a star fits the left one).</summary>
    Key KeyFor(int kind, bool letters)
    {
        var doors = game.doors.OrderBy(d => d.transform.position.X).ToList();
        // Places count from the left, so with door ids 2, 1, 3 the kind 1 is at place 1 and gets S
        // or D2. A kind that no door has gives -1, and the array access then throws.
        int place = kind == 0 ? 0 : doors.FindIndex(d => d.GetCommuter().id == kind);
        return letters ? new[] { Key.A, Key.S, Key.D }[place] : new[] { Key.D1, Key.D2, Key.D3 }[place];
    }

    [Fact]
    public void The_keyboard_alone_plays_a_level_to_a_win_and_every_send_is_judged_by_the_door()
    {
        game.StartLevel();
        int sent = 0;
        while (game.Count<TimerFinishedSignal>() == 0)
        {
            // Each pass steps at least this one frame, so the clock runs on even while there is no
            // commuter to choose.
            Press(Key.Tab);
            var chosen = keyboard.chosenCommuter;
            if (chosen == null) continue;
            int before = game.Count<CommuterDroppedSignal>();
            // Even sends use the digits and odd ones the letters, so one level covers both sets of
            // keys.
            Send(KeyFor(chosen.GetId(), letters: sent % 2 == 1));
            Assert.Equal(before + 1, game.Count<CommuterDroppedSignal>());
            sent++;
        }
        game.StepSeconds(4.5f);

        Assert.True(sent >= game.assets.LevelInfo(1).requiredPoints, $"only {sent} sent");
        Assert.Equal(sent, game.Count<CommuterDroppedSignal>());
        Assert.Equal(0, game.Count<WrongDoorPenaltySignal>());
        Assert.Equal(1, game.Count<LevelWinSignal>());
        Assert.True(game.Find<Panel>("UIE_LevelWin").isShown);
    }

    [Fact]
    public void A_send_to_a_door_of_another_kind_is_a_wrong_drop_and_the_combo_stays()
    {
        game.StartLevel();
        // Id 0 is passed over because KeyFor counts it as fitting the left door, and this test
        // needs a commuter that a door refuses.
        var commuter = game.FindCommuter(id => id != 0)!;
        while (keyboard.chosenCommuter != commuter) Press(Key.Tab);
        var doors = game.doors.OrderBy(d => d.transform.position.X).ToList();
        // Picks the leftmost door that does not match: for commuter 1 and doors 1, 2, 3 that is
        // index 1, key D2.
        int wrong = doors.FindIndex(d => d.GetCommuter().id != commuter.GetId());

        Send(new[] { Key.D1, Key.D2, Key.D3 }[wrong]);

        Assert.Equal(1, game.Count<WrongDoorPenaltySignal>());
        Assert.Equal(0, game.Count<CommuterDroppedSignal>());
        Assert.Equal(0, game.levelMenu.comboNo);
    }

    [Fact]
    public void Tab_goes_nearest_the_doors_first_the_arrows_go_sideways_and_a_ring_marks_the_choice()
    {
        game.StartLevel();
        var ring = game.Find<SpriteRenderer>("Keyboard Ring");
        Assert.False(ring.gameObject.activeSelf);

        var origin = keyboard.origin;
        float Distance(Commuter c) => Vector2.Distance(new Vector2(c.transform.position.X, c.transform.position.Y), origin);
        // The order is taken once, before any key, so it must still hold after one frame per
        // commuter.
        var byNearness = game.generator.activeCommuters.OrderBy(Distance).ToList();
        var seen = new List<Commuter>();
        for (int i = 0; i < byNearness.Count; i++)
        {
            Press(Key.Tab);
            seen.Add(keyboard.chosenCommuter!);
        }
        Assert.Equal(byNearness, seen);
        Press(Key.Tab);
        Assert.Same(byNearness[0], keyboard.chosenCommuter); // round again
        Press(Key.BackTab);
        Assert.Same(byNearness[^1], keyboard.chosenCommuter);

        Assert.True(ring.gameObject.activeSelf);
        Assert.Equal(keyboard.chosenCommuter!.transform.position.X, ring.transform.position.X, 3);
        Assert.Equal(keyboard.chosenCommuter.transform.position.Y, ring.transform.position.Y, 3);

        var leftmost = game.generator.activeCommuters.MinBy(c => c.transform.position.X)!;
        var rightmost = game.generator.activeCommuters.MaxBy(c => c.transform.position.X)!;
        // Eight presses are enough to reach the edge, and any left over must leave the choice
        // there instead of wrapping round as Tab does.
        for (int i = 0; i < 8; i++) Press(Key.Left);
        Assert.Same(leftmost, keyboard.chosenCommuter);
        for (int i = 0; i < 8; i++) Press(Key.Right);
        Assert.Same(rightmost, keyboard.chosenCommuter);

        // A press of the mouse puts the ring away.
        game.driver.PressAt(new Vector3(0, -5, 0));
        game.driver.Release();
        Assert.Null(keyboard.chosenCommuter);
        Assert.False(ring.gameObject.activeSelf);
    }

    [Fact]
    public void Space_takes_the_nearest_power_up_and_escape_pauses()
    {
        game.StartLevel();
        var generator = game.Component<PowerupGenerator>();
        // Spawning directly spares the test the wait for a random roll.
        generator.SpawnFreezeTime();
        game.Step();
        Press(Key.Space);
        game.Step();
        Assert.Equal(1, game.Count<PowerUpPickedSignal>());

        Press(Key.Escape);
        Assert.Equal(0f, game.runtime.time.timeScale);
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        Press(Key.Tab); // the pause dialog has the keys: no commuter is chosen under it
        // No commuter was chosen earlier in this test, so null shows that the Tab was not acted
        // on.
        Assert.Null(keyboard.chosenCommuter);
    }
}
