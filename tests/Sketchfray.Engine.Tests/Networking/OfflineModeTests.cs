/*
 * Tests a single world with Network.OfflineMode on, checking that rooms, events, remote calls,
 * instantiation and scene loading work with no server and no second client. OfflineWorld builds a
 * Lockstep party holding that one world and returns both along with a Hearer, which records
 * callbacks as text lines. The static Network calls act on whichever world is entered, so the
 * tests alternate between a using block on world.Enter() and a party.Step() outside it. The steps
 * matter: room changes, callbacks and scene loads are checked only after the party has stepped.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Engine.Tests.Networking;

public sealed class OfflineModeTests
{
    sealed class Hearer : NetworkBehaviour
    {
        public readonly List<string> heard = [];
        public override void OnConnectedToMaster() => heard.Add("master");
        public override void OnCreatedRoom() => heard.Add("created");
        public override void OnJoinedRoom() => heard.Add("joined");
        public override void OnLeftRoom() => heard.Add("left");
        /// <summary>
        /// The payload is joined with commas and the sender is given by number, so ["lighthouse"]
        /// sent by actor 1 becomes "event 50 lighthouse from 1" for code 50.
        /// </summary>
        public override void OnEvent(byte code, object?[] payload, Player sender) =>
            heard.Add($"event {code} {string.Join(",", payload)} from {sender.ActorNumber}");
        public override void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps) =>
            heard.Add($"props {string.Join(",", changedProps.Keys)}");
    }

    sealed class Caller : Behaviour
    {
        public readonly List<string> calls = [];
        /// <summary>
        /// Found by its name as a string, so a rename here breaks the RPC calls below without a
        /// compile error. An int 3 widened to float prints as "3", giving "ada 3".
        /// </summary>
        [Rpc] void Hello(string who, float volume) => calls.Add($"{who} {volume}");
    }

    static (Lockstep party, World world, Hearer hearer) OfflineWorld()
    {
        var party = new Lockstep();
        var world = party.AddWorld("solo");
        world.LogToConsole = false;
        Hearer hearer;
        // Objects, templates and the Network settings belong to the entered world. The hearer is
        // added before OfflineMode is set, so it is already there for the "master" callback.
        using (world.Enter())
        {
            hearer = new GameObject("hearer").Add<Hearer>();
            world.Templates.Register("Ball", root => root.Add<NetworkView>());
            Network.OfflineMode = true;
        }
        return (party, world, hearer);
    }

    [Fact]
    public void Offline_room_is_one_local_player_who_is_master_and_hears_its_own_events()
    {
        var (party, world, hearer) = OfflineWorld();
        // Lets the switch to offline mode take effect before the test asks whether the session is
        // connected and ready.
        party.Step();
        using (world.Enter())
        {
            Assert.True(Network.IsConnectedAndReady);
            Assert.True(Network.CreateRoom("practice"));
        }
        party.Step();
        using (world.Enter())
        {
            Assert.True(Network.InRoom);
            Assert.True(Network.IsMasterClient);
            Assert.Single(Network.PlayerList);
            Assert.Empty(Network.PlayerListOthers);
            Assert.Same(Network.LocalPlayer, Network.MasterClient);
            Assert.True(Network.RaiseEvent(50, ["lighthouse"], Receivers.All));
            // Accepted and returns true although there is nobody else to receive it; the exact
            // list checked below has no "event 51" line, which shows it was not delivered to the
            // sender.
            Assert.True(Network.RaiseEvent(51, ["nobody hears"], Receivers.Others));
            Network.LocalPlayer.SetCustomProperties(new() { ["isMobile"] = true });
            // Read before any step: the new value is visible to its writer at once, while the
            // "props isMobile" line is checked after the next step.
            Assert.Equal(true, Network.LocalPlayer.CustomProperties["isMobile"]);
        }
        party.Step();
        // Comparing the whole list fixes both the order of callbacks and the absence of extra
        // ones.
        Assert.Equal(["master", "created", "joined", "event 50 lighthouse from 1", "props isMobile"], hearer.heard);
        using (world.Enter()) Network.LeaveRoom();
        party.Step();
        using (world.Enter()) Assert.False(Network.InRoom);
        Assert.Equal("left", hearer.heard[^1]);
    }

    [Fact]
    public void Offline_rpc_to_all_runs_locally_and_instantiate_gives_an_owned_view()
    {
        var (party, world, _) = OfflineWorld();
        party.Step();
        using (world.Enter()) Network.JoinOrCreateRoom("practice");
        party.Step();
        using (world.Enter())
        {
            var ball = Network.Instantiate("Ball", new Vector3(1, 2, 3), Quaternion.Identity);
            Assert.NotNull(ball);
            // Added after the object was instantiated, so the calls below also show that a view
            // finds [Rpc] methods on components that joined its object later.
            var caller = ball!.Add<Caller>();
            var view = ball.GetComponent<NetworkView>()!;
            Assert.True(view.IsMine);
            // View ids are the owner's actor number times 1000 plus a running number: actor 1 and
            // its first view give 1001.
            Assert.Equal(1001, view.ViewID);
            Assert.Same(Network.LocalPlayer, view.Owner);
            view.RPC("Hello", RpcTarget.AllBuffered, "ada", 3); // an int widens to the float parameter
            view.RPC("Hello", RpcTarget.Others, "nobody", 1f);
            view.RPC("Hello", RpcTarget.All, 7, 1f);              // wrong type: logged, not run
            // Checked with no step in between, so the local run must happen inside RPC itself. Of
            // the three calls only the first leaves a line.
            Assert.Equal(["ada 3"], caller.calls);
            Network.Destroy(ball);
        }
        party.Step();
        using (world.Enter()) Assert.Null(Network.GetView(1001));
    }

    [Fact]
    public void Offline_load_level_loads_locally()
    {
        var (party, world, _) = OfflineWorld();
        // Both scenes must be registered in this world before LoadLevel can name one of them.
        using (world.Enter())
        {
            world.Scenes.Register("Opening", _ => { });
            world.Scenes.Register("Launcher", _ => new GameObject("lamp"));
            Network.AutomaticallySyncScene = true;
        }
        party.Step();
        using (world.Enter()) Network.CreateRoom("x");
        party.Step();
        using (world.Enter()) Network.LoadLevel("Launcher");
        party.Step();
        using (world.Enter())
        {
            // The name alone could change without a load, so the next check also looks for the
            // lamp, which only the "Launcher" builder creates.
            Assert.Equal("Launcher", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("lamp"));
        }
    }
}
