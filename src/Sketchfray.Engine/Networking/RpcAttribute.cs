namespace Sketchfray.Engine.Networking;

/// <summary>Who may call an [Rpc] method; the receiving session checks the service's stamp against it.</summary>
public enum From
{
    /// <summary>The player that controls the view: its owner, or the master for a scene view or an orphaned one.</summary>
    Owner,
    /// <summary>The master client only.</summary>
    Master,
    /// <summary>The view's owner or the master client.</summary>
    OwnerOrMaster,
    /// <summary>Any player of the room; the method checks the arguments itself.</summary>
    Anyone,
}

/// <summary>
/// Marks a method of a component as callable by name through <see cref="NetworkView.RPC(string, RpcTarget, object?[])"/>,
/// from the players <see cref="Who"/> names; calls from anyone else are dropped before the method runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RpcAttribute(From who = From.Owner) : Attribute
{
    /// <summary>The players whose calls run; the view's owner unless the method says otherwise, so a forgotten rule stays safe.</summary>
    public From Who { get; } = who;

    /// <summary>The rule in the game's words, for the line that reports a refused call.</summary>
    public string? Reason { get; init; }
}
