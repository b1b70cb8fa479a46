using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Desktop.Party;

/// <summary>
/// Test runs only: plays the artist at the headset with nothing but the mouse and keys a person uses, fed to the
/// window's devices where the real ones arrive. In the lobby it clicks the option cubes down to the shortest
/// match (1 round, 2 drawings, 60 s) and clicks START twice, as its confirmation asks; it turns round with the
/// right button, clicks a prompt sign, looks down to click the red paint pot, drags a stroke in the air and,
/// back in the lobby, writes what it saw and quits the app. What it looks for on screen it finds by the
/// objects' places, as a player finds them by eye.
/// </summary>
internal sealed class ArtistAutopilot : SyntheticDevices
{
    public int expectedPhones;
    public PhaseCamera? camera;
    public string folder = "";
    /// <summary>Seconds the scripted phone window may take for its last picture before the run ends anyway.</summary>
    public float phoneShotWait = 20f;
    /// <summary>Seconds the artist waits for the pictures of a phase it ends.</summary>
    public float pictureWait = 12f;
    /// <summary>Whether the party has a scripted phone window taking pictures too.</summary>
    public bool expectPhoneWindow = true;

    enum Step { Seating, Started, Playing, Done }
    Step _step;
    float _next;
    int _startPresses;
    PictionaryManagerState? _lastState;
    float _stateSince;
    bool _strokeQueued, _chosen;
    float _doneAt;
    readonly Dictionary<string, int> _totals = [];
    readonly List<string> _chosenPrompts = [];

    /// <summary>The stroke is drawn: its drag has played out.</summary>
    public bool strokeDone => _strokeQueued && !Busy;
    /// <summary>The lobby's match options are set for the run (its picture waits for them).</summary>
    public bool optionsSet { get; private set; }

    public override void Update()
    {
        var now = Time.unscaledTime;
        if (now < _next) return;
        switch (_step)
        {
            case Step.Seating: Seat(now); break;
            case Step.Started:
            case Step.Playing: Play(now); break;
            case Step.Done: Finish(now); break;
        }
    }

    void Seat(float now)
    {
        if (Busy) return;
        if (!Sketchfray.Engine.Networking.Network.InRoom)
        {
            // The party's room: its create-room button, clicked like any other.
            foreach (var b in FindObjectsOfType<VRStartButton>(true))
                if (!b.startBool && b.gameObject.activeInHierarchy && world.Scenes.Active.name == "Launcher"
                    && FindObjectOfType<Launcher>(true) is { bundleVersion: > 0 })
                {
                    ClickOn(Centre(b.gameObject));
                    _next = now + 3f;
                    return;
                }
            return;
        }
        var gm = GameManager.Instance;
        if (gm == null || world.Scenes.Active.name != "Launcher" || gm.avatars.Count < expectedPhones) return;
        foreach (var (_, m) in gm.avatars) if (m < 0) return;
        if (gm.drawingNum != 2 || gm.roundTimerOption > 60f)
        {
            // The lobby's option cubes, one click at a time as a player would.
            var cube = gm.drawingNum != 2
                ? OptionCube("Drawings", gm.drawingNum > 2 ? "Minus" : "Plus")
                : FindObjectOfType<TimerMinusChooser>(true)?.gameObject;
            if (cube == null) return;
            ClickOn(Centre(cube));
            _next = now + 0.8f;
            return;
        }
        optionsSet = true;
        if (_seatedAt < 0) _seatedAt = now;
        if (!Pictured(PartyPhase.Lobby, now - _seatedAt)) return;
        var start = StartButton();
        if (start == null) return;
        ClickOn(Centre(start.gameObject));
        _startPresses++;
        _next = now + 1f;
        if (_startPresses >= 2)
        {
            _step = Step.Started;
            // The stranger-timing benchmark reads these lines.
            Console.WriteLine("Start pressed");
        }
    }

    GameObject? OptionCube(string row, string sign)
    {
        foreach (var b in FindObjectsOfType<RDCanvasController>(true))
            if (b.gameObject.name == sign && b.transform.parent?.gameObject.name == row && b.gameObject.activeInHierarchy) return b.gameObject;
        return null;
    }

    float _seatedAt = -1;

    /// <summary>
    /// Whether both windows have their picture of a phase that the artist ends (the lobby, the prompt choice), so a
    /// slow phone window is not hurried out of it; after <see cref="pictureWait"/> seconds the artist goes on anyway.
    /// </summary>
    bool Pictured(string phase, float waited)
    {
        if (camera == null || waited > pictureWait) return true;
        return camera.Has(phase) && (!expectPhoneWindow || File.Exists(Path.Combine(folder, $"party-{phase}-phone.png")));
    }

    VRStartButton? StartButton()
    {
        foreach (var b in FindObjectsOfType<VRStartButton>(true))
            if (b.startBool && b.gameObject.activeInHierarchy) return b;
        return null;
    }

