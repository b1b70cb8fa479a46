using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>
/// Puts the last match's podium into the lobby when the room comes back from a match: on the master client, a
/// board of three pedestals behind the mascots, filled by <see cref="LastGameBoard.PopulatePodium"/>.
/// </summary>
public static class LobbyPodium
{
    public const string LobbyScene = "Launcher";

    sealed class Watching;

    /// <summary>Starts watching this world's scene loads (once per world).</summary>
    public static void Watch(World world)
    {
        if (world.Get<Watching>() != null) return;
        world.Set(new Watching());
        world.Scenes.Loaded += (scene, _) =>
        {
            if (scene.name != LobbyScene || !Network.InRoom || !Network.IsMasterClient) return;
            var gm = GameManager.Instance;
            if (gm == null || gm.lastGamePlaces.Count == 0) return;
            Build(World.Current).PopulatePodium();
        };
    }

    /// <summary>The podium board: second, first and third place left to right, the winner's pedestal tallest.</summary>
    public static LastGameBoard Build(World world) => world.Build(() =>
    {
        var canvas = Ui.WorldCanvas(world, "LastGameBoard", new Vector2(900f, 520f), 0.003f);
        canvas.transform.position = new Vector3(0f, 2.9f, 5.6f);
        var root = canvas.GetComponent<RectTransform>()!;
        var title = Ui.Label(root, "Title", "Last match", 56f, TextAlignment.Center, new Color(0.12f, 0.12f, 0.16f));
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(700f, 80f), new Vector2(0f, -40f));
        title.bold = true;
        var podium = Ui.Element(root, "Podium");
        podium.Stretch();
        // Hierarchy order is place order; the x offsets lay them out as a podium.
        foreach (var (x, height) in new[] { (0f, 260f), (-290f, 200f), (290f, 150f) })
        {
            var entry = Ui.Element(podium, "Place").gameObject.Add<LastWinner>();
            var rect = entry.GetComponent<RectTransform>()!;
            rect.Place(new Vector2(0.5f, 0f), new Vector2(260f, height + 150f), new Vector2(x, 0f), new Vector2(0.5f, 0f));
            var pedestal = Ui.Panel(rect, "Pedestal", new Color(1f, 0.97f, 0.9f, 0.95f), 18f, 6f);
            pedestal.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(240f, height), Vector2.Zero, new Vector2(0.5f, 0f));
            var picture = Ui.Panel(rect, "Picture", new Color(1f, 1f, 1f, 1f), 60f, 4f);
            picture.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(120f, 120f), new Vector2(0f, height + 10f), new Vector2(0.5f, 0f));
            picture.preserveAspect = true;
            var name = Ui.Label(pedestal, "Name", "", 34f, TextAlignment.Center, new Color(0.12f, 0.12f, 0.16f));
            name.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(230f, 50f), new Vector2(0f, -36f));
            name.richText = false;
            name.enableAutoSizing = true;
            entry.playersName = name;
            entry.playerImage = picture;
        }
        var board = canvas.gameObject.Add<LastGameBoard>();
        board.podium = podium.transform;
        board.avatarChoose = world.FindObjectOfType<AvatarChoose>(true);
        var crown = StickerArt.ArtistWin.first;
        board.ffTexture = Sprite.Create(crown, new Rect(0, 0, crown.width, crown.height), new Vector2(0.5f, 0.5f));
        return board;
    });
}
