/*
 * Checks that the canvas texts of a phone stay readable in the lobby and in a running match.
 * TooSmall lists the labels under the limit, and both lists go into one failure message, so a
 * single run names the offenders of both scenes.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Tests.Harness;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class PhoneTextSizeTests
{
    /// <summary>The phone window's size: every text must be at least 14 pixels tall there.</summary>
    const int PhoneWidth = 540, PhoneHeight = 960;
    const float MinPixels = 14f;

    /// <summary>
    /// Pixel height is the font size times the canvas scale for the phone window, so size 28 at
    /// scale 0.5 just passes. World-space canvases are left out because the window does not set
    /// their size. The 0.01 absorbs float rounding.
    /// </summary>
    static List<string> TooSmall(World w) => Do(w, () => w.FindObjectsOfType<TextLabel>(true)
        .Select(t => (Label: t, Canvas: t.canvas))
        .Where(x => x.Canvas != null && x.Canvas.renderMode != RenderMode.WorldSpace)
        .Select(x => (x.Label, Pixels: x.Label.fontSize * x.Canvas!.ScaleFor(PhoneWidth, PhoneHeight)))
        .Where(x => x.Pixels < MinPixels - 0.01f)
        .Select(x => $"{x.Label.gameObject.name} ({x.Label.transform.parent?.name}): {x.Pixels:0.0} px")
        .ToList());

    [Fact]
    public void Every_phone_text_of_the_lobby_and_the_game_is_at_least_14_pixels()
    {
        using var party = InMemory();
        var phone = party.Boot("phone", headset: false, nickName: "Ann");
        party.RunUntilLobby(phone);
        var lobby = TooSmall(phone);

        using var match = MatchParty.InMemory();
        match.AddHeadset();
        var p = match.AddPhones(1)[0];
        match.Start();
        match.Run(1);
        var game = TooSmall(p.World);

        Assert.True(lobby.Count + game.Count == 0, "lobby: " + string.Join("; ", lobby) + " | game: " + string.Join("; ", game));
    }
}
