using Engine;
using Quorvel;

namespace Game.Tests.Frontend;

/// <summary>Every dialog of every scene is on top while shown: it alone takes the pointer and the keys, and Escape presses its cancel choice.</summary>
public sealed class DialogTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Menu", "Quit Dialog", "Quit No Button")]
    [InlineData("Menu", "UIE_Login", "Login Close Button")]
    [InlineData("Menu", "UIE_LoginSuccess", "Login Success Close")]
    [InlineData("Menu", "UIE_Consent", null)]
    [InlineData("Menu", "UIE_AdConsent", null)]
    [InlineData("WorldMap", "UIE_locked", "Locked Close")]
    [InlineData("WorldMap", "UIE_SureStart", "Start Cancel")]
    [InlineData("WorldMap", "UIE_SureStartAnContinue", "Continue Cancel")]
    [InlineData("WorldMap", "UIE_Loading", null)]
    [InlineData("Location1", "Pause Panel", "Resume Button")]
    [InlineData("Location1", "UIE_LevelWin", null)]
    [InlineData("Location1", "UIE_LevelLost", null)]
    [InlineData("Location1", "UIE_NextLevel", null)]
    [InlineData("Location1", "UIE_Finished", null)]
    public void A_shown_dialog_takes_the_clicks_of_every_control_beneath_and_Escape_presses_its_cancel_if_it_has_one(string scene, string dialog, string? cancel)
    {
        game.prefs.SetInt(PrefKeys.ConsentTaken, 1); // no consent dialog in the way
        game.Load(scene);
        game.Step();
        var panel = game.Find<Panel>(dialog);
        panel.Show();
        game.Step();
        Assert.Same(panel, game.runtime.events.topModal);
        Assert.Equal(cancel, panel.cancelButton?.name);

        // A press on any other control the player can see goes to the dialog, never to the control.
        var beneath = game.scene.FindComponents<Selectable>(includeInactive: false)
            .Where(s => !IsInside(s.transform, panel.transform) && s.isActiveAndEnabled).ToList();
        Assert.NotEmpty(beneath);
        foreach (var control in beneath)
        {
            var input = game.runtime.input;
            input.MovePointer(control.rectTransform.rect.center);
            input.PressPointer();
            game.Step();
            Assert.False(control.isPressed, $"{control.name} took a press through '{dialog}'");
            input.ReleasePointer();
            game.Step();
        }
        Assert.Equal(scene, game.scene.name);
        Assert.True(panel.isShown);

        var shownBefore = ShownPanels();
        game.runtime.input.PressKey(Key.Escape);
        game.Step();
        Assert.Equal(cancel == null, panel.isShown);
        // Escape never reaches the scene beneath: no pause panel or other dialog opens behind this one.
        Assert.Empty(ShownPanels().Except(shownBefore));
    }

    List<Panel> ShownPanels() => game.scene.FindComponents<Panel>(includeInactive: false);

    static bool IsInside(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }
}
