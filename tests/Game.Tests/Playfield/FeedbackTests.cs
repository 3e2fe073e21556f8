/*
 * Plays drops and power-ups in a started level and reads the feedback from renderers, transforms
 * and labels. Spawn supplies commuters, while Feedback and Glow reach the effects on a door. The
 * animation tests share a pattern: step a few frames to catch an effect under way, then step past
 * its length to see that it has settled. Where a component publishes its durations or thresholds,
 * the tests use those constants, so retuning them does not break the checks.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Scenes;

namespace Game.Tests.Playfield;

/// <summary>What the level shows of the player's moves: lit doors, flashes and pops, the combo pill, the hint, the badge.</summary>
public sealed class FeedbackTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    Commuter Spawn(int kind)
    {
        var info = game.generator.commuterList.First(k => k.id == kind);
        // Taken from the scene's pool at a fixed place and then listed as active by hand, so a
        // level has to be loaded first.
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
        // Alpha is replaced by 1 before comparing, so the check is on the colour alone, however
        // strong the glow is at that moment.
        Assert.Equal(fits ? DoorFeedback.CorrectGlow : DoorFeedback.WrongGlow, Glow(door).color with { a = 1 });
        int held = commuter.GetComponent<SpriteRenderer>()!.sortingOrder;
        // The held commuter must be drawn over both the sign and the glow, or it would vanish
        // behind the door it is being dropped on.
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
        // Three frames in, the flash, the panel and the badge are all still away from rest.
        game.Step(3);
        Assert.True(Feedback(door).isFlashing);
        Assert.Equal(DoorFeedback.WrongGlow with { a = 1 }, Glow(door).color with { a = 1 });
        Assert.NotEqual(Vector3.One, panel.localScale);
        Assert.True(badge.localScale.X > 1.05f, $"badge at {badge.localScale.X}");
        game.StepSeconds(1f);
        Assert.False(Feedback(door).isFlashing);
        Assert.False(Glow(door).enabled);
        // An exact comparison: the effect must end on the resting scale itself, since a small
        // remainder would add up over many drops.
        Assert.Equal(Vector3.One, panel.localScale);
        Assert.Equal(1f, badge.localScale.X);
    }

    [Fact]
    public void A_right_drop_pops_the_combo_pill_by_its_door_and_fades_it_after_about_a_second()
    {
        game.StartLevel();
        var door = game.DoorOfKind(1);
        var label = door.GetCommuter().comboText!;
        Assert.Equal(0f, label.color.a);
        game.DropOn(Spawn(1), door);
        game.Step(20);
        Assert.Equal("X1", label.text);
        Assert.Equal(1f, label.color.a);
        // By its own door, below it: never up in the top bar.
        var pill = label.transform.parent!.gameObject.GetComponent<RectTransform>()!.rect;
        var doorOnScreen = game.driver.ToScreen(door.transform.position);
        // The pill's centre may be at most 20 screen units to either side of the door's.
        Assert.InRange(pill.center.X, doorOnScreen.X - 20, doorOnScreen.X + 20);
        // Screen Y grows upwards, so the pill's top edge must be more than 200 units under the
        // lower edge of the top bar.
        Assert.True(pill.yMax < game.scene.Find("Top Bar")!.GetComponent<RectTransform>()!.rect.y - 200, $"pill at {pill}");
        // The 20 frames already run come on top of the full pop, hold and fade, so the end is
        // safely passed. Only the alpha goes to zero; the text stays.
        game.StepSeconds(ComboPop.PopSeconds + ComboPop.HoldSeconds + ComboPop.FadeSeconds);
        Assert.Equal(0f, label.color.a);
        Assert.Equal("X1", label.text);
    }

    [Fact]
    public void The_bottom_hint_fades_away_after_a_few_right_drops()
    {
        game.StartLevel();
        var hint = game.scene.Find("Hint Pill")!;
        // Stops one drop short of the threshold. The two seconds that follow show that time alone
        // does not remove the hint.
        for (int i = 0; i < HintFade.RightDropsToLearn - 1; i++) game.DropOn(Spawn(1), game.DoorOfKind(1));
        game.StepSeconds(2f);
        Assert.True(hint.activeSelf);
        // The deciding drop is at another door, so the count is of right drops in the level and
        // not of a combo.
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
        // After one frame the power-up must still be under 80% of its resting size, which shows
        // that it grows in.
        Assert.True(powerUp.transform.localScale.X < 0.8f * PowerUpPulse.RestScale, "no entrance");
        game.StepSeconds(1f);
        var picture = powerUp.GetComponent<SpriteRenderer>()!;
        var commuter = Spawn(1);
        var commuterPicture = commuter.GetComponent<SpriteRenderer>()!;
        // Sprite width times overall scale gives the width as drawn, so the two pictures can be
        // compared whatever size their sprites are.
        float width = picture.sprite!.worldSize.X * powerUp.transform.lossyScale.X;
        Assert.True(width >= commuterPicture.sprite!.worldSize.X * commuter.transform.lossyScale.X, $"power-up {width} wide");
        Assert.True(picture.sortingOrder > commuterPicture.sortingOrder);

        var look = powerUp.GetComponent<PowerUpPulse>()!;
        var full = look.ring!.sprite;
        game.StepSeconds(powerUp.stayTime / 2);
        // The ring empties by changing its sprite, so a different sprite object shows progress.
        // About a second plus half of stayTime has gone by, and the ring must still be visible.
        Assert.NotSame(full, look.ring.sprite);
        Assert.True(look.ring.enabled);
        Assert.False(look.cue!.enabled); // the appearance cue is over
    }
}
