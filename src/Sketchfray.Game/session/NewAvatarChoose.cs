/*
 * Steps a mascot index with two arrow buttons and sends each pick to all clients as an
 * updateAvatar call under the local nickname; selected changes at once, without waiting for an
 * answer.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The arrow-driven mascot picker; clashes are settled by the session manager's rule.</summary>
public sealed class NewAvatarChoose : Behaviour
{
    public GameManager? gameManager;
    public Button? leftButton, rightButton;
    public int numOptions = AvatarChoose.MascotCount;
    public int selected;

    public override void Start()
    {
        gameManager ??= GameManager.Instance;
        leftButton?.onClick.AddListener(() => changeSelection(-1));
        rightButton?.onClick.AddListener(() => changeSelection(1));
    }

    /// <summary>
    /// Adding numOptions keeps a step left of zero from going negative: with 5 options, 0 and -1
    /// give (5 + 0 - 1) % 5 = 4.
    /// </summary>
    public void changeSelection(int change) => select((numOptions + selected + change % numOptions) % numOptions);

    public void select(int i)
    {
        if (i < 0 || i >= numOptions) return;
        selected = i;
        Log.Info("Selected " + i);
        var gm = gameManager ?? GameManager.Instance;
        gm?.networkView?.RPC(nameof(GameManager.updateAvatar), RpcTarget.All, Network.NickName, i);
    }
}
