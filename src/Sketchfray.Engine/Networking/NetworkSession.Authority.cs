using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

public sealed partial class NetworkSession
{
    // ---- authority: the service stamps every sender; these decide what a stamp may do -------------------------

    /// <summary>
    /// Whether the actor controls the view: its owner; for a scene view, or one whose owner left or went
    /// inactive, the master client (the same rule <see cref="NetworkView.IsMine"/> applies locally).
    /// </summary>
    public bool Controls(NetworkView view, int actor)
    {
        if (actor <= 0) return false;
        var owner = view._ownerActorNr;
        if (owner == 0) return actor == MasterActorNumber;
        if (owner == actor) return true;
        return actor == MasterActorNumber && GetPlayer(owner) is null or { IsInactive: true };
    }

    /// <summary>
    /// Who may send each room event: given the code, the payload and the stamped sender, null lets the event
    /// through and a reason drops it, with one log line, before any listener hears it. Unset, every event goes
    /// through (the engine knows no game's codes).
    /// </summary>
    public Func<byte, object?[], Player, string?>? EventRules { get; set; }

    /// <summary>Whether an actor's call with that rule may run on the view.</summary>
    public bool MayCall(NetworkView view, From who, int actor) => who switch
    {
        From.Anyone => actor > 0,
        From.Master => actor > 0 && actor == MasterActorNumber,
        From.OwnerOrMaster => actor > 0 && (actor == MasterActorNumber || Controls(view, actor)),
        _ => Controls(view, actor),
    };

    static string Describe(From who) => who switch
    {
        From.Owner => "its owner",
        From.Master => "the master client",
        From.OwnerOrMaster => "its owner or the master client",
        _ => "a player of the room",
    };

    /// <summary>One line per refused call, whether another client sent it or this client's own code made it.</summary>
    void LogRefused(NetworkView view, RpcMethod method, Player? sender, int actor)
    {
        var who = sender?.ToString() ?? $"actor {actor}";
        var rule = method.Reason ?? $"only {Describe(method.Who)} may call it";
        Log.Error($"RPC {method.Name} on view {view.ViewID} ({view.gameObject.name}) from {who} refused: {rule}, and {who} is not {Describe(method.Who)}");
    }
}
