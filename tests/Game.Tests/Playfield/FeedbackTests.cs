/*
 * Checks the visual and audible answers to play by triggering an effect, sampling it while it
 * runs, and sampling it again once it should be over. Spawn and Grey put figures into the level,
 * and Feedback and Glow reach the light of a door. Waiting times are mostly built from the
 * effects' own constants plus a small margin, so the tests follow when a duration changes.
 * Pictures are compared by reference, colours by value and drawing order by sortingOrder.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Art;
using Quorvel.Scenes;

namespace Game.Tests.Playfield;

/// <summary>What the level shows of the player's moves: lit doors, flashes and pops, the combo pill, the hint, the badge.</summary>
public sealed class FeedbackTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Goes through the pool and adds the commuter to the active list by hand, because the
    /// generator did not spawn it. The frame at the end lets it settle before the test uses it.
    /// </summary>
    Commuter Spawn(int kind)
    {
        var info = game.generator.commuterList.First(k => k.id == kind);
        var c = game.scene.container.Resolve<Commuter.CommuterMemoryPool>().Spawn(info, new Vector2(-2, -1));
        game.generator.activeCommuters.Add(c);
        game.Step();
        return c;
    }

    static DoorFeedback Feedback(Door door) => door.GetComponent<DoorFeedback>()!;
    static SpriteRenderer Glow(Door door) => Feedback(door).glow!;

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_held_commuter_lights_the_whole_frame_and_stays_above_the_doors_sign(int kind, bool fits)
    {
        game.StartLevel();
        var door = game.DoorOfKind(2);
        Assert.False(Glow(door).enabled);
        var commuter = Spawn(kind);
        game.driver.PressAt(commuter.transform.position);
        game.driver.MoveTo(door.transform.position, 5);
        game.Step();
        Assert.True(Glow(door).enabled);
        // The light's alpha varies, so it is set to 1 before comparing and only the hue counts.
        Assert.Equal(fits ? DoorFeedback.CorrectGlow : DoorFeedback.WrongGlow, Glow(door).color with { a = 1 });
        int held = commuter.GetComponent<SpriteRenderer>()!.sortingOrder;
        // Drawn above both the sign and the light, so the held commuter is not hidden by the door
        // it is over.
        Assert.True(held > door.icon.sortingOrder && held > Glow(door).sortingOrder, $"held commuter at order {held}");
        game.driver.Release();
    }

    [Fact]
    public void A_wrong_drop_flashes_the_door_red_shakes_it_and_bumps_the_badge_and_all_settle()
    {
        game.StartLevel();
        var door = game.DoorOfKind(2);
        var panel = door.transform.Find("Panel")!;
        var badge = game.scene.Find("Required Badge")!.transform;
        game.DropOn(Spawn(3), door);
        // Three frames in, the flash, the shake and the bump are all still running and can be seen
        // together.
        game.Step(3);
        Assert.True(Feedback(door).isFlashing);
        Assert.Equal(DoorFeedback.WrongGlow with { a = 1 }, Glow(door).color with { a = 1 });
        Assert.NotEqual(Vector3.One, panel.localScale);
        Assert.True(badge.localScale.X > 1.05f, $"badge at {badge.localScale.X}");
        game.StepSeconds(1f);
        Assert.False(Feedback(door).isFlashing);
        Assert.False(Glow(door).enabled);
        Assert.Equal(Vector3.One, panel.localScale);
        // Compared exactly, so the bump has to end on the resting scale and not just near it.
        Assert.Equal(1f, badge.localScale.X);
    }

    [Fact]
    public void A_right_drop_pops_the_combo_pill_by_its_door_and_fades_it_after_about_a_second()
    {
        game.StartLevel();
        var door = game.DoorOfKind(1);
        var label = door.GetCommuter().comboText!;
        // The label is hidden by its alpha and not by being switched off, so its text can be read
        // at any time.
        Assert.Equal(0f, label.color.a);
        game.DropOn(Spawn(1), door);
        // Enough frames for the pop to finish, yet early enough that the fade has not begun.
        game.Step(20);
        Assert.Equal("X1", label.text);
        Assert.Equal(1f, label.color.a);
        // By its own door, below it: never up in the top bar.
        var pill = label.transform.parent!.gameObject.GetComponent<RectTransform>()!.rect;
        var doorOnScreen = game.driver.ToScreen(door.transform.position);
        Assert.InRange(pill.center.X, doorOnScreen.X - 20, doorOnScreen.X + 20);
        // Screen Y grows upwards here: the pill's upper edge must lie at least 200 below the lower
        // edge of the top bar.
        Assert.True(pill.yMax < game.scene.Find("Top Bar")!.GetComponent<RectTransform>()!.rect.y - 200, $"pill at {pill}");
        // The three phases in full, counted from a point 20 frames into them, which leaves those
        // frames as margin.
        game.StepSeconds(ComboPop.PopSeconds + ComboPop.HoldSeconds + ComboPop.FadeSeconds);
        Assert.Equal(0f, label.color.a);
        // The fade leaves the text in place, so the combo can still be read from the label
        // afterwards.
        Assert.Equal("X1", label.text);
    }

    [Fact]
    public void The_bottom_hint_fades_away_after_a_few_right_drops()
    {
        game.StartLevel();
        var hint = game.scene.Find("Hint Pill")!;
        // One drop short of the number needed, so the hint must still be there after the two
        // seconds below.
        for (int i = 0; i < HintFade.RightDropsToLearn - 1; i++) game.DropOn(Spawn(1), game.DoorOfKind(1));
        game.StepSeconds(2f);
        Assert.True(hint.activeSelf);
        // The last drop goes to another door. It still completes the number, so the hint counts
        // right drops in total and not a combo.
        game.DropOn(Spawn(2), game.DoorOfKind(2));
        game.StepSeconds(HintFade.FadeSeconds + 0.1f);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void A_power_up_springs_up_larger_than_a_commuter_above_the_commuters_with_a_ring_that_empties()
    {
        game.StartLevel();
        var powerUp = game.scene.container.Resolve<FreezeTime.FreezeTimeFactory>().Create();
        game.Step();
        // After a single frame it must still be under four fifths of its resting scale, which
        // shows that it grows in.
        Assert.True(powerUp.transform.localScale.X < 0.8f * PowerUpPulse.RestScale, "no entrance");
        game.StepSeconds(1f);
        var picture = powerUp.GetComponent<SpriteRenderer>()!;
        var commuter = Spawn(1);
        var commuterPicture = commuter.GetComponent<SpriteRenderer>()!;
        // The width as drawn: the sprite's own size times the scale inherited from its parents.
        float width = picture.sprite!.worldSize.X * powerUp.transform.lossyScale.X;
        Assert.True(width >= commuterPicture.sprite!.worldSize.X * commuter.transform.lossyScale.X, $"power-up {width} wide");
        Assert.True(picture.sortingOrder > commuterPicture.sortingOrder);

        var look = powerUp.GetComponent<PowerUpPulse>()!;
        // The ring empties by exchanging its sprite, so keeping the full one is enough to notice a
        // change later.
        var full = look.ring!.sprite;
        game.StepSeconds(powerUp.stayTime / 2);
        Assert.NotSame(full, look.ring.sprite);
        Assert.True(look.ring.enabled);
        Assert.False(look.cue!.enabled); // the appearance cue is over
    }

    GameObject Grey()
    {
        game.generator.SetGreyCommutersToSpawn(1);
        game.generator.SpawnGreyCommuters();
        game.Step();
        // Single throws unless exactly one grey figure exists, so this helper can be used only
        // once in a level.
        return game.generator.greyCommuters.Single();
    }

    [Fact]
    public void A_press_on_a_grey_figure_shakes_it_a_little_with_a_dull_bump_and_it_settles_where_it_stood()
    {
        game.StartLevel();
        var grey = Grey();
        var stood = grey.transform.position;
        // The level has its own sounds in the history already; skipping this many leaves just
        // those caused by the press.
        int sounds = game.runtime.audio.history.Count;
        game.driver.PressAt(stood);
        game.Step(2);
        var nudge = grey.GetComponent<GreyNudge>()!;
        Assert.True(nudge.isShaking);
        Assert.NotEqual(stood, grey.transform.position);
        // The lower bound proves a movement, the upper one keeps it a nudge of at most a tenth of
        // a unit.
        Assert.InRange(Vector3.Distance(stood, grey.transform.position), 0.001f, 0.1f);
        Assert.Equal(new[] { GameSounds.GreyBump }, game.runtime.audio.history.Skip(sounds).Select(h => h.clip));
        game.driver.Release();
        game.StepSeconds(GreyNudge.ShakeSeconds + 0.1f);
        Assert.False(nudge.isShaking);
        // Exact equality: the shake must put the figure back on its stored place, as small
        // leftovers would add up over many presses.
        Assert.Equal(stood, grey.transform.position);
    }

    [Fact]
    public void A_clock_freeze_frosts_the_clock_and_its_ring_empties_with_the_frozen_time()
    {
        game.StartLevel();
        var frost = game.scene.Find("Clock Frost")!;
        var ring = game.scene.Find("Clock Freeze Ring")!.GetComponent<UIImage>()!;
        Assert.False(frost.activeSelf);
        Assert.False(ring.gameObject.activeSelf);
        // Passing true starts a freeze that ends by itself; the test never resumes the clock, yet
        // finds it running at the end.
        game.timer.PauseTimer(true);
        game.Step();
        Assert.True(frost.activeSelf);
        Assert.True(ring.gameObject.activeSelf);
        // Assert.Same works only because GameArt hands out the same sprite object for the same
        // step.
        Assert.Same(GameArt.TimeRing(GameArt.TimeRingSteps), ring.sprite);
        game.StepSeconds(TimerController.FreezeSeconds / 2);
        Assert.Same(GameArt.TimeRing(GameArt.TimeRingSteps / 2), ring.sprite);
        game.StepSeconds(TimerController.FreezeSeconds / 2 + 0.1f);
        Assert.True(game.timer.isRunning);
        Assert.False(frost.activeSelf);
        Assert.False(ring.gameObject.activeSelf);
    }

    [Fact]
    public void A_swap_blinks_the_two_doors_lights_where_they_stand_before_they_glide_apart()
    {
        game.StartLevel();
        var before = game.doors.Select(d => d.icon.transform.position).ToArray();
        game.Component<DoorSwap>().RandomSwap();
        // At rest a picture stands 0.55 above its door's position. An unmoved door thus equals its
        // old picture position less 0.55, and the doors that differ are the two being swapped.
        var moved = game.doors.Where((d, i) => d.transform.position != before[i] + new Vector3(0, -0.55f, 0)).ToArray();
        Assert.Equal(2, moved.Length);
        var still = game.doors.Except(moved).Single();
        var lit = new HashSet<float>();
        // Stops 0.05 s before the announcement ends, so that rounding in the summed frame times
        // cannot carry the loop into the glide.
        for (float t = 0; t < DoorGlide.AnnounceSeconds - 0.05f; t += 1f / 60)
        {
            game.Step();
            foreach (var door in moved)
            {
                // The doors' own positions have changed already, but the pictures must wait until
                // the blinking is over.
                Assert.Equal(before[Array.IndexOf(game.doors, door)], door.icon.transform.position);
                Assert.True(Glow(door).enabled);
                Assert.Equal(DoorFeedback.SwapGlow, Glow(door).color with { a = 1 });
                // A set keeps each alpha once, so a steady light would leave a single value and
                // fail the check for a blink.
                lit.Add(Glow(door).color.a);
            }
            Assert.False(Glow(still).enabled);
        }
        Assert.True(lit.Count >= 2, "the lights do not blink");
        // About 0.05 s of the announcement is left here, so the extra 0.1 s covers it and leaves
        // the same again as margin.
        game.StepSeconds(DoorGlide.GlideSeconds + 0.1f);
        foreach (var door in moved)
        {
            Assert.False(Glow(door).enabled);
            Assert.Equal(door.transform.position + new Vector3(0, 0.55f, 0), door.icon.transform.position);
        }
    }

    [Fact]
    public void Every_figure_has_a_soft_shadow_at_its_feet_under_every_figure_that_falls_lower_while_held()
    {
        game.StartLevel();
        var commuter = Spawn(1);
        var grey = Grey();
        foreach (var figure in new[] { commuter.gameObject, grey })
        {
            var shadow = figure.transform.Find("Shadow")!.gameObject.GetComponent<SpriteRenderer>()!;
            Assert.Same(GameArt.FigureShadow, shadow.sprite);
            Assert.True(shadow.sortingOrder < LevelScene.CommuterOrder);
            Assert.InRange(shadow.color.a, 0.2f, 0.6f);
            // Half the drawn height is the distance from the figure's middle to its feet. The
            // shadow must lie between 70 and 100 percent of that below the middle.
            var feet = figure.GetComponent<SpriteRenderer>()!.sprite!.worldSize.Y * figure.transform.lossyScale.Y / 2;
            Assert.InRange(figure.transform.position.Y - shadow.transform.position.Y, 0.7f * feet, feet);
        }
        var held = commuter.transform.Find("Shadow")!.gameObject.GetComponent<SpriteRenderer>()!;
        // The resting values have to be read before the press, since holding the commuter changes
        // both.
        var (restY, restAlpha) = (held.transform.localPosition.Y, held.color.a);
        game.driver.PressAt(commuter.transform.position);
        game.Step();
        // Measured relative to the commuter, so moving the commuter itself does not count as the
        // shadow falling lower.
        Assert.True(held.transform.localPosition.Y < restY);
        Assert.True(held.color.a < restAlpha);
        game.driver.Release();
        // Two frames after the release both values must be back exactly, without a slow return.
        game.Step(2);
        Assert.Equal(restY, held.transform.localPosition.Y);
        Assert.Equal(restAlpha, held.color.a);
    }
}
