using System.Numerics;
using Engine;
using Quorvel;

/// <summary>
/// The drag-and-drop tutorial: every 5 s a hand moves to a commuter, then hand and commuter travel
/// together to the door and the commuter vanishes. Its last button leads into the first city the first time.
/// </summary>
public sealed class TutorialController : Component
{
    public GameObject? hand;
    public GameObject commuter = null!;
    public GameObject targetDoor = null!;
    Vector2 startComm;
    Vector2 startHand;

    protected override void Start()
    {
        time.timeScale = 1f;
        var c = commuter.transform.position;
        startComm = new Vector2(c.X, c.Y);
        if (hand != null)
        {
            var h = hand.transform.position;
            startHand = new Vector2(h.X, h.Y);
        }
        CancelInvoke();
        InvokeRepeating(nameof(DragAndDropOnDoor), 0f, 5f);
    }

    public void DragAndDropOnDoor()
    {
        log.Info("DragAndDropOnDoor");
        commuter.SetActive(true);
        commuter.transform.position = new Vector3(startComm, 0);
        if (hand != null) hand.transform.position = new Vector3(startHand, 0);

        var door = targetDoor.transform.position;
        var sequence = tweens.Sequence();
        if (hand != null)
        {
            sequence.Append(tweens.Move(hand.transform, new Vector3(startComm, 0), 1f));
            sequence.Append(tweens.Move(hand.transform, door, 3f));
        }
        sequence.Insert(1f, tweens.Move(commuter.transform, door, 3f));
        sequence.OnComplete(() => commuter.SetActive(false));
    }

    public void OnClick_LoadScene(string sceneName) => scenes.LoadScene(sceneName);

    public void OnClick_LoadSceneLastTutorial(string sceneName)
    {
        if (prefs.HasKey(PrefKeys.Tutorial)) scenes.LoadScene(sceneName);
        else
        {
            scenes.LoadScene(PrefKeys.LocationScene(1));
            prefs.SetInt(PrefKeys.Tutorial, 1);
        }
    }
}
