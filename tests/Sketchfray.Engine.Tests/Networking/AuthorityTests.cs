/*
 * Runs three clients in one room and checks which of them may run remote calls and send streams
 * for a view. The constructor joins the host first, lets the second client create the pen, and
 * waits until all three hold a copy. Tests then send from a chosen client, let the party run so
 * messages arrive, and read each copy's recorded calls, stream values and logged refusals. Several
 * tests send through the session's Client directly, which passes by the sender's own check and
 * leaves the decision to the receivers.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using static Sketchfray.Engine.Tests.Networking.RoomFixture;

namespace Sketchfray.Engine.Tests.Networking;

/// <summary>One remote call per rule, each writing its name when it runs.</summary>
public sealed class Guarded : Behaviour
{
    /// <summary>
    /// Every client has its own copy of the pen, so this list shows what ran in that one world.
    /// </summary>
    public readonly List<string> calls = [];

    /// <summary>
    /// Without a rule the attribute means owner only, as the first three rows of the theory show.
    /// </summary>
    [Rpc] void ByDefault() => calls.Add(nameof(ByDefault));
    [Rpc(From.Owner)] void ByOwner() => calls.Add(nameof(ByOwner));
    [Rpc(From.Master)] void ByMaster() => calls.Add(nameof(ByMaster));
    [Rpc(From.OwnerOrMaster)] void ByEither() => calls.Add(nameof(ByEither));
    [Rpc(From.Anyone)] void ByAnyone() => calls.Add(nameof(ByAnyone));
}

/// <summary>Keeps every value a copy reads from its view's stream.</summary>
public sealed class StreamRecorder : Behaviour, IOnSerialize
{
    /// <summary>
    /// Filled only when a copy receives; the side that writes the stream adds nothing.
    /// </summary>
    public readonly List<Vector3> read = [];

    /// <summary>
    /// One method serves both directions, so what is written and what is read must stay in the same
    /// order. A received value that is not a Vector3 is skipped.
    /// </summary>
    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting) stream.SendNext(transform.position);
        else if (stream.ReceiveNext() is Vector3 p) read.Add(p);
    }
}

/// <summary>Who may call what: a host (the master), a phone that owns a pen, and a second phone.</summary>
public sealed class AuthorityTests : IDisposable
{
    readonly RoomFixture _f = new();
    readonly World _host, _owner, _other;
    /// <summary>
    /// The view id is the same in all three worlds, so it finds each client's copy of the pen.
    /// </summary>
    readonly int _pen;

    /// <summary>
    /// Runs anew for every test case, since xUnit creates a fresh instance each time. The template
    /// must be registered in all worlds before the pen is created, because each client builds its
    /// own copy from it. Joining first makes the host the master.
    /// </summary>
    public AuthorityTests()
    {
        _host = _f.Client("Host");
        _owner = _f.Client("Ada");
        _other = _f.Client("Bo");
        foreach (var w in new[] { _host, _owner, _other })
            w.Templates.Register("Guarded", root => { root.Add<NetworkView>(); root.Add<Guarded>(); root.Add<StreamRecorder>(); });
        _f.Bed.Join(_host, Code, new RoomOptions { PlayerTtl = 60_000 }); // a leaver's objects stay
        _f.Bed.Join(_owner, Code);
        _f.Bed.Join(_other, Code);
        _f.Bed.RunUntilAllSee(3, _host, _owner, _other);
        // Whoever instantiates owns the view, so this has to run in the owner's world.
        _pen = In(_owner, () => Network.Instantiate("Guarded", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!.ViewID;
        _f.RunUntil("everyone has the pen", () => Worlds.All(w => Session(w).GetView(_pen) != null));
    }

    public void Dispose() => _f.Dispose();

    World[] Worlds => [_host, _owner, _other];

    World Named(string who) => who switch { "master" => _host, "owner" => _owner, _ => _other };

    List<string> Calls(World w) => Session(w).GetView(_pen)!.GetComponent<Guarded>()!.calls;

    /// <summary>
    /// The space after the method name ends the match there, so a longer name with the same
    /// beginning is not counted.
    /// </summary>
    int Refusals(World w, string method) =>
        _f.Logs[w].Errors.Count(e => e.Contains($"RPC {method} ") && e.Contains("refused"));

    [Theory]
    [InlineData("ByDefault", "owner", true)]
    [InlineData("ByDefault", "master", false)]
    [InlineData("ByDefault", "other", false)]
    [InlineData("ByOwner", "owner", true)]
    [InlineData("ByOwner", "master", false)]
    [InlineData("ByOwner", "other", false)]
    [InlineData("ByMaster", "master", true)]
    [InlineData("ByMaster", "owner", false)]
    [InlineData("ByMaster", "other", false)]
    [InlineData("ByEither", "owner", true)]
    [InlineData("ByEither", "master", true)]
    [InlineData("ByEither", "other", false)]
    [InlineData("ByAnyone", "other", true)]
    [InlineData("ByAnyone", "master", true)]
    public void A_call_runs_only_from_the_players_its_rule_names(string method, string caller, bool runs)
    {
        // Straight through the service client, as a modified client would send it: the receivers decide.
        var from = Named(caller);
        // True means only that the call was sent: it comes back even for calls the receivers go on
        // to refuse. Others leaves out the sender, so the loop below skips it.
        Assert.True(Session(from).Client!.Rpc(_pen, method, Sketchfray.Net.Protocol.RpcTarget.Others));
        _f.Party.Run(0.5);

        foreach (var w in Worlds.Where(w => w != from))
        {
            Assert.Equal(runs ? [method] : [], Calls(w));
            Assert.Equal(runs ? 0 : 1, Refusals(w, method));
        }
        if (!runs)
        {
            // Takes the log of a client that received the call: the host's, or the owner's when
            // the host was the sender.
            var line = _f.Logs[_host == from ? _owner : _host].Errors.Single(e => e.Contains("refused"));
            Assert.Contains(Session(from).LocalPlayer.NickName, line); // the line names the stamped sender
        }
    }

    [Fact]
    public void A_call_the_local_player_may_not_make_runs_nowhere_not_even_here()
    {
        In(_other, () => Session(_other).GetView(_pen)!.RPC("ByOwner", RpcTarget.All));
        _f.Party.Run(0.5);
        foreach (var w in Worlds)
        {
            Assert.Empty(Calls(w));
            // The refused sender logs an error too, and the other two also receive and refuse the
            // call, so each world has exactly one.
            Assert.Equal(1, Refusals(w, "ByOwner"));
        }
    }

    [Fact]
    public void When_the_owner_leaves_the_master_takes_over_its_calls()
    {
        // Becoming inactive keeps the player's place in the room, and with it the pen; otherwise
        // there would be no view left to call.
        In(_owner, () => Network.LeaveRoom(becomeInactive: true));
        var owner = Session(_owner).LocalPlayer.ActorNumber;
        // Bo's client judges the host's call by what it knows of the owner, so the wait is on its
        // view of the room.
        _f.RunUntil("the owner is inactive", () => Session(_other).GetPlayer(owner) is { IsInactive: true });
        Assert.True(Session(_host).Client!.Rpc(_pen, "ByOwner", Sketchfray.Net.Protocol.RpcTarget.Others));
        _f.Party.Run(0.5);
        Assert.Equal(["ByOwner"], Calls(_other));
    }

    [Theory]
    [InlineData("owner", true)]
    [InlineData("master", false)]
    [InlineData("other", false)]
    public void Only_the_owner_controls_an_owned_view_and_only_the_master_a_scene_view(string who, bool controlsPen)
    {
        var actor = Session(Named(who)).LocalPlayer.ActorNumber;
        // The question is put to Bo's session for each of the actors, so the answer does not
        // depend on being the player asked about.
        var here = Session(_other);
        Assert.Equal(controlsPen, here.Controls(here.GetView(_pen)!, actor));
        // A scene view has no player as owner, which leaves control with the master.
        Assert.Equal(who == "master", here.Controls(View(_other, "Manager"), actor));
    }

    [Fact]
    public void A_stream_for_someone_elses_view_moves_nothing()
    {
        var copies = new[] { _host, _other }.Select(w => Session(w).GetView(_pen)!).ToArray();
        for (var i = 0; i < 5; i++)
        {
            // Bo sends a position for a pen he does not own. Five sends over half a second give
            // the copies ample chance to take one in.
            Session(_other).Client!.SendStream(_pen, [new Vector3(9, 9, 9)]);
            _f.Party.Run(0.1);
        }
        foreach (var copy in copies) Assert.DoesNotContain(new Vector3(9, 9, 9), copy.GetComponent<StreamRecorder>()!.read);
        // The owner's own stream still moves the copies.
        Session(_owner).GetView(_pen)!.transform.position = new Vector3(1, 2, 3);
        // Shows that streams do reach the copies, so the check above did not pass merely because
        // nothing arrived.
        _f.RunUntil("the copies read the owner's", () => copies.All(c => c.GetComponent<StreamRecorder>()!.read.Contains(new Vector3(1, 2, 3))));
    }
}
