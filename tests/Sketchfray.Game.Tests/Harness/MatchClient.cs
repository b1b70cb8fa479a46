using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Harness;

/// <summary>
/// One client of a <see cref="MatchParty"/>: its world and the real components of its game scene, with the
/// player's actions (type a line, press ready, pick a prompt) performed through those components.
/// Every read and action enters the client's world first, so statics resolve to this client.
/// </summary>
public sealed class MatchClient
{
    readonly MatchParty _party;

    internal MatchClient(MatchParty party, World world, string name, bool headset, MemoryLogSink log)
    {
        _party = party;
        World = world;
        Name = name;
        IsHeadset = headset;
        Log = log;
    }

    public World World { get; }
    public string Name { get; }
    public bool IsHeadset { get; }
    /// <summary>This world's log lines.</summary>
    public MemoryLogSink Log { get; }

    /// <summary>Runs code with this client's world current (statics such as Network resolve to it).</summary>
    public T Net<T>(Func<T> read)
    {
        using (World.Enter()) return read();
    }

    public void Net(Action act)
    {
        using (World.Enter()) act();
    }

    public string Scene => World.Scenes.Active.name;

    public GameManager? Session => Net(() => GameManager.Instance);

    public PictionaryManager Manager => Find<PictionaryManager>() ?? throw new InvalidOperationException($"{Name} has no round manager");

    public PictionaryManagerStateInput Round => Manager.getStateInput();

    public PictionaryManagerState? State => Find<PictionaryManager>()?.state;

    /// <summary>Whether the current round state is exactly <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : PictionaryManagerState => State?.GetType() == typeof(T);

    public T StateOf<T>() where T : PictionaryManagerState => Manager.GetState<T>()!;

    public MessageManager Feed => Find<MessageManager>() ?? throw new InvalidOperationException($"{Name} has no guess feed");

    /// <summary>The main scoreboard (not the phone wall's).</summary>
    public DisplayScoreboard Scoreboard =>
        Net(() => World.FindObjectsOfType<DisplayScoreboard>(true).First(s => !s.mobileScoreboard));

    /// <summary>The phone wall's scoreboard, or null on a headset.</summary>
    public DisplayScoreboard? PhoneScoreboard =>
        Net(() => World.FindObjectsOfType<DisplayScoreboard>(true).FirstOrDefault(s => s.mobileScoreboard));

    /// <summary>The main scoreboard's rows as values, in display order.</summary>
    public List<DisplayScoreboard.RowValues> ScoreboardRows() => Net(() => Scoreboard.Snapshot());

    /// <summary>Each player's match total on the main scoreboard.</summary>
    public Dictionary<string, int> Totals() => Net(() => new Dictionary<string, int>(Scoreboard.cumulativeScores));

    public T? Find<T>() where T : class => Net(() => World.FindObjectOfType<T>(true));

    /// <summary>Types a line into the phone's message field and submits it (the field's end-of-edit).</summary>
    public void Type(string line) => Net(() =>
    {
        var field = Feed.messageField ?? throw new InvalidOperationException($"{Name} has no message field");
        field.text = line;
        field.onEndEdit.Invoke(line);
    });

    /// <summary>Presses the phone's ready button (or raises the same event when the button is hidden).</summary>
    public void Ready() => Net(() =>
        Network.RaiseEvent(PictionaryManager.UPDATE_READY_PLAYERS, [Network.LocalPlayer, true], Receivers.All));

    /// <summary>Clicks the middle of a screen-space control with the pointer, as the window's mouse (a phone's finger) would.</summary>
    public void ClickUi(GameObject control)
    {
        var rect = Net(() => control.GetComponent<Sketchfray.Engine.UI.RectTransform>()!.GetScreenRect());
        Sketchfray.Engine.Input.InputState.Of(World).Click(new System.Numerics.Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f));
    }

    /// <summary>The artist picks prompt 0, 1 or 2 of the prompt holder (as a pinch on it would).</summary>
    public string ChoosePrompt(int index) => Net(() =>
    {
        var holder = Round.promptHolder ?? throw new InvalidOperationException("no prompt holder");
        var choosers = holder.GetComponentsInChildren<WordChosen>(true);
        var chooser = choosers[index];
        var word = chooser.prompt;
        chooser.chosenWord();
        return word;
    });

    /// <summary>The three prompts on offer (master only).</summary>
    public string[] Prompts => Net(() => StateOf<PictionaryManagerChoosingState>().promptWords.ToArray());

    /// <summary>Raises a room event from this client, as a modified or faulty client could.</summary>
    public void Raise(byte code, object?[] payload, Receivers receivers = Receivers.All) =>
        Net(() => Network.RaiseEvent(code, payload, receivers));

    internal void CreateSessionManager(MatchParty.MatchOptions options) => Net(() =>
    {
        World.BeginBuild();
        try
        {
            var go = new GameObject(World, "GameManager");
            go.Add<NetworkView>().ViewID = GameManager.ViewId;
            var gm = go.Add<GameManager>();
            gm.newVRPlug = IsHeadset;
            gm.roundNum = options.roundNum;
            gm.drawingNum = options.drawingNum;
            gm.roundTimerOption = options.roundTimerOption;
            gm.isCategoryActive = options.isCategoryActive;
            gm.firstGame = false;
        }
        finally { World.EndBuild(); }
    });

    /// <summary>Every round state this client has been in, in order (sampled once per frame).</summary>
    public readonly List<Type> History = [];

    internal void RecordState()
    {
        var s = World.Scenes.Active.name == "Sketchfray" ? Find<PictionaryManager>()?.state : null;
        if (s != null && (History.Count == 0 || History[^1] != s.GetType())) History.Add(s.GetType());
    }

    public override string ToString() => Name;
}
