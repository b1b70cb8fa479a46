/*
 * Follows one phone through its pause menu in an in-memory match with a headset: open, check the
 * stored volume, close, open again and leave the room. Clicks go through the UI, and the test runs
 * the party on after each so that the result can show.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Round;

public sealed class PauseMenuTests
{
    [Fact]
    public void The_phones_pause_button_opens_its_stored_settings_and_leaves_the_room_from_there()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var ada = party.AddPhones(1)[0];
        // Must be set before Start, so the volumes are stored by the time the scene's settings
        // load. The two values differ, so a slider reading the wrong one shows up.
        party.BeforeSceneLoad = c =>
        {
            PlayerPrefs.SetFloat("VolumeMaster", 0.5f);
            PlayerPrefs.SetFloat("VolumeBG", 0.25f);
        };
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        party.Run(0.5);

        var pause = ada.Find<PauseMenu>()!;
        // Passing true includes inactive objects; the hidden button couldn't be found otherwise.
        Assert.False(artist.Net(() => artist.World.FindObjectOfType<PauseMenu>(true)!.gameObject.activeSelf), "no pause button on the headset");
        ada.ClickUi(pause.gameObject);
        party.Run(0.2);
        Assert.True(pause.pausePanel!.activeSelf);
        var settings = ada.Net(() => Settings.Active(false)!);
        Assert.Equal(0.25f, settings.sliderMusic!.value, 4);
        Assert.Equal("25%", settings.sliderMusic.GetComponent<VolumeMobile>()!.volText!.text);

        ada.ClickUi(Named(ada, "CloseButton"));
        party.Run(0.2);
        Assert.False(pause.pausePanel.activeSelf);

        ada.ClickUi(pause.gameObject);
        party.Run(0.2);
        ada.ClickUi(Named(ada, "LeaveButton"));
        party.RunUntil("Ada has left the room", () => !ada.Net(() => Network.InRoom), 5);
        party.RunUntil("the artist sees her go", () => artist.Net(() => Network.CurrentRoom!.PlayerCount) == 1, 5);
    }

    /// <summary>
    /// Finds active objects only, so the panel has to be open first. First throws when nothing
    /// matches.
    /// </summary>
    static GameObject Named(MatchClient c, string name) =>
        c.Net(() => c.World.AllObjects().First(o => o.name == name && o.activeInHierarchy));
}
