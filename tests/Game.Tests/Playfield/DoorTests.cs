/*
 * Plays drags and drops in a running level and checks how doors judge them. Spawn takes a commuter
 * of a chosen kind from the scene's pool and registers it with the generator, then the driver
 * presses, moves and releases the pointer as a player would. Results are read from the counted
 * signals, the combo labels, the door colours and whether the commuter is still active. A right or
 * wrong drop sends the commuter back to the pool, while a miss returns it to its stand.
 */
using System.Numerics;
using Engine;
using Quorvel;

namespace Game.Tests.Playfield;

public sealed class DoorTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Spawns a commuter of <paramref name="kind"/> on the platform, as the generator would.</summary>
    Commuter Spawn(int kind, Vector2? at = null)
    {
        // First throws when the level has no commuter of this kind, so a wrong kind stops the test
        // here.
        var info = game.generator.commuterList.First(k => k.id == kind);
        var pool = game.scene.container.Resolve<Commuter.CommuterMemoryPool>();
        var c = pool.Spawn(info, at ?? new Vector2(-2, -1));
        // Taking a commuter straight from the pool bypasses the generator, so it is entered in the
        // list by hand. A scored drop is expected to take it out again.
        game.generator.activeCommuters.Add(c);
        game.Step();
        return c;
    }

    Text Combo(Door door) => door.GetCommuter().comboText!;

    [Fact]
    public void A_commuter_held_over_its_door_lights_it_and_scores_when_let_go()
    {
        game.StartLevel();
        var door = game.DoorOfKind(2);
        var commuter = Spawn(2);
        game.driver.PressAt(commuter.transform.position);
        game.driver.MoveTo(door.transform.position, 5);
        // The colour is checked while the button is still down; after the release the icon is
        // expected to be white again.
        Assert.Equal(door.correctColor, door.icon.color);
        game.driver.Release();
        Assert.Equal(1, game.Count<CommuterDroppedSignal>());
        Assert.False(commuter.gameObject.activeSelf);
        Assert.DoesNotContain(commuter, game.generator.activeCommuters);
        Assert.Equal("X1", Combo(door).text);
        Assert.Equal(Color.white, door.icon.color);
        Assert.Equal(1, door.confetti[1].timesPlayed);
        // Only X and Y are compared, so the confetti may lie at another depth than the door.
        Assert.Equal(new Vector2(door.transform.position.X, door.transform.position.Y), new Vector2(door.confetti[1].transform.position.X, door.confetti[1].transform.position.Y));
    }

    [Fact]
    public void A_commuter_of_another_kind_is_a_wrong_drop_that_leaves_the_combo()
    {
        game.StartLevel();
        var door = game.DoorOfKind(2);
        Assert.True(game.DropCorrect());
        // Read after one right drop, so a combo is already running that a wrong drop could spoil.
        int comboBefore = game.levelMenu.comboNo, periodBefore = game.levelMenu.period;
        var commuter = Spawn(3);
        game.driver.PressAt(commuter.transform.position);
        game.driver.MoveTo(door.transform.position, 5);
        Assert.Equal(door.wrongColor, door.icon.color);
        game.driver.Release();
        Assert.Equal(1, game.Count<WrongDoorPenaltySignal>());
        Assert.Equal(1, door.confetti[0].timesPlayed);
        Assert.False(commuter.gameObject.activeSelf);
        Assert.Equal((comboBefore, periodBefore), (game.levelMenu.comboNo, game.levelMenu.period));
    }

    [Fact]
    public void The_wildcard_is_correct_at_every_door()
    {
        game.StartLevel();
        foreach (var door in game.doors)
        {
            // Kind 0 is the wildcard. One is dropped on each door, which gives three right drops
            // in a level with three doors.
            game.DropOn(Spawn(0), door);
        }
        Assert.Equal(3, game.Count<CommuterDroppedSignal>());
        Assert.Equal(0, game.Count<WrongDoorPenaltySignal>());
    }

    [Theory]
    [InlineData(new[] { 1, -1, 1 }, "X2")]        // correct at 1, a wrong drop, correct at 1
    [InlineData(new[] { 1, 2, 1 }, "X1")]         // correct at 1, at 2, at 1
    [InlineData(new[] { 3, 3, 3, 3 }, "X4")]
    public void The_combo_counts_correct_drops_in_a_row_at_one_kind_of_door(int[] drops, string last)
    {
        game.StartLevel();
        Door? lastDoor = null;
        foreach (int kind in drops)
        {
            // A negative entry stands for a wrong drop: kind 2 on the door of kind 3. lastDoor is
            // left alone, so {1, -1, 1} still reads door 1 and expects X2, since a wrong drop does
            // not break the row.
            if (kind < 0) { game.DropOn(Spawn(2), game.DoorOfKind(3)); continue; }
            lastDoor = game.DoorOfKind(kind);
            game.DropOn(Spawn(kind), lastDoor);
        }
        Assert.Equal(last, Combo(lastDoor!).text);
        // The other labels must be empty. In {1, 2, 1} door 2 has shown X1 in between and has to
        // lose it when door 1 scores again.
        foreach (var other in game.doors.Where(d => d != lastDoor)) Assert.Equal("", Combo(other).text);
    }

    [Fact]
    public void Dragged_over_and_out_again_leaves_the_door_as_it_was()
    {
        game.StartLevel();
        var door = game.DoorOfKind(1);
        var commuter = Spawn(1);
        var start = commuter.transform.position;
        game.driver.PressAt(start);
        game.driver.MoveTo(door.transform.position, 5);
        // This point is clear of the doors, so the release below counts as neither a right nor a
        // wrong drop.
        game.driver.MoveTo(new Vector3(0, -2.5f, 0), 5);
        Assert.Equal(Color.white, door.icon.color);
        game.driver.Release();
        Assert.Equal(0, game.Count<CommuterDroppedSignal>());
        Assert.True(commuter.gameObject.activeSelf);
        // The way back takes a moment, so the position is read only after a tenth of a second.
        game.StepSeconds(0.1f);
        Assert.Equal(start, commuter.transform.position);
    }

    [Fact]
    public void A_commuter_handed_out_again_stays_where_it_appears_and_after_a_miss_returns_to_its_first_spawn()
    {
        game.StartLevel();
        var firstSpawn = new Vector2(-2, -1);
        var commuter = Spawn(1, firstSpawn);
        game.DropOn(commuter, game.DoorOfKind(1));
        Assert.False(commuter.gameObject.activeSelf);

        var handedOut = Spawn(2, new Vector2(3, -2));
        // The same object must come back from the pool, otherwise the test would not show what a
        // reused commuter remembers.
        Assert.Same(commuter, handedOut);
        // Twice the time allowed for a return elsewhere in these tests, so a commuter wrongly
        // drawn back to its old stand would have moved by now.
        game.StepSeconds(0.2f);
        Assert.Equal(new Vector3(3, -2, 0), handedOut.transform.position);

        game.driver.Drag(handedOut.transform.position, new Vector3(0, -2.5f, 0));
        game.StepSeconds(0.1f);
        // The return goes to (-2, -1), where the object was first spawned, and not to (3, -2),
        // where it was handed out the second time.
        Assert.Equal(new Vector3(firstSpawn, 0), handedOut.transform.position);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(15)]
    [InlineData(18)]
    [InlineData(21)]
    [InlineData(30)]
    public void During_a_swap_a_drop_on_a_doors_picture_is_judged_by_that_door(int releaseFrame)
    {
        game.StartLevel();
        var before = game.doors.Select(d => d.transform.position).ToArray();
        game.Component<DoorSwap>().RandomSwap();
        // A swap changes the doors' own positions at once while their pictures follow later.
        // Comparing positions therefore finds a swapped door right away, and the first of the two
        // is used.
        var door = game.doors.Where((d, i) => d.transform.position != before[i]).First();
        var commuter = Spawn(door.GetCommuter().id, new Vector2(0, -3));
        game.driver.PressAt(commuter.transform.position);
        // Frame 1 spawns, frame 2 presses; the pointer then follows the door's icon until the release.
        for (int frame = 3; frame < releaseFrame; frame++) game.driver.MoveTo(door.icon.transform.position);
        // The picture may have moved during the last frame, so the pointer is set on it once more
        // just before the release. With releaseFrame 4 the loop above runs once, with 30 it runs
        // 27 times.
        game.runtime.input.MovePointer(game.driver.ToScreen(door.icon.transform.position));
        game.driver.Release();
        Assert.Equal(1, game.Count<CommuterDroppedSignal>());
        Assert.Equal(0, game.Count<WrongDoorPenaltySignal>());
        Assert.Equal("X1", Combo(door).text);
    }

    [Fact]
    public void Two_commuters_in_one_door_area_are_judged_once_each_at_most()
    {
        game.StartLevel();
        var door = game.DoorOfKind(1);
        var first = Spawn(1);
        var second = Spawn(1, new Vector2(2, -1));
        game.driver.PressAt(first.transform.position);
        game.driver.MoveTo(door.transform.position, 4);
        game.driver.Release();
        first.transform.position = door.transform.position; // as if it stayed there
        game.driver.Drag(second.transform.position, door.transform.position, 4);
        // One drop for each commuter. A third would mean that the first was judged again while it
        // lay in the door's area.
        Assert.Equal(2, game.Count<CommuterDroppedSignal>());
        Assert.DoesNotContain(game.log.lines, l => l.text.Contains("returned to its pool twice"));
    }

    [Fact]
    public void The_grip_point_stays_under_the_pointer_and_depth_is_kept()
    {
        game.StartLevel();
        var commuter = Spawn(1);
        // Gripped off centre, so a commuter that jumps to put its middle under the pointer would
        // fail the check below.
        var grip = commuter.transform.position + new Vector3(0.4f, 0.5f, 0);
        game.driver.PressAt(grip);
        var before = commuter.transform.position;
        game.driver.MoveTo(grip + new Vector3(1, 0, 0), 3);
        // The tolerance absorbs rounding on the way between world and screen. Z is part of the
        // distance, so a change of depth fails too.
        Assert.Equal(before + new Vector3(1, 0, 0), commuter.transform.position, new Vector3Comparer(1e-4f));
        game.driver.Release();
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// A dialog takes the pointer: a commuter held when the pause opens is let go. It does not follow
    /// the pointer under the dialog, and neither a release there nor the click on Resume is a drop.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_commuter_held_when_the_pause_opens_is_let_go_and_no_release_under_the_dialog_drops_it(bool releaseUnderDialog)
    {
        game.StartLevel();
        var door = game.DoorOfKind(2);
        var commuter = Spawn(2);
        var stand = commuter.transform.position;
        game.driver.PressAt(stand);
        game.driver.MoveTo(door.transform.position, 5);
        game.runtime.input.PressKey(Key.Escape);
        // The key press takes effect in the next frame, so the panel can be checked only after
        // this step.
        game.Step();
        Assert.True(game.Find<Panel>("Pause Panel").isShown);
        // Taken after the pause has opened; moving the pointer from here on must not change it.
        var held = commuter.transform.position;
        if (releaseUnderDialog)
        {
            game.driver.MoveTo(door.transform.position + new Vector3(0.3f, -0.3f, 0), 4);
            Assert.Equal(held, commuter.transform.position);
            game.driver.Release();
        }
        game.driver.ClickButton("Resume Button");
        // Ten frames give the commuter time to get back to its stand after Resume.
        game.Step(10);
        Assert.Equal(0, game.Count<CommuterDroppedSignal>());
        Assert.Equal(0, game.Count<WrongDoorPenaltySignal>());
        Assert.True(commuter.gameObject.activeSelf);
        Assert.Equal(stand, commuter.transform.position);
    }
}
