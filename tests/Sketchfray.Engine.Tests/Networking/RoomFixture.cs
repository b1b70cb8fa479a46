/*
 * Gives the networking tests one server and any number of client worlds, all driven by a single
 * Lockstep, with components that record what reaches each world. RoomFixture.Client creates a
 * world with its own log sink, registers the same scenes and templates as in its siblings and
 * loads the starting scene. Tests then join rooms through Bed and let time pass through Party or
 * RunUntil. The static engine API acts on the current world, so the In, Probe and View helpers
 * enter the given world just for the length of their work.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Engine.Tests.Networking;

/// <summary>Hears every room callback and takes a few remote calls, writing what happened as lines.</summary>
public sealed class Probe : NetworkBehaviour
{
    public readonly List<string> heard = [];
    public readonly List<string> calls = [];
    /// <summary>
    /// Keeps the object itself rather than its name, so a test can check by identity that a player
    /// reference became the receiver's own Player.
    /// </summary>
    public Player? lastPlayerArg;
    public NetMessageInfo lastInfo;

    public override void OnCreatedRoom() => heard.Add("created");
    public override void OnJoinedRoom() => heard.Add("joined");
    public override void OnJoinRoomFailed(short returnCode, string message) => heard.Add($"join failed {returnCode}");
    public override void OnCreateRoomFailed(short returnCode, string message) => heard.Add($"create failed {returnCode}");
    public override void OnPlayerEnteredRoom(Player newPlayer) => heard.Add($"entered {newPlayer.NickName}");
    public override void OnPlayerLeftRoom(Player otherPlayer) => heard.Add($"left {otherPlayer.NickName}");
    public override void OnMasterClientSwitched(Player newMasterClient) => heard.Add($"master {newMasterClient.NickName}");
    /// <summary>
    /// Writes lines such as "props The Artist isMobile=True,AppVersion=7". Tests compare the whole
    /// line, so the order in which changedProps is enumerated matters.
    /// </summary>
    public override void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps) =>
        heard.Add($"props {targetPlayer.NickName} {string.Join(",", changedProps.Select(p => $"{p.Key}={p.Value}"))}");
    public override void OnEvent(byte code, object?[] payload, Player sender) =>
        heard.Add($"event {code} [{string.Join(",", payload)}] from {sender.NickName}");

    /// <summary>
    /// The [Rpc] methods are called by name through strings, and the tests match error texts
    /// against their parameter types and counts; changing a signature here changes what those tests
    /// see.
    /// </summary>
    [Rpc] void Say(string text, int count) => calls.Add($"{text} {count}");
    [Rpc] void Width(float width) => calls.Add($"width {width}");
    [Rpc] void Greet(Player player) { lastPlayerArg = player; calls.Add($"greet {player.NickName}"); }
    /// <summary>
    /// Runs on each client that gets the call, but only the one whose view is mine sends the inner
    /// call. Without that check each client would send its own "Say" to all, and "inner 1" would be
    /// recorded several times.
    /// </summary>
    [Rpc] void Chain()
    {
        calls.Add("chain");
        if (networkView!.IsMine) networkView.RPC("Say", RpcTarget.All, "inner", 1);
    }
    /// <summary>
    /// Callers pass just the text; the info argument is filled in on the receiving side and is not
    /// part of the sent arguments.
    /// </summary>
    [Rpc] void Stamp(string text, NetMessageInfo info) { lastInfo = info; calls.Add($"stamp {text} by {info.Sender?.NickName}"); }
}

/// <summary>Streams its object's position from the owner to the other copies.</summary>
public sealed class PositionStream : Behaviour, IOnSerialize
{
    public int reads;

    /// <summary>
    /// Serves both directions, chosen by IsWriting, so the values read must match the values sent
    /// in number, order and type.
    /// </summary>
    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            return;
        }
        // A null or a value of another type fails the pattern, leaving the position and the
        // counter alone; reads therefore counts positions that were applied.
        if (stream.ReceiveNext() is Vector3 p)
        {
            transform.position = p;
            reads++;
        }
    }
}

/// <summary>A server on the in-memory network and client worlds with the same scenes and templates.</summary>
public sealed class RoomFixture : IDisposable
{
    public const string Code = "ABCD";
    public readonly Lockstep Party = new();
    public readonly NetworkTestBed Bed;
    public readonly Dictionary<World, MemoryLogSink> Logs = [];

    public RoomFixture(double loss = 0, double delayMs = 0) => Bed = NetworkTestBed.InMemory(Party, loss, delayMs);

    /// <summary>A client world in the "Lobby" scene: a session manager object with scene view 1 and a probe.</summary>
    public World Client(string nickName, string scene = "Lobby")
    {
        var world = Bed.AddClient(nickName);
        var log = new MemoryLogSink();
        world.LogSink = log;
        Logs[world] = log;
        world.Scenes.Register("Opening", _ => new GameObject("opening"));
        world.Scenes.Register("Lobby", _ =>
        {
            var manager = new GameObject("Manager");
            // Scene views get fixed ids, 1 here and 2 in "Game", so that a call on one client's
            // view finds its counterpart on the others. They stay below the ids of instantiated
            // objects, which start at 1001 for actor 1.
            manager.Add<NetworkView>().ViewID = 1;
            manager.Add<Probe>();
        });
        world.Scenes.Register("Game", _ =>
        {
            var board = new GameObject("Board");
            board.Add<NetworkView>().ViewID = 2;
            board.Add<Probe>();
        });
        // Views on both the root and the child make one instance take two ids, which lets a test
        // compare the ids inside a single object across clients.
        world.Templates.Register("Pen", root =>
        {
            root.Add<NetworkView>();
            root.Add<PositionStream>();
            root.Add<Probe>();
            var tip = new GameObject("Tip");
            tip.transform.SetParent(root.transform, false);
            tip.Add<NetworkView>();
        });
        // Must follow the registrations, since the scene is looked up by name.
        world.Scenes.LoadNow(scene);
        return world;
    }

    public static Probe Probe(World world, string objectName = "Manager")
    {
        // The object must exist in the world's current scene, otherwise this throws: after a move
        // to "Game" callers have to ask for "Board" instead of "Manager".
        using (world.Enter()) return GameObject.Find(objectName)!.GetComponent<Probe>()!;
    }

    public static NetworkView View(World world, string objectName = "Manager")
    {
        using (world.Enter()) return GameObject.Find(objectName)!.GetComponent<NetworkView>()!;
    }

    public static NetworkSession Session(World world) => NetworkSession.Of(world);

    /// <summary>
    /// Throws for a world that was not created through Client, because only those have an entry in
    /// Logs.
    /// </summary>
    public IEnumerable<string> Errors(World world) => Logs[world].Errors;

    /// <summary>Runs something as the world's own code would, with that world current.</summary>
    public static T In<T>(World world, Func<T> action)
    {
        // The world is current only until action returns, so world-bound work has to finish inside
        // it and not in a lazy sequence handed back.
        using (world.Enter()) return action();
    }

    public static void In(World world, Action action)
    {
        using (world.Enter()) action();
    }

    public void RunUntil(string what, Func<bool> condition, double seconds = 10) => Party.RunUntil(what, condition, seconds);

    public void Dispose() => Bed.Dispose();
}
