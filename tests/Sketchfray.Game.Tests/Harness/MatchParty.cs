using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Scenes;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Harness;

/// <summary>
/// A headless match: the real room service on the in-memory transport and several game clients in one process,
/// each its own <see cref="World"/> with the real "Sketchfray" scene and components, all stepped on one virtual
/// clock. Clients join one room as the lobby would leave them (session manager with the match options, the
/// master's "isMobile" property), then every client loads the game scene at once.
/// <code>
/// using var party = MatchParty.InMemory(loss: 0.2, delayMs: 100);
/// party.Options.roundNum = 2;
/// var artist = party.AddHeadset();                 // "The Artist", the master
/// var phones = party.AddPhones(3);                 // "Ada", "Bo", "Cy"
/// party.Start();
/// party.RunUntil("drawing", () => artist.Has&lt;PictionaryManagerDrawingState&gt;(), seconds: 200);
/// phones[0].Type(artist.Manager.currentWord);      // through the real input field
/// party.RunUntil("match over", () => artist.Scene == "Launcher", seconds: 900);
/// </code>
/// Limits are virtual seconds; a <see cref="RunUntil"/> that gives up names its condition.
/// </summary>
public sealed class MatchParty : IDisposable
{
    /// <summary>The options the session manager of every client starts with (defaults as in the lobby).</summary>
    public sealed class MatchOptions
    {
        public int roundNum = 1;
        public int drawingNum = 3;
        public float roundTimerOption = 90f;
        public bool isCategoryActive;
    }

    public static readonly string[] PhoneNames = ["Ada", "Bo", "Cy", "Dee", "Eli", "Fay", "Gus"];

    public readonly Lockstep Lockstep = new();
    public readonly NetworkTestBed Bed;
    public readonly MatchOptions Options = new();
    readonly List<MatchClient> _clients = [];
    readonly string _room;
    bool _started;

    MatchParty(double loss, double delayMs, int seed, string room, bool udp = false)
    {
        Bed = udp ? NetworkTestBed.Udp(Lockstep) : NetworkTestBed.InMemory(Lockstep, loss, delayMs, seed);
        Bed.TimeoutSeconds = 30;
        _room = room;
        Lockstep.AddPump(RecordStates);
    }

    void RecordStates()
    {
        foreach (var c in _clients) c.RecordState();
    }

    /// <summary>A party on the in-memory network; <paramref name="loss"/> and <paramref name="delayMs"/> model poor wi-fi.</summary>
    public static MatchParty InMemory(double loss = 0, double delayMs = 0, int seed = 1, string room = "ABCD") =>
        new(loss, delayMs, seed, room);

    /// <summary>A party over real loopback UDP sockets (free ports); each frame also waits a millisecond for the sockets.</summary>
    public static MatchParty Udp(string room = "UDPA") => new(0, 0, 1, room, udp: true);

    public IReadOnlyList<MatchClient> Clients => _clients;

    /// <summary>The client that joined first (the room's creator and master).</summary>
    public MatchClient Master => _clients[0];

    /// <summary>A headset client (the build with <c>newVRPlug</c>); the first client added becomes the master.</summary>
    public MatchClient AddHeadset(string name = GameManager.ArtistName) => Add(name, headset: true);

    /// <summary>A phone client.</summary>
    public MatchClient AddPhone(string name) => Add(name, headset: false);

    /// <summary>Phone clients named from <see cref="PhoneNames"/>, skipping names already taken.</summary>
    public MatchClient[] AddPhones(int count)
    {
        var list = new List<MatchClient>();
        foreach (var n in PhoneNames)
        {
            if (list.Count == count) break;
            if (_clients.Any(c => c.Name == n)) continue;
            list.Add(AddPhone(n));
        }
        return [.. list];
    }

    MatchClient Add(string name, bool headset)
    {
        if (_started) throw new InvalidOperationException("Add every client before Start");
        var world = Lockstep.AddWorld(name, seed: _clients.Count + 1);
        world.LogToConsole = false;
        return Setup(world, name, headset);
    }

    /// <summary>
    /// Adds a world made elsewhere (a desktop window's) as a client. Its clock must be a <see cref="VirtualClock"/>;
    /// until <see cref="HandOverClock"/> the party steps it and advances its clock with the party's.
    /// </summary>
    public MatchClient AddWindowClient(World world, string name, bool headset)
    {
        if (_started) throw new InvalidOperationException("Add every client before Start");
        if (world.Clock is not VirtualClock clock) throw new ArgumentException("The window's world needs a virtual clock");
        _windowClock = clock;
        _window = world;
        Lockstep.Add(world);
        Lockstep.AddPump(() => { if (_window != null) _windowClock.Advance(Lockstep.FrameSeconds); });
        return Setup(world, name, headset);
    }

    VirtualClock? _windowClock;
    World? _window;

    /// <summary>
    /// From now on the window steps its own world and clock; the returned system, added to the window world's
    /// first phase, steps the rest of the party by the same time each frame.
    /// </summary>
    public IFrameSystem HandOverClock()
    {
        if (_window == null) throw new InvalidOperationException("No window client");
        Lockstep.Remove(_window);
        _window = null;
        return new PartyPump(this);
    }

    sealed class PartyPump(MatchParty party) : IFrameSystem
    {
        public void Step(World world, FramePhase phase)
        {
            // The window advanced its clock before its frame; the party catches up to the same time.
            while (party.Lockstep.Clock.Now + party.Lockstep.FrameSeconds / 2 <= world.Clock.Now) party.Lockstep.Step();
        }
    }

