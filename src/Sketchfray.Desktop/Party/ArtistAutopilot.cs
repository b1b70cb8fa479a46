using System.Globalization;
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Desktop.Party;

/// <summary>
/// Test runs only: plays the artist at the headset through the controls a person uses. In the lobby it sets the
/// shortest match (1 round, 2 drawings, 60 s) with the option controls and presses the start button twice, as
/// its confirmation asks; it picks a prompt on the prompt holder, draws a stroke with the emulated right
/// controller (trigger held, the hand moving in front of the head) and, back in the lobby, writes what it saw
/// and quits the app.
/// </summary>
internal sealed class ArtistAutopilot : Behaviour, IXRInputSource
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
    bool _drawing, _strokeDone, _chosen;
    float _drawStart;
    float _doneAt;
    readonly Dictionary<string, int> _totals = [];
    readonly List<string> _chosenPrompts = [];

    public bool strokeDone => _strokeDone;
    /// <summary>The lobby's match options are set for the run (its picture waits for them).</summary>
    public bool optionsSet { get; private set; }
    bool _lookBehind;

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        XRInputState.Of(world).AddSource(this);
    }

    public override void OnDestroy() => XRInputState.Of(world).RemoveSource(this);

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
        var gm = GameManager.Instance;
        if (gm == null || world.Scenes.Active.name != "Launcher" || gm.avatars.Count < expectedPhones) return;
        foreach (var (_, m) in gm.avatars) if (m < 0) return;
        if (gm.drawingNum != 2 || gm.roundTimerOption > 60f)
        {
            // The lobby's option controls, one press at a time as a player would.
            if (gm.drawingNum > 2) gm.DrawingsModifier(false);
            else if (gm.drawingNum < 2) gm.DrawingsModifier(true);
            var timer = FindObjectOfType<TimerChooser>(true);
            if (gm.roundTimerOption > 60f)
            {
                if (timer != null) timer.TimerDown();
                else gm.roundTimerOption = 60f;
            }
            _next = now + 0.3f;
            return;
        }
        optionsSet = true;
        if (_seatedAt < 0) _seatedAt = now;
        if (!Pictured(PartyPhase.Lobby, now - _seatedAt)) return;
        var start = StartButton();
        if (start == null) return;
        start.OnSelectEnter();
        _startPresses++;
        _next = now + 0.6f;
        if (_startPresses >= 2) _step = Step.Started;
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
            else if (_startPresses < 8 && StartButton() != null && now - _stateSince > 3f)
            {
                // A press the confirmation window swallowed: press again.
                StartButton()!.OnSelectEnter();
                _startPresses++;
                _stateSince = now;
            }
            return;
        }
        if (scene == "Launcher")
        {
            _step = Step.Done;
            _doneAt = now;
            return;
        }
        var pm = FindObjectOfType<PictionaryManager>();
        if (pm == null) return;
        _lookBehind = pm.state is PictionaryManagerChoosingState && !_chosen;
        if (pm.state != _lastState)
        {
            _lastState = pm.state;
            _stateSince = now;
            _chosen = false;
        }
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
                _chosenPrompts.Add(pick.prompt);
                pick.chosenWord();
                _chosen = true;
                break;
            case PictionaryManagerDrawingState when !_strokeDone && !_drawing && now - _stateSince > 1f:
                // A dip in the red paint pot first, so the stroke stands out from the white board.
                foreach (var pen in FindObjectsOfType<Sketchfray.Game.Drawing.DrawingXR>(true))
                    if (pen.gameObject.name == "RightHand Controller") pen.UpdateColor(0.9f, 0.15f, 0.2f, false);
                _drawing = true;
                _drawStart = now;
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

    /// <summary>While drawing, the right controller circles a loop in front of the head with its trigger held.</summary>
    public void Feed(XRInputState s, float deltaTime)
    {
        // The prompts stand behind the artist: the head turns round while they are on offer.
        if (_lookBehind) s.head.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * s.head.rotation;
        if (!_drawing) return;
        var t = Time.unscaledTime - _drawStart;
        var hand = s.rightHand;
        if (t > 2.6f)
        {
            hand.trigger = 0f;
            _drawing = false;
            _strokeDone = true;
            return;
        }
        var a = t / 2.4f * MathF.Tau;
        // A five-lobed flower, half a metre ahead and a little below the eyes: it reads from both builds' cameras.
        var r = 0.16f + 0.06f * MathF.Cos(5 * a);
        var local = new Vector3(r * MathF.Cos(a), -0.1f + r * MathF.Sin(a), 0.55f);
        hand.position = s.head.position + Vector3.Transform(local, s.head.rotation);
        hand.trigger = 1f;
    }
}
