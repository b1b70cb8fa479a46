/*
 * Scans the game assembly by reflection and holds its event codes and remote calls to declared
 * rules. Two tests cover events: the codes in GameEvents.Declarations must be distinct, and each
 * upper-case byte constant must carry a rule or point at the constant that does. The third
 * requires an argument on each [Rpc]. Two of the tests also demand a minimum count, because a scan
 * that found nothing would otherwise pass.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Game.Tests.Authority;

/// <summary>Every event code and remote call of the game says who may send it, once.</summary>
public sealed partial class CatalogueTests
{
    static readonly Assembly Game = typeof(GameEvents).Assembly;

    [GeneratedRegex("^[A-Z][A-Z0-9_]*$")]
    private static partial Regex ConstantName();

    /// <summary>
    /// Constants are found by shape, not by attribute, so a new const byte NEW_CODE without a rule
    /// is still picked up and reported. An enum member is left out, as its FieldType is the enum
    /// and not byte.
    /// </summary>
    static IEnumerable<FieldInfo> ByteConstants() =>
        Game.GetTypes().SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => f.IsLiteral && f.FieldType == typeof(byte) && ConstantName().IsMatch(f.Name));

    [Fact]
    public void Every_event_code_is_declared_once()
    {
        var twice = GameEvents.Declarations.GroupBy(d => d.Code).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(d => $"{d.Handler.Name}.{d.Name}"))}");
        Assert.Empty(twice);
        Assert.True(GameEvents.Declarations.Count >= 30, $"only {GameEvents.Declarations.Count} codes found: the scan misses declarations");
    }

    [Fact]
    public void Every_event_constant_has_a_rule_or_copies_one()
    {
        var problems = new List<string>();
        foreach (var f in ByteConstants())
        {
            var name = $"{f.DeclaringType!.Name}.{f.Name}";
            var value = (byte)f.GetRawConstantValue()!;
            if (f.GetCustomAttribute<GameEventAttribute>() != null) continue;
            if (f.GetCustomAttribute<SameEventAsAttribute>() is not { } copy) { problems.Add($"{name} has no rule"); continue; }
            // A copy is checked through its number: the catalogue's entry for that value must be
            // the handler and field the attribute names. A copy whose number drifts finds another
            // entry, or null, and is reported.
            var original = GameEvents.Of(value);
            if (original is null || original.Handler != copy.Handler || original.Name != copy.Field)
                problems.Add($"{name} = {value} copies {copy.Handler.Name}.{copy.Field}, which declares {original?.Handler.Name}.{original?.Name}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_remote_call_of_the_game_states_who_may_call_it()
    {
        var methods = Game.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(RpcAttribute), false)).ToArray();
        Assert.True(methods.Length >= 20, $"only {methods.Length} remote calls found");
        // An argument-less [Rpc] falls back to the owner: safe, but the rule should be read where the method is.
        var unstated = methods.Where(m => m.CustomAttributes.Single(a => a.AttributeType == typeof(RpcAttribute)).ConstructorArguments.Count == 0)
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}");
        Assert.Empty(unstated);
    }
}