    MatchClient Setup(World world, string name, bool headset)
    {
        var log = new MemoryLogSink();
        world.LogSink = log;
        PackedAssets.AddAssembly(typeof(Sketchfray.Game.Round.PictionaryManager).Assembly);
        world.Set(new AppInfo { IsMobile = !headset, DataPath = Path.GetTempPath() });
        var prefs = PreferencesStore.InMemory();
        prefs.Attach(world);
        world.Set(prefs);
        Bed.Attach(world, name);
        GameContent.Register(world);
        var client = new MatchClient(this, world, name, headset, log);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Joins every client to the room in the order added, marks a phone master as "isMobile", creates each
    /// client's session manager with <see cref="Options"/>, and loads "Sketchfray" everywhere in the same frame.
    /// </summary>
    public void Start()
    {
        if (_clients.Count == 0) throw new InvalidOperationException("No clients");
        _started = true;
        foreach (var c in _clients) Bed.Join(c.World, _room, new RoomOptions { MaxPlayers = 12 });
        Bed.RunUntilAllSee(_clients.Count, [.. _clients.Select(c => c.World)]);
        var master = Master;
        using (master.World.Enter())
            Network.LocalPlayer.SetCustomProperties(new() { ["isMobile"] = !master.IsHeadset });
        RunUntil("every client sees the master's isMobile", () => _clients.All(c => c.Net(() =>
            Network.MasterClient?.CustomProperties.ContainsKey("isMobile") == true)), 10);
        foreach (var c in _clients) c.CreateSessionManager(Options);
        if (BeforeSceneLoad != null) foreach (var c in _clients) c.Net(() => BeforeSceneLoad(c));
        if (!MasterLeadsSceneLoad)
        {
            foreach (var c in _clients) c.World.Scenes.LoadNow(SketchfraySceneBuilder.SceneName);
            return;
        }
        // As in real play: the master loads first and the room service takes the others along, so the master's
        // first events reach them while their copy of the scene is still being built.
        foreach (var c in _clients) c.Net(() => Network.AutomaticallySyncScene = true);
        Master.Net(() => Network.LoadLevel(SketchfraySceneBuilder.SceneName));
    }

    /// <summary>When set, <see cref="Start"/> loads the game scene on the master only and the room service brings the rest.</summary>
    public bool MasterLeadsSceneLoad;

    /// <summary>Runs for every client (its world current) just before the game scene loads: what the lobby would have left.</summary>
    public Action<MatchClient>? BeforeSceneLoad;

    public void Step() => Lockstep.Step();

    public void Run(double seconds) => Lockstep.Run(seconds);

    /// <summary>Steps until the condition holds; gives up after the virtual seconds, naming the condition.</summary>
    public void RunUntil(string what, Func<bool> condition, double seconds) => Lockstep.RunUntil(what, condition, seconds);

    /// <summary>As <see cref="RunUntil(string, Func{bool}, double)"/>; a give-up adds what <paramref name="explain"/> says of the state.</summary>
    public void RunUntil(string what, Func<bool> condition, double seconds, Func<string> explain)
    {
        try { Lockstep.RunUntil(what, condition, seconds); }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message}: {explain()}", e); }
    }

    /// <summary>Steps until every client's current round state is <typeparamref name="T"/>.</summary>
    public void RunUntilAll<T>(double seconds) where T : Sketchfray.Game.Round.PictionaryManagerState =>
        RunUntil($"every client in {typeof(T).Name}", () => _clients.All(c => c.Has<T>()), seconds);

    /// <summary>
    /// The quickest road into the first drawing: every phone presses ready in prompt entry, the master picks prompt
    /// <paramref name="prompt"/>, and every client has been drawing for a second. Returns the word (trimmed).
    /// </summary>
    public string RunIntoFirstDrawing(int prompt = 0)
    {
        RunUntilAll<Sketchfray.Game.Round.PMPromptEnterState>(10);
        foreach (var c in _clients) if (!c.IsHeadset) c.Ready();
        RunUntil("prompt choice", () => Master.Has<Sketchfray.Game.Round.PictionaryManagerChoosingState>(), 5);
        Step();
        var word = Master.ChoosePrompt(prompt).Trim();
        RunUntil("every client drawing", () => _clients.All(c => c.State is Sketchfray.Game.Round.PictionaryManagerDrawingState), 5);
        Run(1);
        return word;
    }

    /// <summary>
    /// Places the artist's networked rig in the game scene and runs until <paramref name="watcher"/> has the artist's
    /// hands and the pens have their creative space.
    /// </summary>
    public void PlaceArtistRig(MatchClient artist, MatchClient watcher)
    {
        artist.Net(() => Network.Instantiate(Sketchfray.Game.Drawing.DrawingTemplates.Rig, new System.Numerics.Vector3(0f, 0f, -0.2f), System.Numerics.Quaternion.Identity));
        RunUntil("the phone has the artist's hands",
            () => watcher.Net(() => watcher.World.AllObjects().Any(o => o.name == Sketchfray.Game.Drawing.DrawingTemplates.RightHandNetwork + "(Clone)" && o.transform.parent != null)), 5);
        Run(1.0);   // the creative space reaches the pens
    }

    /// <summary>Whether every client's active scene has this name.</summary>
    public bool AllIn(string scene) => _clients.All(c => c.Scene == scene);

    /// <summary>Every error line any client world or the server logged.</summary>
    public IEnumerable<string> Errors =>
        _clients.SelectMany(c => c.Log.Errors.Select(e => $"[{c.Name}] {e}")).Concat(Bed.ServerLog.Errors.Select(e => "[server] " + e));

    public void Dispose() => Bed.Dispose();
}

