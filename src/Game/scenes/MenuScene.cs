/*
 * Builds the whole menu screen in code when the scene system runs the registered Build method.
 * Build creates the menu's controller first, then the canvas content, passing the controller's
 * methods to buttons as click handlers and storing the widgets the controller needs in its fields.
 * The helper methods each assemble one section (leaderboard, quit dialog, account forms, consent
 * dialogs) and wire it to its own component in the same way. Nearly all of this is wiring: what
 * happens on a click lies in the components. Scenery holds the camera setup, which Build uses for
 * its backdrop colour and music source.
 */
using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>Builds the main menu: play, tutorial, account, link and quit, the sound controls, the leaderboard and the consent dialogs.</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>
    /// Only hands over Build as a delegate; no object is created until the scene is loaded under
    /// Name, so registration has to come before the first load.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.scenes.Register(Name, Build);

    /// <summary>
    /// Order matters here: a widget must exist before it is stored in a field or captured by a
    /// handler. The controller's fields fill up gradually down to the consent step, so menu code
    /// that ran as soon as the component was added could not rely on them.
    /// </summary>
    static void Build(Scene scene)
    {
        // The null-forgiving mark only silences the compiler: with no global container yet, this
        // line throws and no menu is built. The container must therefore be set, and able to
        // resolve GameSettings, before the scene loads.
        var settings = scene.runtime.globalContainer!.Resolve<GameSettings>();
        scene.CreateObject("Menu Installer").AddComponent<MenuInstaller>();
        var camera = Scenery.Camera(scene, Color.FromHex("#1B2838"));
        // The music source sits on the camera object and is given to the menu controller below.
        // Nothing here starts playback.
        var music = camera.AddComponent<AudioSource>();
        music.clip = GameSounds.MenuMusic;
        music.volume = 1f; // the loop is mixed at the level it plays at

        var canvas = Ui.Canvas(scene, "Menu Canvas");
        Ui.Image(Ui.Stretch(canvas, "Backdrop"), GameArt.Backdrop, Color.white);
        Ui.Image(canvas, "Logo", GameArt.Logo, Ui.TopLeft, new Vector2(40, -60), new Vector2(360, 133));
        Ui.Text(canvas, "Wordmark", "Quorvel", 120, Ui.TopLeft, new Vector2(420, -40), new Vector2(520, 170), Color.white, TextAnchor.MiddleLeft, bold: true, outline: true);
        Ui.Text(canvas, "Tagline", "Every commuter to the right door", 34, Ui.TopLeft, new Vector2(40, -200), new Vector2(900, 50), Color.FromHex("#1E2A38"), TextAnchor.MiddleLeft, bold: true);

        // Created ahead of the widgets because the buttons below take its methods as handlers.
        var menu = scene.CreateObject("Menu Controller").AddComponent<MenuController>();
        menu.audioSource = music;

        var scoreBox = Ui.Rect(canvas, "Total Points Box", Ui.TopLeft, new Vector2(40, -350), new Vector2(600, 100));
        Ui.Image(scoreBox, GameArt.RoundedPanel, Ui.PanelDark, sliced: true);
        Ui.Image(scoreBox, "Total Points Icon", GameArt.StarIcon, Ui.Left, new Vector2(24, 0), new Vector2(76, 76));
        Ui.Text(scoreBox, "Total Points Caption", "Total points", 30, Ui.Left, new Vector2(120, 18), new Vector2(260, 44), Color.FromHex("#B8C8D8"), TextAnchor.MiddleLeft);
        // The stars won over every level, under the caption.
        Ui.Image(scoreBox, "Total Stars Icon", GameArt.StarIcon, Ui.Left, new Vector2(120, -22), new Vector2(34, 34), LevelResultView.StarColor);
        // The star count and the point total share this box but have different owners:
        // ProgressLabel gets the stars text, while the menu controller gets the points text
        // through scoreText.
        var starTotal = scoreBox.AddComponent<ProgressLabel>();
        starTotal.stars = Ui.Text(scoreBox, "Total Stars", "0 stars", 28, Ui.Left, new Vector2(162, -22), new Vector2(220, 40), Color.FromHex("#FFE08A"), TextAnchor.MiddleLeft, bold: true);
        menu.scoreText = Ui.Text(scoreBox, "Total Points", "0", 56, Ui.Right, new Vector2(-30, 0), new Vector2(220, 80), Color.white, TextAnchor.MiddleRight, bold: true);

        // Positions run down from the top as negative y, and x is measured from the column's
        // middle. The rows start at 0, -140, -255 and -370; the last is 90 high and ends at -460,
        // exactly the column's height, so another row needs a taller column. In the paired rows
        // the widths plus a 20 gap make 600: 270 + 20 + 310, for example.
        var column = Ui.Rect(canvas, "Buttons", Ui.TopLeft, new Vector2(40, -470), new Vector2(600, 460));
        Ui.Button(column, "Play Button", "Play", Ui.Top, new Vector2(0, 0), new Vector2(600, 120), Ui.Positive, menu.OnClick_Start);
        Ui.Button(column, "Tutorial Button", "How to play", Ui.Top, new Vector2(-165, -140), new Vector2(270, 100), Ui.Accent, menu.OnClick_ShowTutorial)
            .LabelSize(Ui.MinLabelSize); // as its neighbour's longer label is
        DailyScene.Button(column, new Vector2(145, -140), new Vector2(310, 100));
        var account = Ui.Button(column, "Add Login Button", "Create account", Ui.Top, new Vector2(-120, -255), new Vector2(360, 100), Ui.Neutral);
        var signIn = Ui.Button(column, "Sign In Button", "Sign in", Ui.Top, new Vector2(190, -255), new Vector2(220, 100), Ui.Neutral);
        // Lies over the same strip as the two account buttons (y -255, 100 high, full width), so
        // it starts inactive; shown together they would overlap.
        var signedInBox = Ui.Rect(column, "Account Signed In", Ui.Top, new Vector2(0, -255), new Vector2(600, 100), active: false);
        Ui.Image(signedInBox, GameArt.RoundedPanel, Ui.PanelDark, sliced: true);
        var signedIn = Ui.Text(signedInBox, "Account Name", "", 36, Ui.Center, Vector2.Zero, new Vector2(560, 80), Color.white, bold: true);
        // Gets the account button and the signed-in box as a pair, since they compete for one
        // place. The sign-in button is not passed here but goes to BuildAccount.
        var slot = column.AddComponent<AccountSlot>();
        slot.addLoginButton = account.gameObject;
        slot.signedInBox = signedInBox;
        slot.signedIn = signedIn;
        // The lambda reads linkUrl at the moment of the click, so a value changed after the menu
        // was built is still picked up.
        Ui.Button(column, "Link Button", "Website", Ui.Top, new Vector2(-155, -370), new Vector2(290, 90), Ui.Neutral, () => menu.OnClick_Link(settings.linkUrl));
        // Made before the Quit button, whose handler captures the panel. The card stays empty
        // until BuildQuitDialog fills it further down.
        var (quitPanel, quitCard) = Ui.Dialog(canvas, "Quit Dialog", new Vector2(760, 460), dim: true);
        var quit = Ui.Button(column, "Quit Button", "Quit", Ui.Top, new Vector2(155, -370), new Vector2(290, 90), Ui.Negative, () => quitPanel.Show());
        EscapeShortcut.AddTo(menu.gameObject, quit);

        if (!scene.runtime.dataDirectoryWritable) BuildNotSavingBanner(canvas);
        // As wide as the column of buttons and in the banner's place, on two lines like it.
        var notice = Ui.Rect(canvas, "Link Failed Notice", Ui.TopLeft, ToastPlace, ToastSize, active: false);
        Ui.Image(notice, GameArt.RoundedPanel, Ui.Ink, sliced: true);
        Ui.Text(notice, "Link Failed Text", "The website could not be opened: no web browser was found.", 26, Ui.Center, Vector2.Zero, new Vector2(568, 68), Color.white);
        // Starts hidden and is handed to the menu controller, which also receives the link clicks.
        menu.linkFailedNotice = notice;

        var sound = Ui.Rect(canvas, "Sound", Ui.BottomLeft, new Vector2(40, 30), new Vector2(600, 100));
        Ui.Image(sound, GameArt.RoundedPanel, Ui.PanelDark, sliced: true);
        var toggleObj = Ui.Rect(sound, "Sound Toggle", Ui.Left, new Vector2(20, 0), new Vector2(84, 84));
        Ui.Image(toggleObj, GameArt.Button, Ui.Neutral, sliced: true);
        var toggle = toggleObj.AddComponent<Toggle>();
        // With flipping off, a click does not change the toggle by itself: it only calls the
        // menu's handler, and the menu holds the toggle through soundToggle to set its state.
        // Turning this on would let both act on one click.
        toggle.flipsOnClick = false;
        // Both icons are stretched over the same area of the button, so just one of them may show
        // at a time.
        toggle.onGraphic = Ui.Image(Ui.Stretch(toggleObj, "Sound On", 14), GameArt.SoundOnIcon, preserveAspect: true).gameObject;
        toggle.offGraphic = Ui.Image(Ui.Stretch(toggleObj, "Sound Off", 14), GameArt.SoundOffIcon, preserveAspect: true).gameObject;
        toggle.onClick.AddListener(menu.SoundToggleButtonClick);
        var slider = Ui.Slider(sound, "Volume Slider", Ui.Left, new Vector2(140, 0), new Vector2(420, 36), 1f);
        // The event's value is dropped because the menu's handler takes no argument; the slider
        // stored in soundSlider below is where the menu can read it.
        slider.onValueChanged.AddListener(_ => menu.OnValueChanged_Sound());
        slider.gameObject.AddComponent<SliderFiller>().threshold = 0.02f;
        menu.soundSlider = slider;
        menu.soundToggle = toggle;

        BuildLeaderboard(scene, canvas);
        BuildQuitDialog(quitPanel, quitCard, menu);
        BuildAccount(scene, canvas, account, signIn);
        BuildConsent(canvas, menu);
        Ads.AddTo(scene);
    }

    /// <summary>
    /// Says, where the link notice also shows for a moment, that this run keeps nothing (the log says
    /// why): as wide as the column of buttons, between the tagline and the points, on two lines.
    /// </summary>
    static void BuildNotSavingBanner(GameObject canvas)
    {
        // Made without active: false, unlike the link and sign-in notices, so it shows from the
        // start, and nothing here hides it. The text box is 568 wide in a 600 banner, leaving 16
        // on either side.
        var banner = Ui.Rect(canvas, "Not Saving Banner", Ui.TopLeft, ToastPlace, ToastSize);
        Ui.Image(banner, GameArt.RoundedPanel, Ui.Negative, sliced: true);
        Ui.Text(banner, "Not Saving Text", NotSavingText, 26, Ui.Center, Vector2.Zero, new Vector2(568, 68), Color.white, bold: true);
    }

    /// <summary>Where the banner and the link notice show: between the tagline and the points, with room above and below.</summary>
    static readonly Vector2 ToastPlace = new(40, -264), ToastSize = new(600, 72);

    public const string NotSavingText = "Progress cannot be saved: the data folder is not writable.";

    /// <summary>The rows' words: near black, 4.8:1 on the grey row and more on the white and gold ones.</summary>
    static readonly Color RowInk = Color.FromHex("#0B0F14");

    /// <summary>
    /// Ties three components together: the controller gets the list and its content object, the
    /// hint gets the controller and its text, and each row gets the controller.
    /// </summary>
    static void BuildLeaderboard(Scene scene, GameObject canvas)
    {
        var board = Ui.Rect(canvas, "Leaderboard", Ui.TopRight, new Vector2(-40, -60), new Vector2(900, 960));
        Ui.Image(board, GameArt.RoundedPanel, Ui.PanelDark, sliced: true);
        Ui.Text(board, "Leaderboard Title", "Top commuter guides", 52, Ui.Top, new Vector2(0, -60), new Vector2(820, 80), Color.white, bold: true);
        var listObj = Ui.Rect(board, "Leaderboard List", Ui.Top, new Vector2(0, -150), new Vector2(840, 780));
        listObj.AddComponent<RectMask>();
        var list = listObj.AddComponent<RecyclingScrollList>();
        // At 76 a row, the 780 high list shows ten full rows and part of an eleventh, which the
        // mask cuts at the edge.
        list.rowHeight = 76;
        var empty = Ui.Text(board, "Leaderboard Empty", EmptyListHint.Waiting, 36, Ui.Top, new Vector2(0, -200), new Vector2(800, 120), new Color(1, 1, 1, 0.8f));
        var hint = listObj.AddComponent<EmptyListHint>();
        hint.hint = empty;
        var controller = scene.CreateObject("Leaderboard Controller").AddComponent<LeaderboardController>();
        // Set only now because the hint is created before the controller it refers to.
        hint.board = controller;
        controller.scrollview = list;
        controller.content = listObj;
        // This delegate builds one row each time the prefab is instantiated. It captures the
        // controller, so rows need no lookup to find it.
        list.rowPrefab = new Prefab("Leaderboard Row", row =>
        {
            // Added first, since the background and texts below are laid out relative to the row's
            // rectangle.
            row.AddComponent<RectTransform>();
            var item = row.AddComponent<LeaderboardItem>();
            item.leaderboardController = controller;
            item.background = Ui.Image(Ui.Stretch(row, "Row Background"), GameArt.RoundedPanel, Color.white, sliced: true);
            item.position = Ui.Text(row, "Row Position", "", 38, Ui.Left, new Vector2(20, 0), new Vector2(110, 60), RowInk, TextAnchor.MiddleLeft, bold: true);
            // In a row as wide as the 840 list, the name spans 140 to 580 and the score starts at
            // 840 - 20 - 236 = 584. Only 4 is left between them, so widening one means narrowing
            // the other.
            item.username = Ui.Text(row, "Row Name", "", 38, Ui.Left, new Vector2(140, 0), new Vector2(440, 60), RowInk, TextAnchor.MiddleLeft);
            item.score = Ui.Text(row, "Row Score", "", 34, Ui.Right, new Vector2(-20, 0), new Vector2(236, 60), RowInk, TextAnchor.MiddleRight, bold: true); // room for ten digits
        });
    }

    static void BuildQuitDialog(Panel panel, GameObject card, MenuController menu)
    {
        Ui.DialogTitle(card, "Quit Title", "Leave the station?");
        Ui.DialogBody(card, "Quit Body", "Your progress is saved.", 34, Ui.Neutral);
        var buttons = Ui.DialogButtons(card,
            ("Quit No Button", "Stay", Ui.Positive, [() => panel.Hide()]),
            ("Quit Yes Button", "Quit", Ui.Negative, [menu.OnClick_QuitYes]));
        // Index 0 is the Stay button, the first entry above. Keep that order, or cancelling the
        // dialog would be tied to quitting.
        panel.cancelButton = buttons[0];
    }

    /// <summary>
    /// One PlayfabLogin component serves the sign-in form, the registration form and the success
    /// dialog; this method and BuildSignIn fill its fields. The opening click for registration is
    /// attached here, while the sign-in button is only handed to the component.
    /// </summary>
    static void BuildAccount(Scene scene, GameObject canvas, Button addLoginButton, Button signInButton)
    {
        var login = scene.CreateObject("Account").AddComponent<PlayfabLogin>();
        login.addLoginButton = addLoginButton;
        login.signInButton = signInButton;
        BuildSignIn(canvas, login);
        var (form, card) = Ui.Dialog(canvas, "UIE_Login", new Vector2(1000, 900), dim: true);
        Ui.Text(card, "Login Title", "Create your account", 60, Ui.Top, new Vector2(0, -60), new Vector2(900, 90), bold: true);
        Ui.Text(card, "Login Body", "Keep your place on the leaderboard on any device.", 32, Ui.Top, new Vector2(0, -150), new Vector2(900, 50), Ui.Neutral);
        var placement = card.AddComponent<StatusBesideField>();
        (InputField, RectTransform) Row(string name, string placeholder, string rule, float y, ContentType type)
        {
            // Each row takes 140. For y = -230 the field ends at -314, the rule and status place
            // run from -320 to -364, and the next field starts at -370.
            var field = Ui.InputField(card, name, placeholder, Ui.Top, new Vector2(0, y), new Vector2(840, 84), type);
            Ui.Text(card, name + " Rule", rule, 28, Ui.Top, new Vector2(-200, y - 90), new Vector2(440, 44), Ui.Neutral, TextAnchor.MiddleLeft);
            // An empty rectangle on the rule's line, to the right, that marks where a message
            // about this field can go.
            var place = Ui.Rect(card, name + " Status Place", Ui.Top, new Vector2(210, y - 90), new Vector2(420, 44)).GetComponent<RectTransform>()!;
            return (field, place);
        }
        var email = Row("Email Field", "E-mail address", "For example ada@example.org", -230, ContentType.EmailAddress);
        var name = Row("User Name Field", "User name", "3 to 20 letters, digits, _ - .", -370, ContentType.Standard);
        var password = Row("Password Field", "Password", "6 or more characters", -510, ContentType.Password);
        (login.userEmailIF, login.userNameIF, login.userPasswordIF) = (email.Item1, name.Item1, password.Item1);
        // The place for messages that belong to no single field: it starts at -650, just under the
        // last row's rule, which ends at -644, and stops at -700, above the buttons.
        var formLine = Ui.Rect(card, "Login Status Place", Ui.Top, new Vector2(0, -650), new Vector2(900, 50)).GetComponent<RectTransform>()!;
        // The zero size is only a start: the Stretch call below makes the text fill its parent, so
        // it fits the 900 wide form line as well as a 420 wide place beside a field.
        login.loginStatus = Ui.Text(formLine.gameObject, "Login Status", "", 30, Ui.Center, Vector2.Zero, Vector2.Zero, Ui.Negative, bold: true);
        login.loginStatus.GetComponent<RectTransform>()!.Stretch();
        placement.login = login;
        placement.status = login.loginStatus.GetComponent<RectTransform>();
        placement.formLine = formLine;
        // Each entry pairs a field with its own status place, so a new field needs an entry here
        // as well as its row.
        placement.places = [email, name, password];
        login.loginButton = Ui.Button(card, "Register Button", "Create account", Ui.Bottom, new Vector2(-190, 70), new Vector2(400, 110), Ui.Positive);
        form.cancelButton = Ui.Button(card, "Login Close Button", "Close", Ui.Bottom, new Vector2(230, 70), new Vector2(300, 110), Ui.Neutral, () => form.Hide());
        login.UIE_Login = form;
        addLoginButton.onClick.AddListener(() => form.Show());

        var (done, doneCard) = Ui.Dialog(canvas, "UIE_LoginSuccess", new Vector2(800, 480), dim: true);
        Ui.DialogTitle(doneCard, "Login Success Title", "Account created!", Ui.PositiveInk);
        Ui.DialogBody(doneCard, "Login Success Body", "You are on the leaderboard under your user name.", 34, Ui.Neutral);
        // The only button both closes the dialog and serves as its cancel button.
        done.cancelButton = Ui.DialogButtons(doneCard, ("Login Success Close", "Great", Ui.Positive, [() => done.Hide()]))[0];
        login.UIE_LoginSuccess = done;
    }

    /// <summary>The sign-in form (e-mail and password of an existing account) and the notice that the stored sign-in was refused.</summary>
    static void BuildSignIn(GameObject canvas, PlayfabLogin login)
    {
        // Follows the registration form's pattern, but with a fixed status line under the fields
        // in place of the per-field places.
        var (form, card) = Ui.Dialog(canvas, "UIE_SignIn", new Vector2(1000, 720), dim: true);
        Ui.Text(card, "Sign In Title", "Sign in", 60, Ui.Top, new Vector2(0, -60), new Vector2(900, 90), bold: true);
        Ui.Text(card, "Sign In Body", "Your account's e-mail address and password.", 32, Ui.Top, new Vector2(0, -150), new Vector2(900, 50), Ui.Neutral);
        login.signInEmailIF = Ui.InputField(card, "Sign In Email Field", "E-mail address", Ui.Top, new Vector2(0, -230), new Vector2(840, 84), ContentType.EmailAddress);
        login.signInPasswordIF = Ui.InputField(card, "Sign In Password Field", "Password", Ui.Top, new Vector2(0, -350), new Vector2(840, 84), ContentType.Password);
        login.signInStatus = Ui.Text(card, "Sign In Status", "", 30, Ui.Top, new Vector2(0, -460), new Vector2(900, 50), Ui.Negative, bold: true);
        login.signInSubmitButton = Ui.Button(card, "Sign In Submit Button", "Sign in", Ui.Bottom, new Vector2(-190, 70), new Vector2(400, 110), Ui.Positive);
        form.cancelButton = Ui.Button(card, "Sign In Close Button", "Close", Ui.Bottom, new Vector2(230, 70), new Vector2(300, 110), Ui.Neutral, () => form.Hide());
        login.UIE_SignIn = form;

        // Shares its place with the link notice and the not-saving banner, so they cover one
        // another if shown together. It starts hidden, and the login component holds it.
        var notice = Ui.Rect(canvas, "Signed Out Notice", Ui.TopLeft, ToastPlace, ToastSize, active: false);
        Ui.Image(notice, GameArt.RoundedPanel, Ui.Ink, sliced: true);
        Ui.Text(notice, "Signed Out Text", "Your sign-in was refused: you play as this device. Sign in again to keep your place.", 26,
            Ui.Center, Vector2.Zero, new Vector2(568, 68), Color.white);
        login.signedOutNotice = notice;
    }

    /// <summary>
    /// Builds two dialogs that follow one another. Neither asks for dimming, as the other dialogs
    /// do; the menu controller gets a separate backdrop in UIE_Fade.
    /// </summary>
    static void BuildConsent(GameObject canvas, MenuController menu)
    {
        menu.UIE_Fade = Ui.Backdrop(canvas, "UIE_Fade");
        var (consent, card) = Ui.Dialog(canvas, "UIE_Consent", new Vector2(1100, 640));
        Ui.DialogTitle(card, "Consent Title", "Welcome aboard!");
        Ui.DialogBody(card, "Consent Body",
            "We keep your progress, your settings and a device identifier on this computer, and send your display name and total points to the game's leaderboard service.",
            36);
        // Created before the first dialog's button, because that button's handler captures this
        // panel.
        var (adConsent, adCard) = Ui.Dialog(canvas, "UIE_AdConsent", new Vector2(1100, 560));
        // The handlers are listed in step order: tell the menu, close this dialog, open the ad
        // one.
        Ui.DialogButtons(card, ("Consent Agree Button", "I agree", Ui.Positive, [menu.OnClick_ConsentAgreed, () => consent.Hide(), () => adConsent.Show()]));
        Ui.DialogTitle(adCard, "Ad Consent Title", "About ads");
        Ui.DialogBody(adCard, "Ad Consent Body", "Every third level may show a short advertisement between levels. It keeps the game free.", 36);
        // No Hide is listed here, unlike the first dialog, so closing this panel is left to the
        // menu, which gets it through UIE_AdConsent.
        Ui.DialogButtons(adCard, ("Ad Consent Agree Button", "OK", Ui.Positive, [menu.OnClick_AdConsentAgreed]));
        menu.UIE_Consent = consent;
        menu.UIE_AdConsent = adConsent;
    }
}

/// <summary>Scene parts the screens share.</summary>
public static class Scenery
{
    /// <summary>
    /// Returns the object rather than the camera component so that callers can add more to it, as
    /// the menu does with its music source.
    /// </summary>
    public static GameObject Camera(Scene scene, Color background, Vector3? position = null)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.tag = "MainCamera";
        // Only a missing position falls back to ten units behind the origin on z; an explicit zero
        // vector is used as given.
        obj.transform.position = position ?? new Vector3(0, 0, -10);
        obj.AddComponent<Camera>().backgroundColor = background;
        return obj;
    }
}