    void Play(float now)
    {
        var scene = world.Scenes.Active.name;
        if (_step == Step.Started)
        {
            if (scene == "Sketchfray") _step = Step.Playing;
            else if (_startPresses < 8 && !Busy && StartButton() is { } start && now - _stateSince > 3f)
            {
                // A press the confirmation window swallowed: press again.
                ClickOn(Centre(start.gameObject));
                _startPresses++;
                _stateSince = now;
            }
            return;
        }
        if (scene == "Launcher")
        {
            Console.WriteLine("Back in the lobby");
            _step = Step.Done;
            _doneAt = now;
            return;
        }
        var pm = FindObjectOfType<PictionaryManager>();
        if (pm == null) return;
        if (pm.state != _lastState)
        {
            _lastState = pm.state;
            _stateSince = now;
            _chosen = false;
            // Every drawing gets its own stroke.
            if (pm.state is PictionaryManagerChoosingState) _strokeQueued = false;
        }
        if (Busy) return;
        switch (pm.state)
        {
            case PictionaryManagerChoosingState when !_chosen && Pictured(PartyPhase.PromptChoice, now - _stateSince):
                var holder = pm.getStateInput().promptHolder;
                if (holder == null || !holder.activeInHierarchy) return;
                // The longest prompt: its hint line reveals letters soonest.
                WordChosen? pick = null;
                foreach (var w in holder.GetComponentsInChildren<WordChosen>(true))
                    if (w.prompt.Length > 0 && (pick == null || w.prompt.Length > pick.prompt.Length)) pick = w;
                if (pick == null) return;
                if (_pickTries > 0 && _pickTries % 3 == 0) Log.Info($"The prompt sign '{pick.prompt}' did not take the click yet: clicking again");
                _pickTries++;
                // The signs stand behind the artist: turn round to them, click one, turn back to the board.
                LookAt(Centre(pick.gameObject));
                ClickOn(Centre(pick.gameObject));
                _chosenPrompt = pick.prompt;
                _next = now + 1.5f;
                break;
            case PictionaryManagerDrawingState when !_strokeQueued && now - _stateSince > 1f:
                if (_chosenPrompt != null) { _chosenPrompts.Add(_chosenPrompt); _chosenPrompt = null; }
                _chosen = true;
                _pickTries = 0;
                // A dip in the red paint pot first, so the stroke stands out from the white board.
                if (RedPot() is { } pot)
                {
                    LookAt(Centre(pot.gameObject));
                    ClickOn(Centre(pot.gameObject));
                }
                LookAt(_boardPoint);
                Flower();
                _strokeQueued = true;
                break;
            case PictionaryManagerFinalVictoryState when _totals.Count == 0:
                foreach (var board in FindObjectsOfType<DisplayScoreboard>(true))
                    if (!board.mobileScoreboard)
                        foreach (var (k, v) in board.cumulativeScores) _totals[k] = v;
                break;
        }
    }

    /// <summary>Writes the run's summary once the phone window has its last picture (or after a while), then quits.</summary>
    void Finish(float now)
    {
        var phoneDone = !expectPhoneWindow || File.Exists(Path.Combine(folder, $"party-{PartyPhase.BackInLobby}-phone.png"));
        var mineDone = camera == null || camera.Has(PartyPhase.BackInLobby);
        if (!(mineDone && phoneDone) && now - _doneAt < phoneShotWait) return;
        var lines = new List<string> { "prompts " + string.Join(",", _chosenPrompts) };
        foreach (var (k, v) in _totals) lines.Add($"score {k.Replace(' ', '_')} {v.ToString(CultureInfo.InvariantCulture)}");
        lines.Add("done");
        File.WriteAllLines(Path.Combine(folder, "summary.txt"), lines);
        Application.Quit();
        _next = float.MaxValue;
    }

    int _pickTries;
    string? _chosenPrompt;
    /// <summary>Where the artist looks to draw: the whiteboard, ahead and a little below the eyes.</summary>
    static readonly Vector3 _boardPoint = new(0f, 1.45f, 2.2f);

    Paint? RedPot()
    {
        foreach (var p in FindObjectsOfType<Paint>(true))
            if (!p.water && p.defColor.r > 0.8f && p.defColor.g < 0.3f && p.gameObject.activeInHierarchy) return p;
        return null;
    }

    // ---- the devices, one frame at a time -------------------------------------------------------------------------

    /// <summary>Turns the head to a world point by dragging with the right button, as far as the turn needs.</summary>
    void LookAt(Vector3 worldPoint)
    {
        var remaining = Vector2.Zero;
        Then(d =>
        {
            var cam = Sketchfray.Engine.Rendering.Camera.MainOf(world);
            if (cam == null) return;
            var to = worldPoint - cam.transform.position;
            var now = cam.transform.forward;
            var yaw = Angle(MathF.Atan2(to.X, to.Z) - MathF.Atan2(now.X, now.Z));
            var pitch = MathF.Asin(Math.Clamp(now.Y, -1, 1)) - MathF.Asin(Math.Clamp(to.Y / to.Length(), -1, 1));
            remaining = new Vector2(yaw, pitch) * (180f / MathF.PI) / DesktopXRInput.LookDegreesPerPixel;
            d.SetButton(1, true);
        });
        const int Steps = 3;
        for (var i = 0; i < Steps; i++) Then(d => d.MoveTo(d.pointer + remaining / Steps));
        Then(d => d.SetButton(1, false));
        Idle(1);
    }

    static float Angle(float radians) => MathF.IEEERemainder(radians, MathF.Tau);

    /// <summary>Seconds the flower's drag takes, whatever the frame rate (a loaded machine draws fewer frames).</summary>
    const float StrokeSeconds = 2.4f;

    /// <summary>A five-lobed flower dragged with the left button in the middle of the view, in the air.</summary>
    void Flower()
    {
        static Vector2 At(float t, int w, int h)
        {
            var a = t * MathF.Tau;
            var r = (0.16f + 0.06f * MathF.Cos(5 * a)) * h * 0.9f;
            return new Vector2(w / 2f + r * MathF.Cos(a), h * 0.5f - r * MathF.Sin(a));
        }
        var started = -1f;
        Then(d => d.MoveTo(At(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
        Then(d => d.SetButton(0, true));
        input.Enqueue(d =>
        {
            var now = Time.unscaledTime;
            if (started < 0) started = now;
            var t = Math.Min(1f, (now - started) / StrokeSeconds);
            d.MoveTo(At(t, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            return t >= 1f;
        });
        Then(d => d.SetButton(0, false));
        Idle(3);
    }
}
