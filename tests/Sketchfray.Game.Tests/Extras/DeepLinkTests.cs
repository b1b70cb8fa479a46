/*
 * Checks how a phone takes a room code from a link, both when the link starts the app and when it
 * arrives while the app is running. DeepLinkHandler reads the code and puts it in the lobby's room
 * field, loading the lobby first if another scene is open. A link only fills the field and the
 * player still presses join, whereas a bare code at start-up joins by itself. The handler outlives
 * scene loads, so pending links and the host-closed news must be used up once and then cleared.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Extras;

public sealed class DeepLinkTests
{
    static string Field(World phone) => Do(phone, () => Get<Launcher>(phone).newRoomInput!.text);

    /// <summary>
    /// The code goes into the link in lower case but is expected in the field as the host's room
    /// name, so it must be converted. In the second form, the trailing ?utm=chat must be cut off.
    /// </summary>
    [Theory]
    [InlineData("https://codes.example/join?{0}")]
    [InlineData("https://codes.example/join?{0}?utm=chat")]
    [InlineData("sketchfray://join/{0}")]
    public void A_link_that_starts_the_app_fills_in_the_code_and_the_player_joins(string link)
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        // The room has to exist before the phone boots, because its code is part of the start-up
        // link.
        var code = party.HostFromHeadset(headset);
        var (phone, log) = ExtrasParty.BootPhoneWith(party, "Ann", string.Format(link, code.ToLowerInvariant()));
        party.RunUntilLobby(phone);
        party.Run(1);
        Assert.Equal(code, Field(phone));
        Assert.False(NetOf(phone).InRoom, "the player still confirms the join");

        Do(phone, () => Get<Launcher>(phone).MobilePressedJoin());
        party.RunUntil("Ann in the room", () => NetOf(phone).InRoom && NetOf(phone).CurrentRoom!.Name == code);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The values cover a digit, five letters, markup, a symbol and spaces. Several are exactly
    /// four characters long, so checking the length alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("sketchfray://join/AB1D")]
    [InlineData("https://codes.example/join?ABCDE")]
    [InlineData("https://codes.example/join?<b>X")]
    [InlineData("AB$D")]
    [InlineData("A B ")]
    public void A_malformed_code_is_refused_with_one_line(string value)
    {
        using var party = InMemory();
        var (phone, log) = ExtrasParty.BootPhoneWith(party, "Ann", value);
        party.RunUntilLobby(phone);
        party.Run(2);
        Assert.Equal("", Field(phone));
        Assert.False(NetOf(phone).InRoom);
        // Still disconnected after two seconds in the lobby: a refused code must not start a
        // connection.
        Assert.Equal(ClientState.Disconnected, NetOf(phone).State);
        Assert.Single(log.Errors, e => e.Contains("four letters", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bare_code_still_joins_at_start_up()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var (phone, _) = ExtrasParty.BootPhoneWith(party, "Ann", code);
        // No join button is pressed here, so the bare code alone has to bring the phone into the
        // room.
        party.RunUntil("Ann in the room", () => NetOf(phone).InRoom);
        Assert.Equal(code, NetOf(phone).CurrentRoom!.Name);
    }

    [Fact]
    public void A_link_opened_in_the_lobby_fills_in_at_once_and_one_without_a_code_changes_nothing()
    {
        using var party = InMemory();
        var phone = party.Boot("ann", headset: false, nickName: "Ann");
        party.RunUntilLobby(phone);
        var handler = Get<DeepLinkHandler>(phone);
        Assert.Equal(DeepLinkHandler.NoLink, handler.deeplinkURL);
        Assert.Equal("Launcher", handler.currScene);

        // A link without a code leaves the field empty and the stored link at NoLink, so nothing
        // is left pending for a later lobby load.
        Do(phone, () => handler.onDeepLinkActivated("https://codes.example/join"));
        Assert.Equal("", Field(phone));
        Assert.Equal(DeepLinkHandler.NoLink, handler.deeplinkURL);

        Do(phone, () => handler.onDeepLinkActivated("https://codes.example/join?WXYZ"));
        Assert.Equal("WXYZ", Field(phone));
        // The field was filled on the spot, so no join is left pending and no scene load is
        // needed.
        Assert.False(handler.needToJoin);
        Assert.Equal("Launcher", SceneOf(phone));
    }

    [Fact]
    public void One_handler_survives_lobby_reloads_and_the_host_closed_news_shows_once()
    {
        using var party = InMemory();
        var phone = party.Boot("ann", headset: false, nickName: "Ann");
        party.RunUntilLobby(phone);
        var handler = Get<DeepLinkHandler>(phone);

        // The news is handed over before the lobby loads and must appear once that load is done.
        Do(phone, handler.hostClosedGame);
        Do(phone, () => SceneManager.LoadScene("Launcher"));
        party.RunUntilLobby(phone);
        party.Run(0.5);
        Assert.Same(handler, Get<DeepLinkHandler>(phone));
        // The search includes inactive objects, so a duplicate handler that was merely switched
        // off would also be caught.
        Assert.Single(Do(phone, () => phone.FindObjectsOfType<DeepLinkHandler>(true)));
        Assert.Equal(DeepLinkHandler.NoLink, handler.deeplinkURL);
        Assert.Single(Gm(phone)!.popupHistory, p => p == "Host closed the game.");

        // A second reload with no new news must not show the popup again.
        Do(phone, () => SceneManager.LoadScene("Launcher"));
        party.RunUntilLobby(phone);
        party.Run(0.5);
        Assert.Single(Gm(phone)!.popupHistory, p => p == "Host closed the game.");
    }

    [Fact]
    public void A_link_opened_outside_the_lobby_loads_it_and_fills_in_there()
    {
        using var party = InMemory();
        var phone = party.Boot("ann", headset: false, nickName: "Ann");
        party.RunUntilLobby(phone);
        var handler = Get<DeepLinkHandler>(phone);
        Do(phone, () => SceneManager.LoadScene(Sketchfray.Game.Scenes.OpeningSceneBuilder.SceneName));
        party.Run(0.05);
        // The test itself never loads the lobby after this call, so the handler must do it and
        // keep the code until the field exists.
        Do(phone, () => handler.onDeepLinkActivated("sketchfray://join/QRST"));
        party.RunUntilLobby(phone);
        party.Run(0.5);
        Assert.Equal("QRST", Field(phone));
        Assert.False(handler.needToJoin);
    }
}
