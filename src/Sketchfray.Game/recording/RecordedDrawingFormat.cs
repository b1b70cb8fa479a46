using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Sketchfray.Game.Recording;

/// <summary>What one record of a recorded drawing says.</summary>
public enum RecordKind : byte
{
    /// <summary>A hand or head pose: 7 floats, or 8 with the frame duration first.</summary>
    Pose,
    /// <summary>A pen-down point: x, y, z, r, g, b.</summary>
    StrokePoint,
    /// <summary>A shape at a pose: x, y, z, qx, qy, qz, qw, sx, sy, sz.</summary>
    ShapePose,
    /// <summary>A shape's new colour: r, g, b.</summary>
    ShapeColor,
}

/// <summary>One record of a recording, decoded: its kind, the shape name for shape records, and its numbers.</summary>
public readonly record struct RecordedRecord(RecordKind Kind, string Name, float[] Values)
{
    public bool IsTimedPose => Kind == RecordKind.Pose && Values.Length == 8;
}

/// <summary>
/// The recorded-drawing file formats: the comma-separated text form a recorder writes, and the binary form
/// (".bytes") the game ships, where every record ends with a four-byte terminator.
/// </summary>
public static class RecordedDrawingFormat
{
    public static readonly byte[] newLineCode = [0xFF, 0xFE, 0xFD, 0xFC];
    public static readonly byte[] drawingCode = [0xFE, 0xFD, 0xFC, 0xFB];
    public static readonly byte[] changeColorCode = [0xFD, 0xFC, 0xFB, 0xFA];
    public static readonly byte[] stringCode = [0xFC, 0xFC, 0xFA, 0xF9];

    /// <summary>The resource folder of a prompt's recordings.</summary>
    public const string Folder = "Pre_RecordedDrawings";

    /// <summary>Longest shape name accepted; real names are a template name and one character.</summary>
    public const int MaxNameLength = 32;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- text form -> binary ------------------------------------------------------------------------------------

    /// <summary>
    /// The binary record of one text line, terminator included. A line whose first field is a number is a pose,
    /// "drawing" a stroke point, a second field "changeColor" a shape colour, anything else a shape pose.
    /// Throws <see cref="FormatException"/> for a line that fits none of them.
    /// </summary>
    public static byte[] EncodeLine(string line)
    {
        var fields = line.TrimEnd('\r').Split(',');
        using var ms = new MemoryStream();
        if (IsNumber(fields[0]))
        {
            if (fields.Length is not (7 or 8)) throw new FormatException($"a pose has 7 or 8 numbers, not {fields.Length}");
            WriteFloats(ms, fields, 0);
        }
        else if (fields[0] == "drawing")
        {
            if (fields.Length != 7) throw new FormatException($"a stroke point has 6 numbers, not {fields.Length - 1}");
            ms.Write(drawingCode);
            WriteFloats(ms, fields, 1);
        }
        else
        {
            var colour = fields.Length > 1 && fields[1] == "changeColor";
            var expected = colour ? 5 : 11;
            if (fields.Length != expected)
                throw new FormatException($"a shape {(colour ? "colour" : "pose")} has {expected} fields, not {fields.Length}");
            WriteName(ms, fields[0]);
            if (colour) ms.Write(changeColorCode);
            WriteFloats(ms, fields, colour ? 2 : 1);
        }
        ms.Write(newLineCode);
        return ms.ToArray();
    }

    /// <summary>The binary form of a whole text recording (lines split at line feeds; the piece after the last one is dropped).</summary>
    public static byte[] EncodeText(string text)
    {
        var lines = text.Split('\n');
        using var ms = new MemoryStream();
        for (var k = 0; k < lines.Length - 1; k++)
        {
            try { ms.Write(EncodeLine(lines[k])); }
            catch (FormatException e) { throw new FormatException($"line {k + 1}: {e.Message}", e); }
        }
        return ms.ToArray();
    }

    static void WriteName(MemoryStream ms, string name)
    {
        if (name.Length == 0 || name.Length > MaxNameLength) throw new FormatException($"a shape name has 1 to {MaxNameLength} characters");
        ms.Write(stringCode);
        foreach (var ch in name)
        {
            if (ch is < ' ' or > '~') throw new FormatException("a shape name is printable ASCII");
            ms.WriteByte((byte)ch);
        }
        ms.Write(stringCode);
    }

    static void WriteFloats(MemoryStream ms, string[] fields, int from)
    {
        Span<byte> b = stackalloc byte[4];
        for (var k = from; k < fields.Length; k++)
        {
            if (!float.TryParse(fields[k], NumberStyles.Float, Inv, out var v)) throw new FormatException($"field {k + 1} is not a number");
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            ms.Write(b);
        }
    }

