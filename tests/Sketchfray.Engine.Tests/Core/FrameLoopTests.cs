/*
 * Drives worlds frame by frame on a virtual clock and checks the order in which behaviours, scene
 * loads and coroutines run. A Lockstep owns the worlds and advances them with Step or Run, so no
 * test waits in real time. Static calls such as GameObject.Find, Time.time and Rng.Range act on
 * the world that is currently entered, which is why they sit inside a using on Enter. Small
 * behaviours write their hooks or progress to lists that the tests compare in exact order.
 */
using System.Collections;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Tests.Core;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Writes each hook as "object.hook". While log is null nothing is written, so hooks that run
    /// before a test assigns the list leave no trace.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public List<string>? log;
        /// <summary>
        /// When set, this recorder switches the other one off from inside its own Update, in the
        /// middle of a frame.
        /// </summary>
        public Recorder? disableInUpdate;
        void Say(string hook) => log?.Add($"{name}.{hook}");
        public override void Awake() => Say("Awake");
        public override void OnEnable() => Say("OnEnable");
        public override void Start() => Say("Start");
        public override void FixedUpdate() => Say("FixedUpdate");
        public override void Update()
        {
            Say("Update");
            if (disableInUpdate != null) disableInUpdate.enabled = false;
        }
        public override void LateUpdate() => Say("LateUpdate");
        public override void OnDisable() => Say("OnDisable");
        public override void OnDestroy() => Say("OnDestroy");
    }

    /// <summary>
    /// With frames of 0.02 s, the tests see one FixedUpdate in every frame they check after the
    /// first.
    /// </summary>
    static (Lockstep party, World world) OneWorld()
    {
        var party = new Lockstep { FrameSeconds = 0.02 };
        return (party, party.AddWorld("w"));
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_start_precedes_the_first_update()
    {
        var (party, world) = OneWorld();
        var log = new List<string>();
        // Build holds the hooks back until its callback returns. Both recorders therefore have
        // their log before Awake runs; outside Build, Awake would run inside Add and go
        // unrecorded.
        using (world.Enter())
            world.Build(() =>
            {
                foreach (var n in new[] { "a", "b" }) new GameObject(n).Add<Recorder>().log = log;
                return 0;
            });
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], log);
        log.Clear();

        party.Step(); // the first frame has no elapsed time, so no fixed step yet
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
        log.Clear();
        party.Step();
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
    }

    [Fact]
    public void A_behaviour_disabled_mid_frame_gets_no_further_calls()
    {
        var (party, world) = OneWorld();
        var log = new List<string>();
        Recorder a, b;
        using (world.Enter())
        {
            a = new GameObject("a").Add<Recorder>();
            b = new GameObject("b").Add<Recorder>();
        }
        // This frame uses up Start and the first frame without elapsed time, so the recorded frame
        // holds only the regular hooks.
        party.Step();
        a.log = b.log = log;
        a.disableInUpdate = b;
        party.Step();
        // Object b still gets FixedUpdate, which runs before any Update. Then a switches it off:
        // OnDisable runs at once, and b's Update and LateUpdate are skipped.
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.OnDisable", "a.LateUpdate"], log);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_children_first()
    {
        var (party, world) = OneWorld();
        var log = new List<string>();
        GameObject parent;
        using (world.Enter())
        {
            parent = new GameObject("parent");
            parent.Add<Recorder>().log = log;
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            child.Add<Recorder>().log = log;
            log.Clear();
            EngineObject.Destroy(parent);
            // Destroy only schedules the removal, so the object still counts as alive here.
            Assert.False(parent == null);
        }
        party.Step();
        // The variable still holds its reference. The engine's own == is what reports a destroyed
        // object as null, so a check with "is null" would not give the same answer.
        Assert.True(parent == null);
        // The step also logs Start, the updates and so on; filtering on "On" leaves the teardown
        // hooks, where the child must come before its parent.
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], log.Where(l => l.Contains("On")));
        using (world.Enter()) Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_lookups_include_them_only_on_request()
    {
        var (_, world) = OneWorld();
        var log = new List<string>();
        using var _ = world.Enter();
        var go = new GameObject("sleeper");
        // Deactivating before Add keeps Awake from running, which also leaves time to assign the
        // log.
        go.SetActive(false);
        go.Add<Recorder>().log = log;
        Assert.Empty(log);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
        go.SetActive(true);
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable"], log);
    }

    sealed class Counter : Behaviour
    {
        public int frames;
        public override void Update() => frames++;
    }

    [Fact]
    public void Two_worlds_keep_their_own_time_objects_and_random_source()
    {
        var party = new Lockstep();
        var a = party.AddWorld("a", seed: 1);
        var b = party.AddWorld("b", seed: 1);
        using (a.Enter()) new GameObject("only-in-a").Add<Counter>();
        // Game time in world a runs at double speed, so one second on the shared clock gives about
        // 2 s there and 1 s in b. The ranges leave room for the first frame, which adds no time.
        a.Time.timeScale = 2f;
        party.Run(1.0);

        using (a.Enter())
        {
            Assert.NotNull(GameObject.Find("only-in-a"));
            Assert.InRange(Time.time, 1.9f, 2.1f);
        }
        using (b.Enter())
        {
            Assert.Null(GameObject.Find("only-in-a"));
            Assert.InRange(Time.time, 0.95f, 1.05f);
        }
        int ra, rb;
        using (a.Enter()) ra = Rng.Range(0, 1_000_000);
        using (b.Enter()) rb = Rng.Range(0, 1_000_000);
        Assert.Equal(ra, rb); // same seed, same sequence, separate sources
    }

    /// <summary>
    /// Lets one instance per world survive. The first to wake stores itself in a holder kept by the
    /// world and asks to outlive scene loads; a later one finds the holder taken and destroys its
    /// own object. Keeping the holder in the world rather than in a static field stops side-by-side
    /// worlds from sharing the instance.
    /// </summary>
    sealed class Singleton : Behaviour
    {
        /// <summary>
        /// Gives null until the first Awake in that world has created the holder.
        /// </summary>
        public static Singleton? Instance(World w) => w.Get<Holder>()?.value;
        sealed class Holder { public Singleton? value; }
        public override void Awake()
        {
            var holder = world.GetOrAdd(_ => new Holder());
            // The return matters because Destroy does not stop this method: without it the copy
            // would replace the first instance and be kept across loads too.
            if (holder.value != null && holder.value != this) { Destroy(gameObject); return; }
            holder.value = this;
            DontDestroyOnLoad(gameObject);
        }
    }

    [Fact]
    public void A_surviving_object_outlives_scene_loads_and_a_later_copy_destroys_itself()
    {
        var (party, world) = OneWorld();
        world.Scenes.Register("Opening", _ => new GameObject("manager").Add<Singleton>());
        world.Scenes.Register("Lobby", _ => new GameObject("lobby-prop"));
        // Scenes are numbered in the order they were registered, so 0 is "Opening".
        world.Scenes.LoadNow(0);
        var first = Singleton.Instance(world);

        // Unlike LoadNow, this only requests the load; the following step carries it out.
        using (world.Enter()) SceneManager.LoadScene("Lobby");
        party.Step();
        using (world.Enter())
        {
            Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("lobby-prop"));
            SceneManager.LoadScene(0);
        }
        // Loading "Opening" again builds a second manager. The two frames give the load and the
        // copy's delayed destruction time to finish.
        party.Step();
        party.Step();
        using (world.Enter())
        {
            Assert.Null(GameObject.Find("lobby-prop"));
            Assert.Single(EngineObject.FindObjectsOfType<Singleton>());
            Assert.Same(first, Singleton.Instance(world));
        }
    }

    sealed class Waiter : Behaviour
    {
        public List<string> log = [];
        public bool flag;
        /// <summary>
        /// Passes through each kind of wait in turn: scaled time, real time, a condition and a
        /// nested coroutine. The log entry after each yield shows that the wait before it has
        /// ended.
        /// </summary>
        public IEnumerator Run()
        {
            log.Add("begin");
            yield return new WaitForSeconds(1f);
            log.Add("game second");
            yield return new WaitForSecondsRealtime(1f);
            log.Add("real second");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // Yielding another enumerator runs it to its end first, so "inner" comes before "end".
            yield return Inner();
            log.Add("end");
        }
        IEnumerator Inner() { yield return null; log.Add("inner"); }
    }

    [Fact]
    public void Coroutines_wait_in_game_and_real_seconds_on_the_virtual_clock()
    {
        var (party, world) = OneWorld();
        Waiter w;
        using (world.Enter()) w = new GameObject("w").Add<Waiter>();
        // At half speed, one game second takes two seconds on the clock.
        world.Time.timeScale = 0.5f;
        using (world.Enter()) w.StartCoroutine(w.Run());
        Assert.Equal(["begin"], w.log);               // the first segment runs at once

        party.Run(1.5);                                // 0.75 game seconds
        Assert.Equal(["begin"], w.log);
        // 2.1 s on the clock are now 1.05 game seconds, enough to end the first wait.
        party.Run(0.6);
        Assert.Equal(["begin", "game second"], w.log);
        // The real-time wait began at about 2.0 s and ends near 3.0, while the clock now reaches
        // 3.2. Had it been scaled, it would have lasted until about 4.0.
        party.Run(1.1);                                // realtime wait ignores the time scale
        Assert.Equal(["begin", "game second", "real second"], w.log);
        // The flag is still false, so another second must add nothing.
        party.Run(1);
        Assert.Equal(3, w.log.Count);
        w.flag = true;
        party.Run(0.1);
        Assert.Equal(["begin", "game second", "real second", "flag", "inner", "end"], w.log);
    }

    [Fact]
    public void A_coroutine_stops_when_its_object_is_deactivated()
    {
        var (party, world) = OneWorld();
        Waiter w;
        using (world.Enter())
        {
            w = new GameObject("w").Add<Waiter>();
            w.StartCoroutine(w.Run());
        }
        w.gameObject.SetActive(false);
        // Three seconds are well past the one-second wait, so a coroutine that was still alive
        // would have logged more. The count of zero shows it was removed, not just paused.
        party.Run(3);
        Assert.Equal(["begin"], w.log);
        Assert.Equal(0, world.Coroutines.Count);
    }
}
