/*
 * Builds a small playable picture of one move and hands its parts to the controller that runs it.
 * Register stores Build under the scene's name; Build then lays out the station sprites by sorting
 * order, creates the door, commuter and hand, and gives all three to a TutorialController. The
 * canvas comes last, because its two buttons call that controller. World objects are placed in
 * world units, the card and buttons in canvas units from their anchors.
 */
using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>Builds the drag-and-drop tutorial: a door, a commuter of its kind, a hand that shows the move, and what to do in words.</summary>
public static class TutorialScene
{
    public const string Name = "DragAndDrop";

    public static void Register(Runtime runtime) => runtime.scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        // The camera looks above the station, so the explanation card at the top of the screen clears the train's roof.
        var view = new Vector3(0, 1.6f, -10);
        Scenery.Camera(scene, Color.FromHex("#2B3A4A"), view);
        // Centred on the camera's height, so raising the view does not uncover an edge; the
        // platform and train keep their own world heights.
        Sprite(scene, "Background", GameArt.Background, new Vector3(0, view.Y, 0), -100, new Vector2(19.4f, 10.9f));
        Sprite(scene, "Platform", GameArt.Platform, new Vector3(0, -2.4f, 0), -90, new Vector2(19.4f, 6.2f));
        Sprite(scene, "Train", GameArt.Train, new Vector3(0, 2.6f, 0), -50, new Vector2(18.6f, 3.1f));
        // An empty parent for panel and icon, so the controller gets the door as one object. It is
        // positioned first because both children are placed from its world position.
        var door = scene.CreateObject("Target Door");
        door.transform.position = new Vector3(3.5f, 2.2f, 0);
        Sprite(scene, "Door Panel", GameArt.Door, door.transform.position, -40, null, door.transform);
        Sprite(scene, "Door Icon", GameArt.DoorIcon(1), door.transform.position + new Vector3(0, 0.65f, 0), -20, null, door.transform);

        // Kind 1 here must match the DoorIcon(1) above, or the demonstration would show a wrong
        // match.
        var commuter = Sprite(scene, "Demo Commuter", GameArt.Commuter(1), new Vector3(-3.5f, -2.2f, 0), 20).gameObject;
        LevelScene.Shadow(commuter);
        var hand = Sprite(scene, "Hand", GameArt.Hand, new Vector3(-6.5f, -4f, 0), 30).gameObject;

        var tutorial = scene.CreateObject("Tutorial").AddComponent<TutorialController>();
        tutorial.commuter = commuter;
        tutorial.hand = hand;
        tutorial.targetDoor = door;

        var canvas = Ui.Canvas(scene, "Tutorial Canvas");
        // The 230 high card holds the title (20 + 70 from the top) and the body (25 + 110 from the
        // bottom), which leaves 5 between them; longer text needs a taller card.
        var card = Ui.Rect(canvas, "Explanation", Ui.Top, new Vector2(0, -30), new Vector2(1500, 230));
        Ui.Image(card, GameArt.RoundedPanel, new Color(1, 1, 1, 0.93f), sliced: true);
        Ui.Text(card, "Explanation Title", "How to play", 56, Ui.Top, new Vector2(0, -20), new Vector2(1400, 70), bold: true);
        Ui.Text(card, "Explanation Body", "Press a commuter, drag it onto the door with the same sign and let go. Right door: a point. Wrong door: a point off. Gold stars fit every door.",
            32, Ui.Bottom, new Vector2(0, 25), new Vector2(1400, 110));
        Ui.Button(canvas, "Tutorial Back Button", "Menu", Ui.BottomLeft, new Vector2(40, 40), new Vector2(280, 100), Ui.Neutral, () => tutorial.OnClick_LoadScene(MenuScene.Name));
        Ui.Button(canvas, "Tutorial Play Button", "Let's go!", Ui.BottomRight, new Vector2(-40, 40), new Vector2(380, 120), Ui.Positive,
            () => tutorial.OnClick_LoadSceneLastTutorial(WorldMapScene.Name));
        Ads.AddTo(scene);
    }

    /// <summary>
    /// Places a sprite by world position, even under a parent. Without a cover size the scale stays
    /// as created.
    /// </summary>
    static SpriteRenderer Sprite(Scene scene, string name, Sprite sprite, Vector3 position, int order, Vector2? cover = null, Transform? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.transform.position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        // Each axis is scaled on its own, so the picture fills the size exactly and may be
        // distorted: one 2 by 2 units covering 6 by 3 gets scale 3 by 1.5.
        if (cover is Vector2 size)
        {
            var s = sprite.worldSize;
            obj.transform.localScale = new Vector3(size.X / s.X, size.Y / s.Y, 1);
        }
        return r;
    }
}