    static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, Inv, out _);

    // ---- binary -> records --------------------------------------------------------------------------------------

    /// <summary>
    /// Cuts the bytes into records at every terminator (terminator excluded). The last element is what follows the
    /// last terminator (often empty): an unterminated record, which a player never reads.
    /// </summary>
    public static List<byte[]> Split(ReadOnlySpan<byte> bytes)
    {
        var records = new List<byte[]>();
        var start = 0;
        var matched = 0;
        for (var k = 0; k < bytes.Length; k++)
        {
            if (bytes[k] == newLineCode[matched])
            {
                matched++;
                if (matched == 4)
                {
                    records.Add(bytes[start..(k - 3)].ToArray());
                    start = k + 1;
                    matched = 0;
                }
            }
            else matched = bytes[k] == newLineCode[0] ? 1 : 0;
        }
        records.Add(bytes[start..].ToArray());
        return records;
    }

    /// <summary>Decodes one record; false (with the reason) when its bytes fit no record layout.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> record, out RecordedRecord decoded, out string error)
    {
        decoded = default;
        error = "";
        if (record.Length == 0) { error = "empty record"; return false; }
        if (record.StartsWith(drawingCode))
        {
            if (record.Length != 4 + 6 * 4) { error = $"stroke point of {record.Length} bytes"; return false; }
            decoded = new RecordedRecord(RecordKind.StrokePoint, "", Floats(record[4..]));
            return Finite(decoded, out error);
        }
        if (record.StartsWith(stringCode))
        {
            var rest = record[4..];
            var end = rest.IndexOf(stringCode);
            if (end <= 0 || end > MaxNameLength) { error = "shape name without its closing delimiter"; return false; }
            var nameBytes = rest[..end];
            foreach (var b in nameBytes)
                if (b is < 0x20 or > 0x7E) { error = "shape name is not printable ASCII"; return false; }
            var name = Encoding.ASCII.GetString(nameBytes);
            rest = rest[(end + 4)..];
            if (rest.StartsWith(changeColorCode))
            {
                if (rest.Length != 4 + 3 * 4) { error = $"shape colour of {record.Length} bytes"; return false; }
                decoded = new RecordedRecord(RecordKind.ShapeColor, name, Floats(rest[4..]));
            }
            else
            {
                if (rest.Length != 10 * 4) { error = $"shape pose of {record.Length} bytes"; return false; }
                decoded = new RecordedRecord(RecordKind.ShapePose, name, Floats(rest));
            }
            return Finite(decoded, out error);
        }
        if (record.Length is not (7 * 4 or 8 * 4)) { error = $"pose of {record.Length} bytes"; return false; }
        decoded = new RecordedRecord(RecordKind.Pose, "", Floats(record));
        if (decoded.IsTimedPose && decoded.Values[0] < 0) { error = "negative frame duration"; return false; }
        return Finite(decoded, out error);
    }

    static bool Finite(RecordedRecord r, out string error)
    {
        foreach (var v in r.Values)
            if (!float.IsFinite(v)) { error = "a number is not finite"; return false; }
        error = "";
        return true;
    }

    static float[] Floats(ReadOnlySpan<byte> bytes)
    {
        var values = new float[bytes.Length / 4];
        for (var k = 0; k < values.Length; k++) values[k] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(4 * k)..]);
        return values;
    }

    /// <summary>
    /// Every terminated record of a binary recording, decoded; false with the first fault (record number and
    /// reason) when any record is malformed, so a damaged file is refused whole rather than played half.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out RecordedRecord[] records, out string error)
    {
        var raw = Split(bytes);
        records = new RecordedRecord[raw.Count - 1];
        for (var k = 0; k < records.Length; k++)
        {
            if (!TryDecode(raw[k], out records[k], out var why))
            {
                error = $"record {k}: {why}";
                records = [];
                return false;
            }
        }
        if (records.Length > 0 && !records[0].IsTimedPose)
        {
            error = "record 0: a recording starts with a timed pose";
            records = [];
            return false;
        }
        error = "";
        return true;
    }

    // ---- records -> text form -----------------------------------------------------------------------------------

    /// <summary>The text form of a binary record (as a recorder writes it); floats with up to 7 significant digits.</summary>
    public static string ToText(ReadOnlySpan<byte> record)
    {
        var sb = new StringBuilder();
        int from;
        if (record.StartsWith(drawingCode))
        {
            sb.Append("drawing");
            from = 4;
        }
        else if (record.StartsWith(stringCode))
        {
            var k = 4;
            while (k < record.Length && !record[k..].StartsWith(stringCode)) sb.Append((char)record[k++]);
            k += 4;
            if (k <= record.Length && record[Math.Min(k, record.Length)..].StartsWith(changeColorCode))
            {
                sb.Append(",changeColor");
                k += 4;
            }
            from = Math.Min(k, record.Length);
        }
        else
        {
            for (var k = 0; k + 4 <= record.Length; k += 4)
            {
                if (k > 0) sb.Append(',');
                sb.Append(Number(BinaryPrimitives.ReadSingleLittleEndian(record[k..])));
            }
            return sb.ToString();
        }
        for (var k = from; k + 4 <= record.Length; k += 4)
            sb.Append(',').Append(Number(BinaryPrimitives.ReadSingleLittleEndian(record[k..])));
        return sb.ToString();
    }

    /// <summary>The text form of a whole binary recording: one line per terminated record, each ending in a line feed.</summary>
    public static string RecordingToText(byte[] bytes)
    {
        var raw = Split(bytes);
        var sb = new StringBuilder();
        for (var k = 0; k < raw.Count - 1; k++) sb.Append(ToText(raw[k])).Append('\n');
        return sb.ToString();
    }

    /// <summary>A float as the recorder prints it: up to 7 significant digits, point as decimal separator.</summary>
    public static string Number(float v) => v.ToString("G7", Inv);
}
