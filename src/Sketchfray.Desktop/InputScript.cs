/*
 * Plays a text of timed actions into a device frame, and into the headset input when there is one.
 * Parse checks each line and sorts the result into steps, and its caller then calls Apply with the
 * current time. Apply first finishes what earlier calls left open (button releases, key-ups,
 * drags), then hands the steps now due to Run. Run may leave new open work in those same fields,
 * so the object carries state between calls and plays its script once.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;

namespace Sketchfray.Desktop;

/// <summary>
/// Timed input for tests and demos, one action a line: "&lt;seconds&gt; &lt;action&gt; &lt;args&gt;". Pointer positions are
/// window pixels from the top-left corner. Actions:
/// <c>move X Y</c>, <c>down X Y</c> (left button), <c>up</c>, <c>click X Y</c>, <c>rclick X Y</c>,
/// <c>drag X1 Y1 X2 Y2 [seconds]</c>, <c>key NAME</c> (a tap: Enter, Tab, Backspace, A..Z, F1...),
/// <c>keydown NAME</c>, <c>keyup NAME</c>, <c>type TEXT</c>, <c>wheel STEPS</c>,
/// <c>hand left|right X Y Z</c> (pins the hand at a world point), <c>hand left|right free</c>,
/// <c>trigger V</c>, <c>grip V</c>, <c>pinch V</c> (0 to 1, the controlled hand), <c>look YAW PITCH</c>,
/// <c>screenshot FILE</c>, <c>quit</c>. Blank lines and lines starting with '#' are skipped.
/// </summary>
internal sealed class InputScript
{
    /// <summary>
    /// At is in seconds. Args have passed Validate, so Run indexes and parses them without checks.
    /// Line breaks ties in the sort and names the step in errors.
    /// </summary>
    public sealed record Step(double At, string Action, string[] Args, int Line);

    readonly List<Step> _steps;
    /// <summary>
    /// Index of the first step not yet run. It only moves forward, so an earlier time passed to
    /// Apply replays nothing.
    /// </summary>
    int _next;
    readonly List<(double From, double To, Vector2 A, Vector2 B)> _drags = [];
    readonly List<(double At, KeyboardKey Key)> _keyUps = [];
    /// <summary>
    /// Set by both click and rclick, so the next Apply releases buttons 0 and 1 together.
    /// </summary>
    bool _releaseButton;

    InputScript(List<Step> steps) => _steps = steps;

    /// <summary>
    /// Starting the last step is not enough: a script ending in "key" stays unfinished until its
    /// key-up has been sent, and one ending in "drag" until the pointer arrives.
    /// </summary>
    public bool finished => _next >= _steps.Count && _drags.Count == 0 && _keyUps.Count == 0;

    /// <summary>Parses a script; a bad line is an error naming the line, since a test that mistyped would pass vacuously.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<Step>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trim also removes the '\r' that splitting on '\n' leaves at the end of Windows
            // lines.
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // At most three parts, so the rest of the line keeps its inner spaces: "1.5 type red
            // pen" gives "1.5", "type" and "red pen".
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0)
                throw new FormatException($"Script line {lineNo}: expected '<seconds> <action> <args>', got '{line}'");
            var action = parts[1].ToLowerInvariant();
            var rest = parts.Length > 2 ? parts[2] : "";
            // Typed text stays one argument, even when empty, so "2 type" passes the count check
            // and types nothing. A screenshot name is split, so one with a space is rejected.
            var args = action == "type" ? [rest] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Validate(action, args, lineNo);
            steps.Add(new Step(at, action, args, lineNo));
        }
        // List.Sort is not stable, so the line number keeps steps with equal times in written
        // order. Lines may therefore stand in any time order in the script.
        steps.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Line.CompareTo(b.Line));
        return new InputScript(steps);
    }

    static void Validate(string action, string[] args, int line)
    {
        int[] counts = action switch
        {
            "move" or "down" or "click" or "rclick" => [2],
            "up" or "quit" => [0],
            "drag" => [4, 5],
            "key" or "keydown" or "keyup" or "screenshot" or "type" or "wheel" => [1],
            "hand" => [2, 4],
            "trigger" or "grip" or "pinch" => [1],
            "look" => [2],
            _ => throw new FormatException($"Script line {line}: unknown action '{action}'"),
        };
        // The count comes first because the checks below read args[0] and args[1].
        if (!counts.Contains(args.Length)) throw new FormatException($"Script line {line}: '{action}' takes {string.Join(" or ", counts)} arguments, got {args.Length}");
        if (action is "key" or "keydown" or "keyup" && ParseKey(args[0]) == null)
            throw new FormatException($"Script line {line}: unknown key '{args[0]}'");
        // Index of the first argument that must be a number; args.Length means none. "hand left 0
        // 1.5 -2" gives 1, so "left" is passed over and the three coordinates are checked.
        var firstNumber = action switch
        {
            "move" or "down" or "click" or "rclick" or "drag" or "wheel" or "trigger" or "grip" or "pinch" or "look" => 0,
            "hand" when args.Length == 4 => 1,
            _ => args.Length,
        };
        for (var i = firstNumber; i < args.Length; i++)
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"Script line {line}: '{args[i]}' is not a number");
        if (action == "hand" && args[0] is not ("left" or "right"))
            throw new FormatException($"Script line {line}: 'hand' takes left or right, got '{args[0]}'");
        if (action == "hand" && args.Length == 2 && args[1] != "free")
            throw new FormatException($"Script line {line}: 'hand {args[0]}' takes a point or 'free'");
    }

    /// <summary>
    /// Same number style and culture as Validate, so what passed there parses here, with a dot as
    /// decimal sign on every machine.
    /// </summary>
    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null for an unknown name, which Validate turns into an error; Run relies on that
    /// when it takes the value unchecked.
    /// </summary>
    public static KeyboardKey? ParseKey(string name)
    {
        var n = name.ToLowerInvariant();
        KeyboardKey? k = n switch
        {
            "enter" or "return" => KeyboardKey.Enter,
            "tab" => KeyboardKey.Tab,
            "backspace" => KeyboardKey.Backspace,
            "escape" or "esc" => KeyboardKey.Escape,
            "space" => KeyboardKey.Space,
            "left" => KeyboardKey.Left,
            "right" => KeyboardKey.Right,
            "up" => KeyboardKey.Up,
            "down" => KeyboardKey.Down,
            "delete" => KeyboardKey.Delete,
            "shift" => KeyboardKey.LeftShift,
            "ctrl" or "control" => KeyboardKey.LeftControl,
            _ => null,
        };
        if (k != null) return k;
        // Raylib's letter and digit key codes equal the ASCII codes of capitals and digits: "c"
        // gives 'A' + 2 = 67, which is 'C'.
        if (n.Length == 1 && n[0] is >= 'a' and <= 'z') return (KeyboardKey)('A' + (n[0] - 'a'));
        if (n.Length == 1 && n[0] is >= '0' and <= '9') return (KeyboardKey)n[0];
        // "f" alone was already taken as a letter above. "f5" gives F1 + 4, and "f13" falls
        // through to null.
        if (n.Length >= 2 && n[0] == 'f' && int.TryParse(n[1..], out var f) && f is >= 1 and <= 12) return (KeyboardKey)((int)KeyboardKey.F1 + f - 1);
        return null;
    }

    /// <summary>Applies every action due by this time to the device frame (after its BeginFrame).</summary>
    public void Apply(double now, DeviceFrame d, DesktopXRInput? xr, Action<string> screenshot, Action quit)
    {
        if (_releaseButton) { d.SetButton(0, false); d.SetButton(1, false); _releaseButton = false; }
        // Walks backwards because RemoveAt shifts the entries after the removed one; those still
        // to be visited keep their index.
        for (var i = _keyUps.Count - 1; i >= 0; i--)
            if (now >= _keyUps[i].At) { d.SetKey(_keyUps[i].Key, false); _keyUps.RemoveAt(i); }
        for (var i = _drags.Count - 1; i >= 0; i--)
        {
            var (from, to, a, b) = _drags[i];
            // A drag of zero or negative length jumps straight to its end instead of dividing by
            // zero. One running from 2.0 to 2.5 is at t = 0.4 when now is 2.2, and the clamp makes
            // a late frame land exactly on the end point.
            var t = to <= from ? 1.0 : Math.Clamp((now - from) / (to - from), 0, 1);
            d.MoveTo(Vector2.Lerp(a, b, (float)t));
            if (t >= 1) { d.SetButton(0, false); _drags.RemoveAt(i); }
        }
        // A slow frame catches up on several steps in order. The index advances before the step
        // runs, so a failing step is logged and passed over, not retried.
        while (_next < _steps.Count && _steps[_next].At <= now)
        {
            var s = _steps[_next++];
            try { Run(s, now, d, xr, screenshot, quit); }
            catch (Exception e) { Log.Error($"Script line {s.Line} ({s.Action}) failed: {e.Message}"); }
        }
    }

    void Run(Step s, double now, DeviceFrame d, DesktopXRInput? xr, Action<string> screenshot, Action quit)
    {
        var a = s.Args;
        switch (s.Action)
        {
            case "move": d.MoveTo(new(F(a[0]), F(a[1]))); break;
            case "down": d.MoveTo(new(F(a[0]), F(a[1]))); d.SetButton(0, true); break;
            case "up": d.SetButton(0, false); break;
            case "click": d.MoveTo(new(F(a[0]), F(a[1]))); d.SetButton(0, true); _releaseButton = true; break;
            case "rclick": d.MoveTo(new(F(a[0]), F(a[1]))); d.SetButton(1, true); _releaseButton = true; break;
            case "drag":
                var start = new Vector2(F(a[0]), F(a[1]));
                d.MoveTo(start);
                d.SetButton(0, true);
                // Timed from the call that runs the step, not from the step's own time, so a late
                // start keeps its full length. Movement begins with the next Apply, since this one
                // has already been through the drags.
                _drags.Add((now, now + (a.Length > 4 ? F(a[4]) : 0.5), start, new(F(a[2]), F(a[3]))));
                break;
            case "key":
                var key = ParseKey(a[0])!.Value;
                d.SetKey(key, true);
                // The key goes up in the first Apply at least 0.05 s later: with frames 0.02 s
                // apart, the third one after this.
                _keyUps.Add((now + 0.05, key));
                break;
            case "keydown": d.SetKey(ParseKey(a[0])!.Value, true); break;
            case "keyup": d.SetKey(ParseKey(a[0])!.Value, false); break;
            // Runes rather than chars, so an emoji arrives as one code point and not as two
            // surrogate halves.
            case "type": foreach (var r in a[0].EnumerateRunes()) d.typed.Add(r.Value); break;
            case "wheel": d.wheel += F(a[0]); break;
            case "hand":
                if (xr == null) { Log.Error($"Script line {s.Line}: 'hand' needs the headset build"); break; }
                Vector3? p = a.Length == 4 ? new Vector3(F(a[1]), F(a[2]), F(a[3])) : null;
                if (a[0] == "right") xr.scriptedRight = p; else xr.scriptedLeft = p;
                // Pinning a hand also makes it the controlled one; "free" clears the pin and
                // leaves control where it is.
                if (p != null) xr.rightHandControlled = a[0] == "right";
                break;
            // Without headset input this and the next three actions do nothing, while "hand" logs
            // an error.
            case "trigger": if (xr != null) xr.scriptedTrigger = F(a[0]); break;
            case "grip": if (xr != null) xr.scriptedGrip = F(a[0]); break;
            case "pinch": if (xr != null) xr.scriptedPinch = F(a[0]); break;
            case "look": xr?.Look(F(a[0]), F(a[1])); break;
            case "screenshot": screenshot(a[0]); break;
            case "quit": quit(); break;
        }
    }
}
