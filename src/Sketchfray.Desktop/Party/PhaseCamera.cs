using System.Globalization;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Desktop.Party;

/// <summary>Which phase of the road from launch to the end of a match a client is in, as the player sees it.</summary>
internal static class PartyPhase
{
    public const string Lobby = "lobby", PromptEntry = "prompt-entry", PromptChoice = "prompt-choice", Drawing = "drawing",
        CorrectGuess = "correct-guess", RoundResult = "round-result", MatchResult = "match-result", BackInLobby = "back-in-lobby";

    /// <summary>Every phase in the order a match passes them.</summary>
    public static readonly string[] All = [Lobby, PromptEntry, PromptChoice, Drawing, CorrectGuess, RoundResult, MatchResult, BackInLobby];

    /// <summary>The phase of the current world, or null between phases; <paramref name="matchSeen"/> tells the two lobbies apart.</summary>
    public static string? Of(World world, bool matchSeen, out PictionaryManager? pm)
    {
        pm = null;
        var scene = world.Scenes.Active.name;
        if (scene == "Launcher")
        {
            if (!Network.InRoom || GameManager.Instance is not { avatarsCreated: true } gm) return null;
            // Seated: every phone in the room has picked its mascot.
            foreach (var (_, mascot) in gm.avatars) if (mascot < 0) return null;
            if (gm.avatars.Count == 0) return null;
            return matchSeen ? BackInLobby : Lobby;
        }
        if (scene != "Sketchfray") return null;
        pm = world.FindObjectOfType<PictionaryManager>();
        return pm?.state switch
        {
            PMPromptEnterState => PromptEntry,
            PictionaryManagerChoosingState => PromptChoice,
            PictionaryManagerDrawingState => Guessed(world, pm) ? CorrectGuess : Drawing,
            PictionaryManagerVictoryState => RoundResult,
            PictionaryManagerFinalVictoryState => MatchResult,
            _ => null,
        };
    }

    /// <summary>A phone: its own right guess; the headset: anyone's.</summary>
    static bool Guessed(World world, PictionaryManager pm) =>
        GameManager.Instance is { newVRPlug: false }
            ? world.FindObjectOfType<MessageManager>() is { alreadyCorrect: true }
            : pm.numOfPeopleCorrectGuess > 0;

    /// <summary>Whether the hint line shows at least one revealed letter (phones only get the line).</summary>
    public static bool HintRevealed(PictionaryManager pm)
    {
        foreach (var c in pm.shownWord) if (char.IsLetterOrDigit(c)) return true;
        return false;
    }

    /// <summary>Whether a stroke of the artist exists in this world.</summary>
    public static bool HasStroke(World world) => world.FindAllByTag("Drawing").Length > 0;
}

/// <summary>
/// Test runs only: screenshots the window once per phase, after the phase has held long enough for its screen to
/// settle, into "party-PHASE-ROLE.png", and appends "PHASE SECONDS" to "phases-ROLE.txt" for the test to read.
/// Runs in the world's frame, after the last frame was presented and before the next is drawn, so it reads
/// the picture the player saw.
/// </summary>
internal sealed class PhaseCamera : Behaviour
{
    public string folder = "";
    public string role = "headset";
    /// <summary>Seconds a phase holds before its picture is taken.</summary>
    public float settleSeconds = 1.5f;
    /// <summary>An extra condition for a phase's picture (the drawing waits for a stroke and a hint).</summary>
    public Func<string, PictionaryManager?, bool>? ready;

    readonly HashSet<string> _taken = [];
    string? _phase;
    float _since;
    bool _matchSeen;
    float _readySince = -1;

    public bool Has(string phase) => _taken.Contains(phase);
    /// <summary>Seconds the current phase has held.</summary>
    public float phaseSeconds => Time.unscaledTime - _since;
    public bool matchSeen => _matchSeen;

    public override void Awake() => DontDestroyOnLoad(gameObject);

    public override void Update()
    {
        var phase = PartyPhase.Of(world, _matchSeen, out var pm);
        if (world.Scenes.Active.name == "Sketchfray") _matchSeen = true;
        if (phase != _phase)
        {
            _phase = phase;
            _since = Time.unscaledTime;
            return;
        }
        if (phase == null || _taken.Contains(phase) || Time.unscaledTime - _since < settleSeconds) return;
        if (ready != null && !ready(phase, pm))
        {
            _readySince = -1;
            return;
        }
        // What made the phase ready (a revealed letter, a stroke) reaches its label a frame or two later.
        if (_readySince < 0) _readySince = Time.unscaledTime;
        if (Time.unscaledTime - _readySince < 0.5f) return;
        _readySince = -1;
        _taken.Add(phase);
        var file = Path.Combine(folder, $"party-{phase}-{role}.png");
        if (!Screenshot.Save(file)) return;
        File.AppendAllText(Path.Combine(folder, $"phases-{role}.txt"),
            $"{phase} {Time.unscaledTime.ToString("0.00", CultureInfo.InvariantCulture)}\n");
    }
}
