using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>Builds the daily screen: the day's level and its play button, the day's ten best runs with a Watch button each, and the player's place.</summary>
public static class DailyScene
{
    /// <summary>The "Daily challenge" button of the menu and the map: it opens the daily screen.</summary>
    public static Button Button(GameObject parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var runtime = parent.scene.runtime;
        // The long label at the smallest size a button's label has, to fit the menu's narrow button.
        return Ui.Button(parent, "Daily Button", "Daily challenge", anchor ?? Ui.Top, position, size, Ui.Neutral,
            () => runtime.scenes.LoadScene(DailyService.Screen)).LabelSize(Ui.MinLabelSize);
    }

    public static void Register(Runtime runtime, DailyService daily) => runtime.scenes.Register(DailyService.Screen, scene => Build(scene, daily));

    static void Build(Scene scene, DailyService daily)
    {
        Scenery.Camera(scene, Color.FromHex("#1B2838"));
        var canvas = Ui.Canvas(scene, "Daily Canvas");
        Ui.Image(Ui.Stretch(canvas, "Daily Backdrop"), GameArt.Backdrop, Color.FromHex("#CFE3F5"));
        var board = scene.CreateObject("Daily Board").AddComponent<DailyBoardController>();
        board.daily = daily;
        board.title = Ui.Text(canvas, "Daily Title", "", 56, Ui.Top, new Vector2(0, -30), new Vector2(1800, 90), Color.white, bold: true, outline: true);

        var list = Ui.Rect(canvas, "Daily List", Ui.Top, new Vector2(0, -140), new Vector2(1100, 740));
        Ui.Image(list, GameArt.RoundedPanel, Ui.PanelDark, sliced: true);
        board.names = new Text[DailyService.TopCount];
        board.scores = new Text[DailyService.TopCount];
        board.watchButtons = new Button[DailyService.TopCount];
        for (int i = 0; i < DailyService.TopCount; i++)
        {
            int row = i;
            float y = -30 - i * 70;
            board.names[i] = Ui.Text(list, $"Daily Row {i + 1} Name", "", 36, Ui.TopLeft, new Vector2(40, y), new Vector2(620, 64), Color.white, TextAnchor.MiddleLeft);
            board.scores[i] = Ui.Text(list, $"Daily Row {i + 1} Score", "", 36, Ui.TopLeft, new Vector2(660, y), new Vector2(160, 64), Color.white, TextAnchor.MiddleRight, bold: true);
            board.watchButtons[i] = Ui.Button(list, $"Daily Row {i + 1} Watch", "Watch", Ui.TopLeft, new Vector2(860, y - 4), new Vector2(200, 56), Ui.Accent, () => board.OnClick_Watch(row));
        }
        board.empty = Ui.Text(list, "Daily Empty", "", 36, Ui.Top, new Vector2(0, -200), new Vector2(900, 120), new Color(1, 1, 1, 0.8f));
        // Between the two buttons, below the list: the player's place, and what the board is doing.
        board.own = Ui.Text(canvas, "Daily Own Place", "", 40, Ui.Bottom, new Vector2(0, 95), new Vector2(900, 56), Ui.Ink, bold: true);
        board.status = Ui.Text(canvas, "Daily Status", "", 30, Ui.Bottom, new Vector2(0, 40), new Vector2(900, 50), Ui.Ink);

        var play = Ui.Button(canvas, "Daily Play Button", "Play", Ui.BottomRight, new Vector2(-40, 40), new Vector2(420, 110), Ui.Positive, board.OnClick_Play);
        board.playLabel = play.GetComponentInChildren<Text>();
        var back = Ui.Button(canvas, "Daily Back Button", "Menu", Ui.BottomLeft, new Vector2(40, 40), new Vector2(280, 100), Ui.Neutral, board.OnClick_Menu);
        EscapeShortcut.AddTo(board.gameObject, back);
    }
}
