/*
 * Checks the recording format from single lines up to the shipped assets. Text lines are encoded
 * to bytes, split, decoded and turned back into text, and damaged bytes or lines must be refused.
 * The converter is run on temporary folders with its errors caught in a memory log. The last test
 * generates all drawings afresh, compares them byte for byte with the packed ones and checks their
 * length and number of points.
 */
using System.Runtime.CompilerServices;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Tests.Recording;

/// <summary>The recording's text and binary forms, the authoring tool, and the shipped recordings.</summary>
public sealed class RecordedDrawingFormatTests
{
    /// <summary>
    /// Four bytes that close each record; the sizes below count them as the final 4.
    /// </summary>
    static readonly byte[] Terminator = RecordedDrawingFormat.newLineCode;

    /// <summary>
    /// Sizes are four bytes per number plus the terminator and any markers. A timed pose has 8
    /// numbers, so 36 bytes, and an untimed one 7, so 32. A stroke point has 6 numbers and a
    /// four-byte marker, also 32, so length alone cannot tell it from an untimed pose. Shape
    /// records add one byte per letter of the name: "Cube1" gives 5 + 52.
    /// </summary>
    public static TheoryData<string, RecordKind, int> Lines => new()
    {
        { "0.0333333,1.5,-2,0.25,0,0,0,1", RecordKind.Pose, 8 * 4 + 4 },
        { "1.5,-2,0.25,0,0.7071068,0,0.7071068", RecordKind.Pose, 7 * 4 + 4 },
        { "drawing,0.1,1.2,0.55,1,0,0.5", RecordKind.StrokePoint, 32 },
        { "Cube1,0.1,1.2,0.55,0,0,0,1,0.2,0.2,0.2", RecordKind.ShapePose, 5 + 52 },
        { "Cube,changeColor,0.2,0.4,0.6", RecordKind.ShapeColor, 4 + 28 },
        { "Torus11,changeColor,1,1,1", RecordKind.ShapeColor, 7 + 28 },
    };

    [Theory, MemberData(nameof(Lines))]
    public void A_text_line_survives_the_binary_form(string line, RecordKind kind, int size)
    {
        var bytes = RecordedDrawingFormat.EncodeLine(line);
        Assert.Equal(size, bytes.Length);
        Assert.True(bytes.AsSpan().EndsWith(Terminator));

        var records = RecordedDrawingFormat.Split(bytes);
        Assert.Equal(2, records.Count);            // the record and the empty piece after its terminator
        Assert.Empty(records[1]);
        // Compared as text, so the numbers must come back with the same digits they were written
        // with.
        Assert.Equal(line, RecordedDrawingFormat.ToText(records[0]));
        Assert.True(RecordedDrawingFormat.TryDecode(records[0], out var decoded, out var error), error);
        Assert.Equal(kind, decoded.Kind);
    }

    [Fact]
    public void A_whole_recording_round_trips_and_its_unterminated_tail_is_never_read()
    {
        const string text = "0.5,0,1,0,0,0,0,1\n1,1,0,0,0,0,1\n0,2,0,0,0,0,1\ndrawing,0,1,0.5,1,0,0\n";
        // Only text up to the last line feed is encoded, so the extra piece is dropped without an
        // error, although it would fit no record.
        var bytes = RecordedDrawingFormat.EncodeText(text + "ignored piece without a line feed");
        Assert.Equal(text, RecordedDrawingFormat.RecordingToText(bytes));

        // A head pose without its terminator: only the hands' records remain.
        var unterminated = RecordedDrawingFormat.EncodeText("0.5,0,1,0,0,0,0,1\n1,1,0,0,0,0,1\n").Concat(
            RecordedDrawingFormat.EncodeLine("0,2,0,0,0,0,1").SkipLast(4)).ToArray();
        // Cutting four bytes removes exactly the terminator. The third pose is then passed over
        // rather than refused, and parsing still succeeds with the first two.
        Assert.True(RecordedDrawingFormat.TryParse(unterminated, out var records, out var error), error);
        Assert.Equal(2, records.Length);
    }

    /// <summary>
    /// Each case breaks one rule. Twenty bytes are five numbers, which is no pose; the stroke point
    /// has two of its six numbers. The NaN case is 28 bytes long, the right length for an untimed
    /// pose, so only its value can be the reason for refusal.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty record", [.. Terminator] },
        { "pose of 20 bytes", [.. new byte[20], .. Terminator] },
        { "stroke point cut short", [.. RecordedDrawingFormat.drawingCode, .. new byte[8], .. Terminator] },
        { "name never closed", [.. RecordedDrawingFormat.stringCode, (byte)'C', (byte)'u', .. new byte[40], .. Terminator] },
        { "not finite", [.. BitConverter.GetBytes(float.NaN), .. new byte[24], .. Terminator] },
        { "no timed pose first", [.. RecordedDrawingFormat.EncodeLine("1,1,0,0,0,0,1")] },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_recording_is_refused_whole(string why, byte[] bytes)
    {
        var good = RecordedDrawingFormat.EncodeText("0.5,0,1,0,0,0,0,1\n1,1,0,0,0,0,1\n0,2,0,0,0,0,1\n");
        // Damage is appended to a valid recording to show that one bad record discards the good
        // ones too. The case without a timed pose must stand alone, since after the good part it
        // would be a valid record.
        var damaged = why == "no timed pose first" ? bytes : [.. good, .. bytes];
        Assert.False(RecordedDrawingFormat.TryParse(damaged, out var records, out var error));
        Assert.Empty(records);
        Assert.Contains("record", error);
    }

