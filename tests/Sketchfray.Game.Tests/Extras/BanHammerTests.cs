/*
 * Runs rooms with a headset as host and phones as players, and checks the hammer that bans a
 * player in two hits. The first hit marks a mascot: its label changes and that player's buttons
 * freeze. A second hit on the same mascot while the mark lasts adds the user id to the host's
 * banned list and puts the player out. Most tests call hitMascot directly through Hit, while two
 * move the hammer itself so that its own contact detection must report the hit. Waits matter
 * throughout, because repeats within a moment are ignored and a mark expires after three seconds.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Extras;

public sealed class BanHammerTests
{
    const string BannedPopup = "You have been banned by the host! \n Troublemaker!";

    static Banner Hammer(World headset) => Get<Banner>(headset);

    static GameObject Mascot(World headset, string name) => Do(headset, () => GrumboSpawner.pS!.MascotOf(name)!);

    /// <summary>
    /// Finds the label by position, as the first child of the mascot's second child, so reordering
    /// the mascot's children breaks this lookup.
    /// </summary>
    static string Tag(World headset, string name) =>
        Do(headset, () => Mascot(headset, name).transform.GetChild(1).GetChild(0).GetComponent<TextLabel>()!.text);

    /// <summary>
    /// Reports a hit without any motion or contact, which gives the tests exact control over the
    /// time between hits.
    /// </summary>
    static void Hit(World headset, string name) => Do(headset, () => Hammer(headset).hitMascot(Mascot(headset, name)));

    /// <summary>Whether every mascot button of a phone can be pressed.</summary>
    static bool ButtonsLive(World phone) => Do(phone, () =>
        Get<AvatarChoose>(phone).optionsGrid!.GetComponentsInChildren<Button>(true).All(b => b.interactable));

    [Fact]
    public void Two_hits_ban_the_player_and_the_banned_player_cannot_return()
    {
        using var party = InMemory();
        var (headset, phones, code) = ExtrasParty.Room(party, "Ann", "Bob");
        var (ann, bob) = (phones[0], phones[1]);

        Hit(headset, "Ann");
        Assert.Equal(Banner.MarkText, Tag(headset, "Ann"));
        party.RunUntil("Ann's buttons freeze", () => !ButtonsLive(ann));
        Assert.True(ButtonsLive(bob));

        // One second is long enough for the next hit to count as a new swing and short enough for
        // the mark to be still active.
        party.Run(1);
        Hit(headset, "Ann");
        Assert.Contains("id-Ann", Gm(headset)!.bannedPlayers);
        // The label goes back to the name at the moment of the ban, before the phone has left the
        // room.
        Assert.Equal("Ann", Tag(headset, "Ann"));
        party.RunUntil("Ann is out", () => NetOf(ann).State == ClientState.Disconnected);
        party.RunUntilLobby(ann);
        Assert.Contains(BannedPopup, Gm(ann)!.popupHistory);
        // The two players left are the host and Bob.
        party.RunUntil("the host sees Ann go", () => NetOf(headset).PlayerList.Length == 2);
        Assert.True(NetOf(bob).InRoom);

        // A fresh client with the same user id, which is what the banned list holds. It may get as
        // far as joining, but must be put out again with the same popup.
        var again = party.BootWith("ann-again", new GameBootOptions { NickName = "Ann", UserId = "id-Ann" });
        party.TypeAndJoin(again, code);
        party.RunUntil("the banned phone is kicked again", () => Gm(again)?.popupHistory.Contains(BannedPopup) == true);
        party.RunUntil("and is out", () => NetOf(headset).PlayerList.Length == 2 && NetOf(again).State == ClientState.Disconnected);
    }

    [Fact]
    public void A_mark_runs_out_after_three_seconds_and_a_late_second_hit_marks_again()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann");
        Hit(headset, "Ann");
        party.RunUntil("Ann's buttons freeze", () => !ButtonsLive(phones[0]));
        // The wait starts once the freeze has reached the phone, so 3.2 seconds is surely past the
        // three-second mark.
        party.Run(3.2);
        Assert.True(ButtonsLive(phones[0]));
        Assert.Equal("Ann", Tag(headset, "Ann"));
        // With no mark active, prevPlayerID holds this placeholder, so the next hit on Ann counts
        // as a first hit.
        Assert.Equal("FakeID", Hammer(headset).prevPlayerID);

        Hit(headset, "Ann");
        Assert.Equal(Banner.MarkText, Tag(headset, "Ann"));
        Assert.Empty(Gm(headset)!.bannedPlayers);
        party.Run(1);
        Assert.True(NetOf(phones[0]).InRoom);
    }

    [Fact]
    public void Hitting_another_mascot_moves_the_mark_and_frees_the_first()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann", "Bob");
        Hit(headset, "Ann");
        party.RunUntil("Ann's buttons freeze", () => !ButtonsLive(phones[0]));
        Hit(headset, "Bob");
        Assert.Equal("Ann", Tag(headset, "Ann"));
        Assert.Equal(Banner.MarkText, Tag(headset, "Bob"));
        party.RunUntil("Bob frozen, Ann free", () => !ButtonsLive(phones[1]) && ButtonsLive(phones[0]));
        // Ann was hit before, but the hit on Bob took the mark away from her. This hit only marks
        // her again, so nobody is banned.
        Hit(headset, "Ann");
        party.Run(1);
        Assert.Empty(Gm(headset)!.bannedPlayers);
        Assert.True(NetOf(phones[0]).InRoom && NetOf(phones[1]).InRoom);
    }

    [Fact]
    public void Hits_and_forged_hammer_calls_from_a_phone_change_nothing()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann", "Bob");
        var (ann, bob) = (phones[0], phones[1]);
        // A hammer in a phone's world: its hits are not the master's.
        var fake = Do(ann, () => new GameObject("FakeHammer").Add<Banner>());
        party.Run(0.1);
        Do(ann, () => fake.hitMascot(new GameObject("Bob")));
        Do(ann, () => fake.hitMascot(new GameObject("Bob")));
        Do(ann, () =>
        {
            // Sends the freeze and ban RPCs straight from a phone, skipping the hammer. Bob's
            // client has to reject them by their sender.
            Gm(ann)!.networkView!.RPC(nameof(GameManager.FreezeOptions), RpcTarget.Others, "id-Bob", true);
            Gm(ann)!.networkView!.RPC(nameof(GameManager.KickAndBanPlayer), RpcTarget.Others, "id-Bob");
        });
        party.Run(3);
        Assert.True(NetOf(bob).InRoom);
        Assert.True(ButtonsLive(bob));
        Assert.Empty(Gm(headset)!.bannedPlayers);
        // One refusal line for each of the two forged RPCs.
        Assert.Equal(2, party.Log(bob).Lines.Count(l => l.Message.Contains("not the master client", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_thrown_hammer_hits_the_mascot_it_reaches_and_goes_back_to_its_stand()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann");
        var hammer = Hammer(headset);
        var stand = Do(headset, () => hammer.transform.position);
        Do(headset, () =>
        {
            // Released in flight: gravity off so it glides into Ann's mascot.
            hammer.thrown = true;
            hammer.transform.SetParent(null, true);
            // Contact is made by the head and not by the hammer's origin. Subtracting this offset
            // places the head at half the mascot's height, 0.2 in front of it.
            var headOffset = hammer.head!.position - hammer.transform.position;
            var mascot = Mascot(headset, "Ann").transform;
            hammer.transform.position = mascot.position + new Vector3(0f, 0.5f * mascot.lossyScale.Y, -0.2f) - headOffset;
        });
        party.Run(0.1);
        Assert.Equal(Banner.MarkText, Tag(headset, "Ann"));
        // Long enough for both the return to the stand and the end of the mark, so the label and
        // Ann's buttons are back to normal too.
        party.Run(5.5);
        Assert.False(hammer.thrown);
        Assert.True(Vector3.Distance(stand, Do(headset, () => hammer.transform.position)) < 1e-3f, "back on the stand");
        Assert.Equal("Ann", Tag(headset, "Ann"));
        Assert.True(ButtonsLive(phones[0]));
    }

    [Fact]
    public void A_hammer_held_in_the_hand_hits_twice_and_bans_then_flies_when_let_go()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann");
        var hammer = Hammer(headset);
        var (hand, manager) = Do(headset, () =>
        {
            var go = new GameObject("TestHand");
            return (go.Add<XRDirectInteractor>(), go.Add<XRInteractionManager>());
        });
        // Gives the new hand and manager time to start before the grab.
        party.Run(0.1);
        Do(headset, () => manager.SelectEnter(hand, hammer.grAble!));
        Assert.True(hammer.attached);
        // The grab makes the body non-kinematic; it is kinematic again once the hammer has
        // returned at the end of the test.
        Assert.False(Do(headset, () => hammer.rB!.isKinematic));

        // The hand swings the head into Ann's mascot, out again, and in again.
        void SwingTo(float z) => Do(headset, () =>
        {
            // The hammer keeps its grip offset from the hand: move the hand by what the head still lacks.
            var mascot = Mascot(headset, "Ann").transform;
            var target = mascot.position + new Vector3(0f, 0.5f * mascot.lossyScale.Y, z);
            // Moves by the remaining difference and not to a fixed place, so a repeated call
            // corrects what is left after the hammer has followed the hand.
            hand.transform.position += target - hammer.head!.position;
        });
        SwingTo(-0.2f);
        party.Run(0.1);
        // A correction within the same swing. The head stays at the mascot, and the label must
        // still show the mark, so this does not count as a second hit.
        SwingTo(-0.2f);
        party.Run(0.1);
        Assert.Equal(Banner.MarkText, Tag(headset, "Ann"));
        // Pulls the head well clear for 0.3 seconds, so that the next approach counts as a new
        // swing.
        SwingTo(-1.5f);
        party.Run(0.3);
        SwingTo(-0.2f);
        party.Run(0.1);
        SwingTo(-0.2f);
        party.Run(0.1);
        Assert.Contains("id-Ann", Gm(headset)!.bannedPlayers);
        party.RunUntil("Ann is out", () => NetOf(phones[0]).State == ClientState.Disconnected);

        // Letting go turns the held hammer into a thrown one with gravity on.
        Do(headset, () => manager.SelectExit(hand, hammer.grAble!));
        Assert.True(hammer.thrown);
        Assert.True(Do(headset, () => hammer.rB!.useGravity && !hammer.rB.isKinematic));
        party.Run(5.5);
        Assert.False(hammer.thrown);
        Assert.True(Do(headset, () => hammer.rB!.isKinematic));
    }

    [Fact]
    public void One_swing_seen_twice_in_a_moment_is_one_hit()
    {
        using var party = InMemory();
        var (headset, phones, _) = ExtrasParty.Room(party, "Ann");
        // A trigger and the distance test both report the same swing.
        Hit(headset, "Ann");
        // Repeats at once and after 0.1 seconds are swallowed. After another 0.3 seconds a hit
        // counts again, and since the mark is still active it bans.
        Hit(headset, "Ann");
        party.Run(0.1);
        Hit(headset, "Ann");
        Assert.Empty(Gm(headset)!.bannedPlayers);
        Assert.Equal(Banner.MarkText, Tag(headset, "Ann"));
        party.Run(0.3);
        Hit(headset, "Ann");
        Assert.Contains("id-Ann", Gm(headset)!.bannedPlayers);
        party.RunUntil("Ann is out", () => NetOf(phones[0]).State == ClientState.Disconnected);
    }
}
