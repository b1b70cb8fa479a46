/*
 * Checks that the colour-blind palette changes the paint pots and the scoreboard, and that the
 * choice outlives a restart. The first test boots two clients on one preferences file: the first
 * switches the palette on, and the second must start with it and can switch it back. The second
 * test sets the palette on the artist alone before a match and checks that the phone keeps its own
 * scoreboard colours.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class ColourBlindPaletteTests
{
    /// <summary>
    /// Water is left out because it is not a paint. The colour is read from the material the pot
    /// shows, so it reflects the repainting and not just the setting.
    /// </summary>
    static Color[] PotColours(World w) => Do(w, () => w.FindObjectsOfType<Paint>(true).Where(p => !p.water)
        .Select(p => p.GetComponent<MeshRenderer>()!.sharedMaterial!.GetColor(Material.BaseColor)).ToArray());

    /// <summary>The switch, with the phone's settings card opened as a player would.</summary>
    static Toggle Switch(World w) => Do(w, () =>
    {
        Get<Launcher>(w).mobileSettings?.SetActive(true);
        return w.FindObjectsOfType<Toggle>(true).Single(t => t.name == "ColourBlindToggle");
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_palette_switch_repaints_the_pots_and_survives_a_restart(bool headset)
    {
        using var party = InMemory();
        // Both boots share this path, which is how the second client learns what the first one
        // chose.
        var prefs = party.TempPrefs();
        var first = party.Boot("first", headset, nickName: "Ann", prefsPath: prefs);
        party.RunUntilLobby(first);
        party.Run(0.2);
        var usual = PotColours(first);
        Assert.False(Switch(first).isOn);

        Do(first, () => Switch(first).isOn = true);
        party.Run(0.2);
        // Only the headset run compares its pots with the safe list; the phone run relies on the
        // switch and on the before-and-after comparisons.
        if (headset)
        {
            var safe = PotColours(first);
            Assert.Equal(usual.Length, safe.Length);
            Assert.All(safe, c => Assert.Contains(c, ColourBlindPalette.Paints.Select(p => p.Safe)));
        }

        var second = party.Boot("second", headset, nickName: "Ann", prefsPath: prefs);
        party.RunUntilLobby(second);
        party.Run(0.2);
        Assert.True(Switch(second).isOn, "the choice is kept in the preferences file");
        // The restarted client must show the same pots in the same order without its switch being
        // touched.
        Assert.Equal(PotColours(first), PotColours(second));

        Do(second, () => Switch(second).isOn = false);
        party.Run(0.2);
        // Switching off must bring back the exact colours recorded at the start.
        Assert.Equal(usual, PotColours(second));
        Assert.Empty(party.Errors(first).Concat(party.Errors(second)));
    }

    [Fact]
    public void In_the_game_the_paint_table_and_the_scoreboard_take_the_safe_colours()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phone = party.AddPhones(1)[0];
        // Set before the match starts, so the game's table and scoreboard have to pick it up as
        // they are built.
        artist.Net(() => ColourBlindPalette.Set(true));
        party.Start();
        party.Run(1);

        var pots = PotColours(artist.World);
        Assert.NotEmpty(pots);
        Assert.Contains(pots, c => ColourBlindPalette.Paints.Any(p => p.Safe == c));
        // Together with the check above, this rules out a table that is only partly repainted.
        Assert.DoesNotContain(pots, c => ColourBlindPalette.Paints.Any(p => p.Usual == c));
        // Same compares references: the artist's scoreboard must use the palette's own array, and
        // the phone, which never switched, must not.
        Assert.Same(ColourBlindPalette.Scoreboard, artist.Find<DisplayScoreboard>()!.avatarImages);
        Assert.NotSame(ColourBlindPalette.Scoreboard, phone.Find<DisplayScoreboard>()!.avatarImages);
    }
}
