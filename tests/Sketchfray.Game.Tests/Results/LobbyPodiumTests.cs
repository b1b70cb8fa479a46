/*
 * Plays a one-round match to its end and checks that the master's lobby then shows a podium in the
 * order of the session's lastGamePlaces. The board is not built by the test: it has to be there
 * once the lobby scene has loaded.
 */
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Results;

public sealed class LobbyPodiumTests
{
    [Fact]
    public void Back_in_the_lobby_the_master_shows_the_podium_of_the_match_just_played()
    {
        using var r = new ResultsParty(phones: 2);
        r.ToDrawing();
        r.Phones[0].Type(r.Word);
        r.Party.Run(1);
        r.Phones[1].Type(r.Word);
        // The harness's phones do not follow scene loads by themselves; the master's lobby is what matters here.
        r.Party.RunUntil("the master back in the lobby", () => r.Artist.Scene == LobbyPodium.LobbyScene, 120);
        r.Party.Run(0.5);

        var board = r.Artist.Find<LastGameBoard>();
        Assert.NotNull(board);
        var places = r.Artist.Session!.lastGamePlaces.Keys.ToArray();
        // Two phones and the artist make three places, just enough to fill the podium.
        Assert.Equal(3, places.Length);
        Assert.Equal(places, board.winnersTable.Select(w => w.playersName!.text));
        Assert.All(board.winnersTable, w => Assert.True(w.gameObject.activeInHierarchy));
    }
}
