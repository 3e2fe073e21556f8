using System.Globalization;
using BackendClient;
using Engine;
using Wire;

namespace Quorvel;

/// <summary>
/// The daily screen: the day's level, the button that plays it, the day's ten best runs from the
/// back-end with a Watch button each, and the player's own place.
/// </summary>
public sealed class DailyBoardController : Component
{
    public DailyService daily = null!;
    public Text? title, status, own;
    /// <summary>Inside the list while it has no rows.</summary>
    public Text? empty;
    public Text? playLabel;
    public Text[] names = [], scores = [];
    public Button[] watchButtons = [];

    public static readonly Color OwnRowColor = Color.FromHex("#F7C948");

    readonly string?[] runIds = new string?[DailyService.TopCount];
    bool fetchingRun;

    protected override void Start()
    {
        var day = daily.challenge;
        SetText(title, $"Daily challenge {day.dateText}: {Quorvel.Scenes.WorldMapScene.CityNames[day.city - 1]}, level {Number(day.level)}");
        SetText(playLabel, daily.RecordSent(day) ? "Practice" : "Play");
        for (int i = 0; i < watchButtons.Length; i++) watchButtons[i].gameObject.SetActive(false);
        if (daily.board == null)
        {
            SetText(empty, "The daily board needs the back-end; you can still play.");
            return;
        }
        if (daily.waitsForConsent)
        {
            // A first start opened on this screen: nothing is sent before the player agrees in the menu.
            SetText(empty, "Open the menu and agree to the terms to see the day's best runs.");
            return;
        }
        SetText(status, "Loading the day's best runs…");
        var board = daily.board;
        daily.WhenLoggedIn(() => board.GetDailyTop(day.dateText, 0, DailyService.TopCount, top => Show(day, top), NotRead), NotRead);
    }

    void NotRead(BackendError e)
    {
        if (gameObject.isDestroyed) return;
        log.Warning($"The daily board could not be read: {e.ErrorReport()}");
        // In the list, where the runs would be: the line under it has room for a short word only.
        SetText(status, "");
        SetText(empty, $"The day's best runs could not be read: {DailyService.Reason(e)}. You can still play.");
    }

    void Show(DailyChallenge day, DailyTopResponse top)
    {
        if (gameObject.isDestroyed) return;
        SetText(status, "");
        SetText(empty, top.Entries.Count == 0 ? "No run ranked yet today: be the first." : "");
        for (int i = 0; i < names.Length; i++)
        {
            var entry = i < top.Entries.Count ? top.Entries[i] : null;
            SetText(names[i], entry == null ? "" : $"{Number(entry.Position + 1)}. {(entry.DisplayName.Length > 0 ? entry.DisplayName : "Anonymous")}");
            SetText(scores[i], entry == null ? "" : Number(entry.Score));
            runIds[i] = entry?.RunId;
            // The player's own run stands out in the list.
            var ink = entry != null && entry.RunId == top.Own?.RunId ? OwnRowColor : Color.white;
            names[i].color = ink;
            scores[i].color = ink;
            watchButtons[i].gameObject.SetActive(entry != null);
        }
        SetText(own, top.Own is { } mine ? $"Your place: {Number(mine.Position + 1)} with {Number(mine.Score)}" : "You have no ranked run today yet.");
        // A record run on the board makes the next run practice, though this machine did not send it.
        if (top.Own != null && !daily.RecordSent(day))
        {
            daily.NoteRecordSent(day);
            SetText(playLabel, "Practice");
        }
    }

    public void OnClick_Play() => daily.Play();

    public void OnClick_Menu() => scenes.LoadScene("Menu");

    public void OnClick_Watch(int row)
    {
        if (fetchingRun || daily.board == null || runIds[row] is not string id) return;
        fetchingRun = true;
        SetText(status, "Fetching the run…");
        daily.board.GetDailyRun(id, text =>
        {
            fetchingRun = false;
            try { daily.Watch(DailyRun.Parse(text)); }
            catch (DailyRunException e)
            {
                log.Warning($"The daily run {id} cannot be played: {e.Message}");
                SetText(status, "That run cannot be played here.");
            }
        }, e =>
        {
            fetchingRun = false;
            log.Warning($"The daily run {id} could not be fetched: {e.ErrorReport()}");
            SetText(status, "The run could not be fetched: " + DailyService.Reason(e));
        });
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