    /// <summary>
    /// The encoder throws on bad input, whereas TryParse returns false with an error text.
    /// </summary>
    [Theory]
    [InlineData("1,2,3")]                          // a pose of three numbers
    [InlineData("drawing,1,2")]                    // a stroke point without its colour
    [InlineData("Cube1,1,2,3")]                    // a shape pose without rotation and scale
    [InlineData("Cube1,changeColor,1")]            // a shape colour without two channels
    [InlineData("drawing,1,2,x,1,1,1")]            // a field that is no number
    public void The_encoder_refuses_a_line_that_fits_no_record(string line) =>
        Assert.Throws<FormatException>(() => RecordedDrawingFormat.EncodeLine(line));

    [Fact]
    public void The_converter_turns_each_text_recording_into_bytes_and_keeps_a_bad_one_for_fixing()
    {
        var root = Directory.CreateTempSubdirectory("recordings").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "ship"));
            File.WriteAllText(Path.Combine(root, "ship", "ship0.csv"), "0.5,0,1,0,0,0,0,1\n1,1,0,0,0,0,1\n0,2,0,0,0,0,1\n");
            Directory.CreateDirectory(Path.Combine(root, "bad"));
            File.WriteAllText(Path.Combine(root, "bad", "bad0.csv"), "0.5,0,1\n");
            var log = new MemoryLogSink();
            // The converter reports through the log of the world it runs in, so both runs happen
            // inside Enter and their errors land in this sink.
            var world = new Lockstep().AddWorld("tool", seed: 1);
            world.LogSink = log;
            world.LogToConsole = false;
            int converted;
            using (world.Enter()) converted = ConvertRecordedDrawings.Run(root);

            Assert.Equal(1, converted);
            Assert.False(File.Exists(Path.Combine(root, "ship", "ship0.csv")));
            var bytes = File.ReadAllBytes(Path.Combine(root, "ship", "ship.bytes"));
            // One timed pose of 36 bytes and two untimed ones of 32, 100 in all.
            Assert.Equal(36 + 32 + 32, bytes.Length);
            // A folder that fails keeps its text and gets no output, so it can be corrected and
            // converted again. The good folder is still converted, and its text is deleted.
            Assert.True(File.Exists(Path.Combine(root, "bad", "bad0.csv")));
            Assert.False(File.Exists(Path.Combine(root, "bad", "bad.bytes")));
            Assert.Contains(log.Errors, e => e.StartsWith("bad:"));
            // A missing root is logged as an error and does not throw.
            using (world.Enter()) ConvertRecordedDrawings.Run(Path.Combine(root, "missing"));
            Assert.Contains("Directory does not exist", log.Errors);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the search works only where the
    /// source tree still lies at the path it was built from.
    /// </summary>
    static string AssetsFolder([CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sketchfray.sln"))) dir = dir.Parent;
        // The walk ends with null if no parent folder holds the solution file, and the test stops
        // here instead of writing somewhere else.
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Sketchfray.Game", "assets", RecordedDrawingFormat.Folder);
    }

    /// <summary>
    /// The shipped recordings are exactly what the generator makes (run with SKETCHFRAY_WRITE_RECORDINGS=1 to
    /// rewrite them after changing a drawing), one valid recording for each prompt of a phone-hosted match.
    /// </summary>
    [Fact]
    public void Every_prompt_of_a_phone_hosted_match_ships_the_generated_recording()
    {
        // WriteAll returns the number of converted folders, so one failed drawing fails the test.
        // The comparison below reads through PackedAssets, not from the folder written here.
        if (Environment.GetEnvironmentVariable("SKETCHFRAY_WRITE_RECORDINGS") == "1")
            Assert.Equal(RecordedDrawingGenerator.Drawings.Count, RecordedDrawingGenerator.WriteAll(AssetsFolder()));

        var fresh = Directory.CreateTempSubdirectory("generated").FullName;
        try
        {
            var world = new Lockstep().AddWorld("tool", seed: 1);
            world.LogToConsole = false;
            using (world.Enter()) RecordedDrawingGenerator.WriteAll(fresh);
            PackedAssets.AddAssembly(typeof(PictionaryManager).Assembly);
            foreach (var word in PictionaryManager.MobileWordList.Split(','))
            {
                var files = PackedAssets.List(RecordedDrawingFormat.Folder + "/" + word);
                // Exactly one recording per word: a missing one fails as much as a second one.
                var shipped = Assert.Single(files);
                var bytes = PackedAssets.ReadBytes(shipped)!;
                // Any change to a drawing, the timing or the number format changes these bytes, so
                // the shipped recordings must be written again with it.
                Assert.Equal(File.ReadAllBytes(Path.Combine(fresh, word, word + ".bytes")), bytes);
                Assert.True(RecordedDrawingFormat.TryParse(bytes, out var records, out var error), $"{word}: {error}");
                var points = records.Count(r => r.Kind == RecordKind.StrokePoint);
                // Only timed poses carry a duration, as their first number, and there is one per
                // frame. At 0.0333 s each, the range of 5 to 70 s means roughly 150 to 2100
                // frames.
                var seconds = records.Where(r => r.IsTimedPose).Sum(r => r.Values[0]);
                Assert.True(points > 50, $"{word} has only {points} stroke points");
                Assert.InRange(seconds, 5f, 70f);   // done well inside a drawing's time
            }
        }
        finally { Directory.Delete(fresh, recursive: true); }
    }
}
