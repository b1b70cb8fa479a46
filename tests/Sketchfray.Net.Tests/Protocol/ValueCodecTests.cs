/*
 * Sends single values through ValueCodec and checks what comes back. Values lists what must
 * survive, with its extremes; Unsupported lists what must be refused when sending; Malformed lists
 * bytes that must be refused when reading. A bad value from the caller gives ArgumentException and
 * bad bytes give ProtocolException, and the tests hold the codec to that split.
 */
using System.Numerics;
using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Tests.Protocol;

public class ValueCodecTests
{
    /// <summary>
    /// The string of MaxStringBytes is the longest one allowed, since each 'x' takes one byte in
    /// UTF-8. The over-long test adds one more.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)0, (byte)255, (short)-32768, (short)12345,
        int.MinValue, 0, int.MaxValue, long.MinValue, 1234567890123L,
        0f, -1.5f, float.MaxValue, float.NaN, 0d, Math.PI, double.MinValue,
        "", "lighthouse", "ünïcødé ☃ 🎨", new string('x', CodecLimits.MaxStringBytes),
        new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new ActorRef(7),
        new object?[] { 1, null, "two", new object?[] { 3f, true } },
        new object?[0],
        new[] { 1, -2, int.MaxValue }, new[] { 0.5f, -1f }, new[] { "a", "", "ç" },
        new[] { Vector3.One, Vector3.UnitZ }, new[] { Vector2.UnitX }, new[] { true, false, true },
        new byte[] { 0, 1, 254, 255 },
        new Dictionary<string, int> { ["The Artist"] = -1, ["Ada"] = 3 },
        new Dictionary<string, object?> { ["RoomCode"] = "ABCD", ["NewWord"] = "", ["n"] = null, ["v"] = new Vector3(1, 1, 1) },
    };

    [Theory, MemberData(nameof(Values))]
    public void Value_survives_the_wire(object? value)
    {
        var decoded = ValueCodec.Decode(ValueCodec.Encode(value));
        Assert.Equal(value, decoded);
        // Assert.Equal compares arrays by their elements, so an empty object array that came back
        // as another kind of empty array would pass without this check.
        Assert.Equal(value?.GetType(), decoded?.GetType());
    }

    /// <summary>
    /// The last entry hides a plain object inside an array that is itself supported, so the check
    /// has to look at the elements too.
    /// </summary>
    public static TheoryData<object> Unsupported => new() { new object(), new List<int> { 1 }, DateTime.UnixEpoch, 1m, new object?[] { new object() } };

    [Theory, MemberData(nameof(Unsupported))]
    public void A_type_the_wire_does_not_carry_is_refused_when_sending(object value)
    {
        Assert.False(ValueCodec.IsSupported(value));
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(value));
    }

    [Fact]
    public void An_over_long_string_is_refused_rather_than_cut()
    {
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(new string('x', CodecLimits.MaxStringBytes + 1)));
    }

    /// <summary>
    /// Each entry breaks one rule. In "duplicate key" both pairs are complete and only the repeated
    /// 'a' is wrong; in "invalid utf8" 0xC3 opens a two-byte character that 0x28 can't finish; "too
    /// deep" nests 40 arrays of one element each.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown tag", [200] },
        { "truncated int", [(byte)TypeTag.Int, 1, 2] },
        { "bad bool in array", [(byte)TypeTag.BoolArray, 1, 7] },
        { "string longer than packet", [(byte)TypeTag.String, 10, (byte)'a'] },
        { "string over limit", [(byte)TypeTag.String, 0xFF, 0xFF, 0x03] },
        { "array count over limit", [(byte)TypeTag.IntArray, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "array count beyond bytes", [(byte)TypeTag.Vector3Array, 100, 0, 0] },
        { "overlong count", [(byte)TypeTag.ObjectArray, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
        { "invalid utf8", [(byte)TypeTag.String, 2, 0xC3, 0x28] },
        { "trailing bytes", [(byte)TypeTag.Null, 0] },
        { "duplicate key", [(byte)TypeTag.StringIntDictionary, 2, 1, (byte)'a', 1, 0, 0, 0, 1, (byte)'a', 2, 0, 0, 0] },
        { "too deep", Enumerable.Repeat((byte)TypeTag.ObjectArray, 40).SelectMany(t => new byte[] { t, 1 }).Append((byte)0).ToArray() },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void Malformed_bytes_fail_with_a_protocol_error(string why, byte[] data)
    {
        var error = Assert.Throws<ProtocolException>(() => ValueCodec.Decode(data));
        // The name of the case is used only as the failure text, to tell which entry went wrong.
        Assert.False(string.IsNullOrEmpty(error.Message), why);
    }
}
