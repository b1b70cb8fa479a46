/*
 * Checks view IDs, remote-call dispatch, argument conversion and stream reads without a second
 * client. The room tests start from OfflineRoom, which makes a world with its own log sink,
 * creates an offline room and steps twice before handing it over. They then send calls inside
 * world.Enter() and step the party when a call has to travel through the room. The small
 * behaviours record what reached them in lists, which the tests compare. The conversion and stream
 * tests need no room.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Engine.Tests.Networking;

/// <summary>Views and remote-call dispatch within one client, in an offline room.</summary>
public sealed class ViewTests
{
    /// <summary>A session-manager-like object: survives loads, and a later copy destroys itself.</summary>
    sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Keyed by world, so keepers living in separate worlds are not taken for copies of one
        /// another.
        /// </summary>
        public static readonly Dictionary<World, Keeper> Instances = [];
        public readonly List<string> calls = [];

        public override void Awake()
        {
            // The keeper already on record wins. A later copy destroys its own object and returns
            // before it can replace the entry or mark itself to survive loads.
            if (Instances.TryGetValue(world, out var first) && first != null && first != this)
            {
                Destroy(gameObject);
                return;
            }
            Instances[world] = this;
            DontDestroyOnLoad(gameObject);
        }

        [Rpc] void Note(string text) => calls.Add(text);
    }

    class BaseCaller : Behaviour
    {
        public readonly List<string> calls = [];
        /// <summary>
        /// The caller passes only the number. The message info is filled in by the dispatch, which
        /// is how the sender's actor number gets into the record.
        /// </summary>
        [Rpc] protected void Inherited(int n, NetMessageInfo info) => calls.Add($"inherited {n} from #{info.Sender?.ActorNumber}");
    }

    sealed class DerivedCaller : BaseCaller
    {
        [Rpc] void Own(double d) => calls.Add($"own {d}");
    }

    /// <summary>
    /// Declares Own with the same signature as DerivedCaller, so that one call by name has two
    /// components to reach on the same object.
    /// </summary>
    sealed class SecondCaller : Behaviour
    {
        public readonly List<string> calls = [];
        [Rpc] void Own(double d) => calls.Add($"second {d}");
    }

    static (Lockstep party, World world, MemoryLogSink log) OfflineRoom(Action<World>? setUp = null)
    {
        var party = new Lockstep();
        var world = party.AddWorld("solo");
        world.LogToConsole = false;
        var log = new MemoryLogSink();
        world.LogSink = log;
        // Runs before the room is created and outside world.Enter(), so it suits registrations
        // made on the world itself, such as scenes.
        setUp?.Invoke(world);
        using (world.Enter())
        {
            Network.OfflineMode = true;
            Network.CreateRoom("solo");
        }
        party.Step();
        party.Step();
        return (party, world, log);
    }

    [Fact]
    public void A_surviving_object_keeps_its_view_id_when_the_scene_brings_a_copy()
    {
        var (party, world, _) = OfflineRoom(w => w.Scenes.Register("Launcher", _ =>
        {
            var manager = new GameObject("GameManager");
            manager.Add<NetworkView>().ViewID = 1;
            manager.Add<Keeper>();
        }));
        world.Scenes.LoadNow("Launcher");
        var keeper = Keeper.Instances[world];

        using (world.Enter()) SceneManager.LoadScene("Launcher"); // the copy destroys itself a frame later
        party.Step();
        // The reloaded scene brings a second object whose view also asks for ID 1. The lookup must
        // still give the survivor, and the text landing in keeper.calls proves that it did.
        using (world.Enter()) Network.GetView(1)!.RPC("Note", RpcTarget.AllViaServer, "after reload");
        party.Step();
        party.Step();

        Assert.Same(keeper, Keeper.Instances[world]);
        Assert.Same(keeper.gameObject, NetworkSession.Of(world).GetView(1)!.gameObject);
        Assert.Equal(["after reload"], keeper.calls);
    }

    [Fact]
    public void Calls_reach_inherited_methods_and_every_component_with_the_name()
    {
        var (party, world, log) = OfflineRoom();
        DerivedCaller derived;
        SecondCaller second;
        NetworkView view;
        using (world.Enter())
        {
            var go = new GameObject("caller");
            view = go.Add<NetworkView>();
            view.ViewID = Network.AllocateViewID();
            derived = go.Add<DerivedCaller>();
            second = go.Add<SecondCaller>();
            view.RPC("Inherited", RpcTarget.All, (byte)7);  // a byte widens to int
            view.RPC("Own", RpcTarget.AllViaServer, 2.5f);  // runs when the room hands it back
        }
        // No step has run since the calls were made. The one sent to All has already run locally,
        // while the one sent through the server is still waiting, so just the first is recorded.
        Assert.Equal(["inherited 7 from #1"], derived.calls);
        party.Step();
        Assert.Equal(["inherited 7 from #1", "own 2.5"], derived.calls);
        Assert.Equal(["second 2.5"], second.calls);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Range and type both count: 300 is past a byte's 255, and 2.0f is refused for an int although
    /// it is a whole number. Null fits string and int?, which can hold it, but not int.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), 5, true)]
    [InlineData(typeof(float), 5, true)]
    [InlineData(typeof(double), 2.5f, true)]
    [InlineData(typeof(byte), 300, false)]
    [InlineData(typeof(float), 1 << 25, false)] // would round
    [InlineData(typeof(int), 2.0f, false)]
    [InlineData(typeof(string), null, true)]
    [InlineData(typeof(int), null, false)]
    [InlineData(typeof(int?), null, true)]
    public void Values_convert_only_when_nothing_is_lost(Type target, object? value, bool fits) =>
        Assert.Equal(fits, RpcArguments.TryConvert(value, target, null, out _));

    [Fact]
    public void Arrays_and_dictionaries_convert_element_by_element()
    {
        Assert.True(RpcArguments.TryConvert(new object?[] { 1, 2 }, typeof(int[]), null, out var ints));
        Assert.Equal([1, 2], (int[])ints!);
        // One element that does not convert fails the whole array.
        Assert.False(RpcArguments.TryConvert(new object?[] { 1, "x" }, typeof(int[]), null, out _));
        var map = new Dictionary<string, object?> { ["Ada"] = 3 };
        Assert.True(RpcArguments.TryConvert(map, typeof(Dictionary<string, int>), null, out var avatars));
        Assert.Equal(3, ((Dictionary<string, int>)avatars!)["Ada"]);
    }

    [Fact]
    public void A_stream_read_past_its_values_logs_and_yields_nothing()
    {
        var party = new Lockstep();
        var world = party.AddWorld("w");
        world.LogToConsole = false;
        var log = new MemoryLogSink();
        world.LogSink = log;
        using (world.Enter())
        {
            var stream = new NetStream(writing: false);
            stream.BeginRead([1.5f], 1);
            var f = 0f;
            // In reading mode Serialize writes the next received value into the variable, here
            // turning 0 into 1.5.
            stream.Serialize(ref f);
            Assert.Equal(1.5f, f);
            // The single value is used up by now, so this read returns null and logs one error
            // instead of throwing.
            Assert.Null(stream.ReceiveNext());
        }
        Assert.Single(log.Errors);
    }
}
