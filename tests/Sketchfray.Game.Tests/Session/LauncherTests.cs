/*
 * Drives the lobby's hosting and joining from code entry to the room, and through the ways a join
 * can fail. Each test builds a party, boots headset and phone worlds in it, and reads a world's
 * state through Do, which takes the world to act on. JoinFromPhone serves where the join should
 * succeed; TypeAndJoin only submits the code, so the test itself waits for the label or popup it
 * expects. Waiting goes through RunUntil, since results need steps of the worlds to arrive. The
 * last class repeats the basic join over loopback UDP.
 */
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class LauncherTests
{
    [Fact]
    public void Headset_hosts_under_a_fresh_code_and_a_phone_joins_it_typed_in_lower_case()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true, nickName: "Someone");
        var phone = party.Boot("phone", headset: false, nickName: "Ada");

        var code = party.HostFromHeadset(headset);
        // Four capital letters without I, which leaves 25 letters for each place.
        Assert.Matches("^[A-HJ-Z]{4}$", code);
        Assert.True(NetOf(headset).IsMasterClient);
        // The nickname given at boot, "Someone", is replaced: a headset host goes by the artist's
        // name.
        Assert.Equal(GameManager.ArtistName, NetOf(headset).NickName);
        Assert.Equal(code, Do(headset, () => Get<Launcher>(headset).roomCodeDisplayVR!.text));

        // The room is registered in capitals, so this join works only if the typed code is raised
        // to capitals first.
        party.JoinFromPhone(phone, code.ToLowerInvariant());
        Assert.Equal(code, NetOf(phone).CurrentRoom!.Name);
        Assert.Equal("Ada", NetOf(phone).NickName);
        Assert.Equal("Room Code:\n" + code, Do(phone, () => Get<Launcher>(phone).roomCodeDisplay!.text));
        // Joining alone lists the phone at the host with -1, meaning no mascot chosen yet. Start
        // checks rely on that entry to know that someone is still choosing.
        party.RunUntil("the phone's pick placeholder reaches the host", () => Gm(headset)!.avatars.ContainsKey("Ada"));
        Assert.Equal(-1, Gm(headset)!.avatars["Ada"]);
        Assert.Empty(party.Errors(headset));
        Assert.Empty(party.Errors(phone));
    }

    [Fact]
    public void A_taken_code_is_reported_and_the_headset_can_try_again_under_a_new_one()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        var taken = Do(headset, () => Get<Launcher>(headset).roomCode);
        // The squatter is a plain client of the test bed without a booted game. It occupies the
        // code the headset shows, so the headset's own attempt to create that room must fail.
        var squatter = party.Bed.AddClient("squatter");
        party.Bed.Join(squatter, taken);

        // Two start buttons exist in the headset's lobby; the one with startBool false creates the
        // room, the other starts the match.
        Do(headset, () => headset.FindObjectsOfType<VRStartButton>(true).Single(b => !b.startBool).OnSelectEnter());
        // The create control showing again is the sign that the failure was handled and a retry is
        // possible.
        party.RunUntil("the create fails", () => Do(headset, () => Get<Launcher>(headset).createRoomVR!.activeSelf));
        Assert.False(NetOf(headset).InRoom);
        var fresh = Do(headset, () => Get<Launcher>(headset).roomCode);
        Assert.NotEqual(taken, fresh);
        Assert.Matches("^[A-HJ-Z]{4}$", fresh);

        Do(headset, () => headset.FindObjectsOfType<VRStartButton>(true).Single(b => !b.startBool).OnSelectEnter());
        party.RunUntil("the headset is in its room", () => NetOf(headset).InRoom);
        Assert.Equal(fresh, NetOf(headset).CurrentRoom!.Name);
        // A single player proves that the headset made its own room and did not land in the
        // squatter's.
        Assert.Single(NetOf(headset).PlayerList);
    }

    [Fact]
    public void Codes_never_contain_I_and_differ_between_fresh_lobbies()
    {
        using var party = InMemory();
        var codes = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            var world = party.Boot("headset" + i, headset: true);
            party.RunUntilLobby(world);
            var code = Do(world, () => Get<Launcher>(world).roomCode);
            Assert.Matches("^[A-HJ-Z]{4}$", code);
            codes.Add(code);
        }
        // There are 25 to the fourth, or 390,625, codes, so repeats among 12 are unlikely. The
        // limit still tolerates two, which keeps chance from failing the test.
        Assert.True(codes.Count >= 10, $"only {codes.Count} distinct codes in 12 lobbies");
    }

    /// <summary>
    /// The cases are too short, too long, a digit among letters, and empty. Empty input has its own
    /// wording because there is nothing to quote.
    /// </summary>
    [Theory]
    [InlineData("ABC", "Invalid room code \"ABC\": a code is four letters.")]
    [InlineData("ABCDE", "Invalid room code \"ABCDE\": a code is four letters.")]
    [InlineData("AB1D", "Invalid room code \"AB1D\": a code is four letters.")]
    [InlineData("", "Invalid room code: type its four letters.")]
    public void A_code_that_is_not_four_letters_never_reaches_the_service(string code, string label)
    {
        using var party = InMemory();
        var phone = party.Boot("phone", headset: false, nickName: "Ada");
        party.TypeAndJoin(phone, code);
        party.Run(2);
        Assert.Equal(label, party.JoinLabel(phone));
        Assert.Equal("", Do(phone, () => Get<Launcher>(phone).newRoomInput!.text));
        // Disconnected and a peer count of zero, after two seconds of running, show that the check
        // happens on the phone before a connection is opened.
        Assert.Equal(ClientState.Disconnected, NetOf(phone).State);
        Assert.Equal(0, party.Bed.Server.PeerCount);
    }

    [Fact]
    public void Taken_nicknames_get_a_counter_per_clash_and_the_new_name_is_saved()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var ann = party.Boot("ann", headset: false, nickName: "Ann");
        party.JoinFromPhone(ann, code);
        var second = party.Boot("ann2", headset: false, nickName: "Ann");
        party.JoinFromPhone(second, code);
        Assert.Equal("Ann(1)", NetOf(second).NickName);
        // The stored name changes along with the network name, so the next start begins with
        // "Ann(1)".
        Assert.Equal("Ann(1)", Do(second, () => PlayerPrefs.GetString("PlayerName", "")));

        // The room now holds Ann and Ann(1), in that order: a third Ann clashes twice in one walk.
        var third = party.Boot("ann3", headset: false, nickName: "Ann");
        // The walk compares the current name with each player in turn: "Ann" meets Ann and becomes
        // "Ann(1)", which then meets Ann(1) and becomes "Ann(1)(2)". The number counts clashes in
        // this walk, not players of that name.
        party.JoinFromPhone(third, code);
        Assert.Equal("Ann(1)(2)", NetOf(third).NickName);
        Assert.Equal("Ann(1)(2)", Do(third, () => PlayerPrefs.GetString("PlayerName", "")));
        party.RunUntil("the host sees all three names", () =>
            NetOf(headset).PlayerList.Select(p => p.NickName).Order().SequenceEqual(["Ann", "Ann(1)", "Ann(1)(2)", GameManager.ArtistName]));
    }

    [Fact]
    public void A_name_the_room_cannot_make_unique_is_refused_with_a_popup_and_no_region_walk()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        // The join order matters. The walk passes "Ann(1)" while the name is still "Ann", then
        // clashes with "Ann" and ends on a name it has already passed. With the two joined the
        // other way round it would end on "Ann(1)(2)".
        party.JoinFromPhone(party.Boot("first", headset: false, nickName: "Ann(1)"), code);
        party.JoinFromPhone(party.Boot("second", headset: false, nickName: "Ann"), code);
        // A third "Ann" would become "Ann(1)" by the clients' own rule, and that name is taken too.
        var third = party.Boot("third", headset: false, nickName: "Ann");
        party.TypeAndJoin(third, code);
        party.RunUntil("the third phone gives up", () => party.JoinLabel(third) == "Could not join room.");
        Assert.Contains("Could not join room: someone there already has your name. Pick another name.", Gm(third)!.popupHistory);
        Assert.Equal(1, Do(third, () => Get<Launcher>(third).r));
        // The host's list still holds the two phones and the artist, so the refused phone left no
        // trace in the room.
        Assert.Equal(["Ann", "Ann(1)", GameManager.ArtistName], NetOf(headset).PlayerList.Select(p => p.NickName).Order());
    }

    [Theory]
    [InlineData(true, "Could not join room: room is full.")]
    [InlineData(false, "Could not join room: game already in progress.")]
    public void A_full_or_closed_room_is_reported_at_once_and_the_other_regions_are_not_tried(bool full, string popup)
    {
        using var party = InMemory();
        var host = party.Boot("host", headset: false, nickName: "Host");
        party.RunUntilLobby(host);
        // A phone hosts a room of two; the host fills or closes it.
        Do(host, () => Get<Launcher>(host).maxPlayers = 2);
        Do(host, () => Get<Launcher>(host).MobilePressedHost());
        party.RunUntil("phone host in its room", () => NetOf(host).InRoom);
        var code = NetOf(host).CurrentRoom!.Name;
        // Both cases leave a room that exists but cannot be entered: the filler takes the second
        // of two seats, or the host clears IsOpen. The popup must tell the two apart.
        if (full)
        {
            var filler = party.Boot("filler", headset: false, nickName: "Filler");
            party.JoinFromPhone(filler, code);
        }
        else Do(host, () => NetOf(host).CurrentRoom!.IsOpen = false);
        party.Run(0.5);

        var late = party.Boot("late", headset: false, nickName: "Late");
        party.TypeAndJoin(late, code);
        party.RunUntil("the late phone gives up", () => party.JoinLabel(late) == "Could not join room.");
        Assert.Contains(popup, Gm(late)!.popupHistory);
        // The room was found in the first region, so searching the others would be pointless; the
        // phone must still be on "us" when it gives up.
        Assert.Equal("us", NetOf(late).CloudRegion);
        Assert.Equal(1, Do(late, () => Get<Launcher>(late).r));
        party.RunUntil("the late phone is disconnected", () => NetOf(late).State == ClientState.Disconnected);
        Assert.Equal("Launcher", SceneOf(late));
        Assert.True(Do(late, () => Get<Launcher>(late).joinBtn!.interactable));
    }

    [Fact]
    public void A_join_that_reaches_no_room_service_says_where_it_looked_within_ten_seconds_and_gives_the_button_back()
    {
        using var party = InMemory();
        // Ports nobody listens on: bound for a moment to find them, then let go.
        var sockets = Enumerable.Range(0, 3).Select(_ => new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0))).ToArray();
        // Port 0 lets the system choose. The three sockets are open at the same time, so the ports
        // differ; they are closed only after the numbers have been read.
        var ports = sockets.Select(u => ((System.Net.IPEndPoint)u.Client.LocalEndPoint!).Port).ToArray();
        foreach (var u in sockets) u.Dispose();
        // This world is booted by hand because it needs its own region table, which points at the
        // dead ports and not at the party's server.
        var phone = party.Lockstep.AddWorld("lost", seed: 7);
        phone.LogToConsole = false;
        GameBoot.Start(phone, new GameBootOptions
        {
            Headset = false,
            NickName = "Ada",
            ServiceHost = "127.0.0.1",
            Regions = new Dictionary<string, int> { ["us"] = ports[0], ["usw"] = ports[1], ["eu"] = ports[2] },
            DefaultRegion = "us",
        });
        party.TypeAndJoin(phone, "ABCD");
        // The time is taken from the lockstep's clock, after the code has been submitted, so
        // booting the phone does not count towards the ten seconds.
        var started = party.Lockstep.Clock.Now;
        party.RunUntil("the phone gives up", () => party.JoinLabel(phone).StartsWith("Could not reach", StringComparison.Ordinal), seconds: 10);
        Assert.True(party.Lockstep.Clock.Now - started <= 10);
        // The label names the address of the default region, "us", although three regions are
        // configured.
        Assert.Equal($"Could not reach the room service at 127.0.0.1:{ports[0]}.", party.JoinLabel(phone));
        Assert.True(Do(phone, () => Get<Launcher>(phone).joinBtn!.interactable));
        Assert.Equal("Launcher", SceneOf(phone));
    }

    [Fact]
    public void An_unknown_code_walks_every_region_then_gives_up_and_the_next_join_starts_in_us()
    {
        using var party = InMemory();
        var phone = party.Boot("phone", headset: false, nickName: "Ada");
        var regionsTried = new List<string>();
        party.TypeAndJoin(phone, "qqqq");
        // The condition also records. At each check it adds the current region if it is not empty
        // and differs from the last one noted, so many steps spent in one region give one entry.
        party.RunUntil("the walk ends", () =>
        {
            var region = NetOf(phone).CloudRegion;
            if (region.Length > 0 && (regionsTried.Count == 0 || regionsTried[^1] != region)) regionsTried.Add(region);
            return party.JoinLabel(phone) == "No room QQQQ";
        });
        Assert.Equal(["us", "usw", "eu"], regionsTried);
        // A code found nowhere is reported by the label only; the "Could not join" popups belong
        // to rooms that exist but refuse the phone.
        Assert.DoesNotContain(Gm(phone)!.popupHistory, p => p.StartsWith("Could not join", StringComparison.Ordinal));
        party.RunUntil("disconnected", () => NetOf(phone).State == ClientState.Disconnected);
        Assert.Equal("Launcher", SceneOf(phone)); // a region walk never resets the app
        Assert.Equal(1, Do(phone, () => Get<Launcher>(phone).r));

        // The next attempt starts again in "us".
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        // The same phone world is used again, so a region left over from the finished walk would
        // show here.
        party.JoinFromPhone(phone, code);
        Assert.Equal("us", NetOf(phone).CloudRegion);
    }

    [Fact]
    public void Without_a_network_the_lobby_says_so_and_disables_joining_and_hosting()
    {
        using var party = InMemory();
        // NetworkReachable is false from the start, so the lobby has to notice it while opening,
        // before a join is tried.
        var phone = party.BootWith("phone", new Sketchfray.Game.GameBootOptions { NickName = "Ada", NetworkReachable = false });
        party.RunUntilLobby(phone);
        Assert.Contains("Check your internet connection! An internet connection is required to join a room.", Gm(phone)!.popupHistory);
        Assert.False(Do(phone, () => Get<Launcher>(phone).joinBtnHome!.interactable));
        Assert.False(Do(phone, () => Get<Launcher>(phone).hostBtn!.interactable));
    }

    /// <summary>
    /// The phone's version lies below the headset's in the first case and above it in the second,
    /// and the label tells the side that is behind to update.
    /// </summary>
    [Theory]
    [InlineData(0, "Couldn't join. Update to the latest version!")]
    [InlineData(2, "Couldn't join. Ask the host to download the latest version!")]
    public void A_different_network_version_is_refused_and_the_phone_stays_in_the_lobby(int phoneVersion, string label)
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var phone = party.Boot("phone", headset: false, nickName: "Old", networkVersion: phoneVersion);
        party.TypeAndJoin(phone, code);
        party.RunUntil("the version check", () => party.JoinLabel(phone) == label);
        party.RunUntil("the phone disconnects", () => NetOf(phone).State == ClientState.Disconnected);
        // The extra second would expose a scene change that follows the disconnect with a delay.
        party.Run(1);
        Assert.Equal("Launcher", SceneOf(phone));
        Assert.NotNull(Gm(phone));
        Assert.True(Do(phone, () => Get<Launcher>(phone).joinBtn!.interactable));
        Assert.True(NetOf(headset).InRoom); // the host's room is untouched
        Assert.Single(NetOf(headset).PlayerList);
    }
}

/// <summary>
/// Repeats the join and the pick over real loopback sockets, so messages also have to survive being
/// sent as UDP packets.
/// </summary>
public sealed class UdpSessionTests
{
    [Fact]
    public void Over_loopback_udp_a_phone_joins_the_headsets_room_and_its_pick_reaches_the_host()
    {
        using var party = Udp();
        var headset = party.Boot("headset", headset: true);
        var phone = party.Boot("phone", headset: false, nickName: "Ada");
        var code = party.HostFromHeadset(headset);
        party.JoinFromPhone(phone, code.ToLowerInvariant());
        party.Pick(phone, 6);
        // The default of -1 covers the time before the host has any entry for Ada; a plain index
        // would throw then.
        party.RunUntil("the pick reaches the host", () => Gm(headset)!.avatars.GetValueOrDefault("Ada", -1) == 6);
        Assert.True(Do(headset, () => GrumboSpawner.pS!.MascotOf("Ada")!.activeSelf));
        // The error lines become the assertion's message, so a failure shows what the headset
        // logged.
        Assert.True(!party.Errors(headset).Any(), string.Join("\n", party.Errors(headset)));
        Assert.Empty(party.Errors(phone));
    }
}
