/*
 * Finds the method a remote call names and fits the received values to its parameters.
 * RpcMethods.Find looks the name up in a table built by reflection on a type's first use and kept
 * in a static cache. RpcArguments.TryBind then takes that RpcMethod and converts the arguments one
 * by one through TryConvert, which calls itself for the contents of arrays, dictionaries and
 * lists. A misfit is reported through a false result and a reason. Who may call is only recorded
 * here, not checked.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Sketchfray.Engine.Networking;

/// <summary>One [Rpc] method of a component type, with its parameter types read once.</summary>
internal sealed class RpcMethod
{
    public RpcMethod(MethodInfo method)
    {
        Method = method;
        Parameters = ReadParameters(method, out var takesInfo);
        TakesInfo = takesInfo;
        // Looks up the inheritance chain, so an override without its own [Rpc] keeps the rule of
        // the method it overrides.
        var rule = method.GetCustomAttribute<RpcAttribute>(true);
        Who = rule?.Who ?? From.Owner;
        Reason = rule?.Reason;
    }

    public MethodInfo Method { get; }
    /// <summary>
    /// What the caller must supply, in order; a trailing NetMessageInfo is left out.
    /// </summary>
    public Type[] Parameters { get; }
    /// <summary>The last parameter takes the call's <see cref="NetMessageInfo"/>.</summary>
    public bool TakesInfo { get; }
    public string Name => Method.Name;
    /// <summary>Who may call it.</summary>
    public From Who { get; }
    public string? Reason { get; }

    static Type[] ReadParameters(MethodInfo m, out bool takesInfo)
    {
        var ps = m.GetParameters();
        // Only the last position counts. For (int, string, NetMessageInfo) this is true and two
        // types are returned, so the caller sends two arguments.
        takesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
        var n = takesInfo ? ps.Length - 1 : ps.Length;
        var types = new Type[n];
        for (var i = 0; i < n; i++) types[i] = ps[i].ParameterType;
        return types;
    }

    public string Signature => $"{Method.DeclaringType?.Name}.{Name}({string.Join(", ", Parameters.Select(p => p.Name))})";
}

/// <summary>The [Rpc] methods of component types by name, found by reflection once per type.</summary>
internal static class RpcMethods
{
    /// <summary>
    /// Keyed by the exact component type, so a derived class has its own full table, inherited
    /// methods included. A table is not changed once Scan has returned it, which lets threads read
    /// it without a lock.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, RpcMethod>> _cache = new();

    public static RpcMethod? Find(Type type, string name) =>
        _cache.GetOrAdd(type, Scan).GetValueOrDefault(name);

    static Dictionary<string, RpcMethod> Scan(Type type)
    {
        var found = new Dictionary<string, RpcMethod>(StringComparer.Ordinal);
        // DeclaredOnly makes each step of the walk see one class's own methods. This keeps the
        // derived-first order and also reaches private methods of base classes, which reflection
        // on the derived type would not return.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so an override or a new method of the same name hides the base class's one.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
                if (m.IsDefined(typeof(RpcAttribute), true) && !m.IsGenericMethodDefinition && !found.ContainsKey(m.Name))
                    found[m.Name] = new RpcMethod(m);
        return found;
    }
}

/// <summary>Checks and converts the values of a call or payload against parameter types.</summary>
internal static class RpcArguments
{
    /// <summary>
    /// Converts the arguments for the method, widening numbers where no value is lost; false with a reason when
    /// the count or a type does not fit.
    /// </summary>
    public static bool TryBind(RpcMethod method, object?[] args, NetMessageInfo info, Func<int, Player?>? players,
        out object?[] bound, out string reason)
    {
        var ps = method.Parameters;
        // Stays empty on failure; the converted values are handed out only once all of them fit.
        bound = [];
        if (args.Length != ps.Length)
        {
            reason = $"{method.Signature} takes {ps.Length} argument(s), got {args.Length}";
            return false;
        }
        // One extra slot when the method wants the call's info: two sent arguments then give an
        // array of three, with info last.
        var result = new object?[ps.Length + (method.TakesInfo ? 1 : 0)];
        for (var i = 0; i < ps.Length; i++)
        {
            if (!TryConvert(args[i], ps[i], players, out var v))
            {
                reason = $"{method.Signature}: argument {i + 1} is {Describe(args[i])}, not {ps[i].Name}";
                return false;
            }
            result[i] = v;
        }
        if (method.TakesInfo) result[^1] = info;
        bound = result;
        reason = "";
        return true;
    }

    public static string Describe(object? v) => v is null ? "null" : v.GetType().Name;

    /// <summary>Converts one value to the type without losing information.</summary>
    public static bool TryConvert(object? value, Type type, Func<int, Player?>? players, out object? result)
    {
        result = value;
        // Null fits reference types and nullable value types such as int?, but not a plain int.
        if (value is null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // A value that already fits is passed on as the same instance, not copied.
        if (target.IsInstanceOfType(value)) return true;
        if (target == typeof(object)) return true;

        // A case whose guard fails falls through to the checks below, so an int meant for a Player
        // still reaches the actor lookup.
        switch (value)
        {
            case byte b when TryWiden(b, target, out result): return true;
            case short s when TryWiden(s, target, out result): return true;
            case int i when TryWiden(i, target, out result): return true;
            // Up to 2^53 a double holds each whole number exactly; beyond that neighbouring longs
            // would merge.
            case long l when target == typeof(double) && Math.Abs(l) <= 1L << 53: result = (double)l; return true;
            case float f when target == typeof(double): result = (double)f; return true;
        }

        // Players travel as actor numbers. An unknown number refuses the call, so the method does
        // not get a null in place of a player who is gone.
        if (target == typeof(Player) && players != null && value is int actor)
        {
            result = players(actor);
            return result != null;
        }

        if (target.IsArray && value is Array source)
        {
            // Builds a new array of the wanted element type: an object[] holding 1 and 2 becomes
            // an int[] or a float[]. One element that does not fit refuses the whole array.
            var element = target.GetElementType()!;
            var copy = Array.CreateInstance(element, source.Length);
            for (var k = 0; k < source.Length; k++)
            {
                if (!TryConvert(source.GetValue(k), element, players, out var item)) { result = null; return false; }
                copy.SetValue(item, k);
            }
            result = copy;
            return true;
        }

        if (target.IsGenericType && value is IDictionary dict)
        {
            var def = target.GetGenericTypeDefinition();
            if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>))
            {
                result = null;
                return false;
            }
            var args = target.GetGenericArguments();
            // A Dictionary is made for the two interface types as well, since it implements both.
            var made = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
            foreach (DictionaryEntry e in dict)
            {
                if (!TryConvert(e.Key, args[0], players, out var k) || k is null) { result = null; return false; }
                if (!TryConvert(e.Value, args[1], players, out var v)) { result = null; return false; }
                // The indexer overwrites where Add would throw: source keys byte 1 and int 1 both
                // convert to int 1, and the later entry wins.
                made[k] = v;
            }
            result = made;
            return true;
        }

        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) && value is Array items)
        {
            // Only List<T> itself is built from an array, with the same rule that one misfit
            // refuses it all.
            var element = target.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (var item in items)
            {
                if (!TryConvert(item, element, players, out var v)) { result = null; return false; }
                list.Add(v);
            }
            result = list;
            return true;
        }

        // What no rule covers is refused, such as a double for a float, a long for an int or a
        // number for a string.
        result = null;
        return false;
    }

    /// <summary>
    /// Boxes the number as exactly the target type when its value fits. This also narrows: an int
    /// 200 fits a byte, 300 does not. A null result means no fit, since a boxed number is not null.
    /// </summary>
    static bool TryWiden(long v, Type target, out object? result)
    {
        result = null;
        if (target == typeof(int) && v is >= int.MinValue and <= int.MaxValue) result = (int)v;
        else if (target == typeof(long)) result = v;
        else if (target == typeof(short) && v is >= short.MinValue and <= short.MaxValue) result = (short)v;
        else if (target == typeof(byte) && v is >= byte.MinValue and <= byte.MaxValue) result = (byte)v;
        // Ints travel exactly as floats up to 2^24; beyond that a float parameter would round.
        else if (target == typeof(float) && Math.Abs(v) <= 1 << 24) result = (float)v;
        else if (target == typeof(double)) result = (double)v;
        return result != null;
    }
}
