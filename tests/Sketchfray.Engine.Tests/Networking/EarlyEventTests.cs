/*
 * Checks what happens to room events that reach a client before its listener has started.
 * RoomMovesOn has the host change scene and raise numbered events while the phone is still
 * loading, then waits until the phone has caught up. The StartProbe on the phone's board lists its
 * Start and the events in the order it heard them. Events must be held until after Start and kept
 * in order, up to a fixed limit.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using static Sketchfray.Engine.Tests.Networking.RoomFixture;

namespace Sketchfray.Engine.Tests.Networking;

/// <summary>A listener that notes its Start among the events it hears.</summary>
public sealed class StartProbe : NetworkBehaviour
{
    public readonly List<string> heard = [];

    public override void Start() => heard.Add("start");
    /// <summary>
    /// Notes the first payload value, which the sender sets to the event's number, so the list
    /// shows order and gaps.
    /// </summary>
    public override void OnEvent(byte code, object?[] payload, Player sender) => heard.Add($"event {code} {payload[0]}");
}

public sealed class EarlyEventTests : IDisposable
{
    readonly RoomFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The host moves the room to "Slow" and raises events while the phone, a slower device, still builds it.</summary>
    (World host, World phone) RoomMovesOn(int events)
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        foreach (var w in new[] { host, phone })
        {
            w.Scenes.Register("Slow", _ => new GameObject("Board").Add<StartProbe>());
            In(w, () => Network.AutomaticallySyncScene = true);
        }
        // Only the phone loads slowly, which makes the gap in which events arrive too early.
        phone.Scenes.extraLoadFrames = 5;
        _f.Bed.Join(host, Code);
        _f.Bed.Join(phone, Code);
        _f.Bed.RunUntilAllSee(2, host, phone);
        In(host, () => Network.LoadLevel("Slow"));
        // Gives the host a frame to carry out its own load before it raises events.
        _f.Party.Step();
        In(host, () =>
        {
            for (var i = 0; i < events; i++) Network.RaiseEvent(165, [i], Receivers.All);
        });
        _f.RunUntil("the phone is in the new scene", () => phone.Scenes.Active.name == "Slow");
        _f.Party.Run(0.5);
        return (host, phone);
    }

    static StartProbe Board(World w) => In(w, () => GameObject.Find("Board")!.GetComponent<StartProbe>()!);

    [Fact]
    public void Events_that_arrive_before_a_listener_starts_are_heard_after_its_start_in_order()
    {
        var (_, phone) = RoomMovesOn(3);
        Assert.Equal(["start", "event 165 0", "event 165 1", "event 165 2"], Board(phone).heard);
        Assert.Empty(_f.Errors(phone));
    }

    [Fact]
    public void A_listener_holds_a_bounded_number_of_early_events_and_says_how_many_it_missed()
    {
        // Four more than the limit are raised. The earliest are kept and the last four dropped, so
        // the last one heard has the number limit - 1.
        var (_, phone) = RoomMovesOn(NetworkSession.EarlyEventLimit + 4);
        var heard = Board(phone).heard;
        Assert.Equal("start", heard[0]);
        // One is taken off for the "start" entry.
        Assert.Equal(NetworkSession.EarlyEventLimit, heard.Count - 1);
        Assert.Equal($"event 165 {NetworkSession.EarlyEventLimit - 1}", heard[^1]);
        Assert.Contains(_f.Errors(phone), e => e.Contains("missed 4 events"));
    }
}
