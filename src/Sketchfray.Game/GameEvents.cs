using System.Reflection;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Game;

/// <summary>Who may send a room event; the stamped sender is checked before any handler hears it.</summary>
public enum EventRule
{
    /// <summary>The master client only.</summary>
    MasterOnly,
    /// <summary>Anyone, but the payload must name the stamped sender (a nickname or a player reference).</summary>
    NamesSender,
    /// <summary>The artist only (see <see cref="Roles.IsArtist"/>).</summary>
    ArtistOnly,
    /// <summary>Any player of the room; the handler checks the values.</summary>
    Anyone,
}

/// <summary>Declares a room event code beside its handler, with who may send it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class GameEventAttribute(EventRule rule) : Attribute
{
    public EventRule Rule { get; } = rule;

    /// <summary>For <see cref="EventRule.NamesSender"/>: the payload position that names the sender.</summary>
    public int NameAt { get; init; }
}

/// <summary>A sender's own copy of a code declared by its handler (the value must stay the same).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SameEventAsAttribute(Type handler, string field) : Attribute
{
    public Type Handler { get; } = handler;
    public string Field { get; } = field;
}

/// <summary>The game's room events: every code declared with <see cref="GameEventAttribute"/>, checked on arrival.</summary>
public static class GameEvents
{
    /// <summary>One declared code: its handler type, its constant's name and its rule.</summary>
    public sealed record Declaration(Type Handler, string Name, byte Code, GameEventAttribute Rule);

    static readonly Lazy<Declaration[]> _declarations = new(Scan);
    static readonly Lazy<Dictionary<byte, Declaration>> _byCode = new(Index);

    /// <summary>Every declaration in the game, in declaration order; a code declared twice shows twice.</summary>
    public static IReadOnlyList<Declaration> Declarations => _declarations.Value;

    /// <summary>The declaration of a code, or null.</summary>
    public static Declaration? Of(byte code) => _byCode.Value.GetValueOrDefault(code);

    /// <summary>Makes the world's session check every arriving event against the catalogue.</summary>
    public static void Attach(World world) => NetworkSession.Of(world).EventRules = Refusal;

    /// <summary>Null when the sender may send the event; otherwise why not.</summary>
    public static string? Refusal(byte code, object?[] payload, Player sender)
    {
        if (Of(code) is not { } d) return $"code {code} is no event of this game";
        return d.Rule.Rule switch
        {
            EventRule.MasterOnly when !sender.IsMasterClient => $"{d.Name} is the master client's to send",
            EventRule.ArtistOnly when !Roles.IsArtist(sender) => $"{d.Name} is the artist's to send",
            EventRule.NamesSender when !Names(payload, d.Rule.NameAt, sender) =>
                $"{d.Name} must name its sender at position {d.Rule.NameAt + 1}, and names {Describe(payload, d.Rule.NameAt)}",
            _ => null,
        };
    }

    static bool Names(object?[] payload, int at, Player sender) =>
        at < payload.Length && payload[at] switch
        {
            string name => name == sender.NickName,
            Player p => p.ActorNumber == sender.ActorNumber,
            _ => false,
        };

    static string Describe(object?[] payload, int at) => at >= payload.Length ? "nobody" : payload[at] switch
    {
        null => "null",
        string s => $"'{s}'",
        Player p => p.ToString(),
        var v => $"a {v.GetType().Name}",
    };

    static Declaration[] Scan()
    {
        var found = new List<Declaration>();
        foreach (var type in typeof(GameEvents).Assembly.GetTypes())
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (f.IsLiteral && f.FieldType == typeof(byte) && f.GetCustomAttribute<GameEventAttribute>() is { } rule)
                    found.Add(new Declaration(type, f.Name, (byte)f.GetRawConstantValue()!, rule));
        return [.. found];
    }

    static Dictionary<byte, Declaration> Index()
    {
        var map = new Dictionary<byte, Declaration>();
        foreach (var d in Declarations)
            if (!map.TryAdd(d.Code, d)) Log.Error($"Event code {d.Code} is declared twice: {map[d.Code].Handler.Name}.{map[d.Code].Name} and {d.Handler.Name}.{d.Name}");
        return map;
    }
}
