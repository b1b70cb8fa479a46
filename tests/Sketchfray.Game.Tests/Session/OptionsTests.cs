/*
 * Checks the lobby's match options, meaning the timer, the counter buttons and the category
 * switch, and what a departing phone takes with it. The first two tests use Bench, one world
 * without a network party, where Use builds a control and Do drives it. The other two run a
 * headset with phones and wait with RunUntil, because a change made in one world needs some steps
 * before another shows it.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class OptionsTests
{
    /// <summary>A session manager and one option control alone in a world.</summary>
    sealed class Bench
    {
        public readonly World World = new("solo", new VirtualClock());
        public readonly GameManager Gm;

        /// <summary>
        /// The manager is created with the world entered so that it belongs to it, and the step
        /// gives it a frame before any control is built.
        /// </summary>
        public Bench()
        {
            using (World.Enter()) Gm = new GameObject("GameManager").Add<GameManager>();
            World.Step();
        }

        /// <summary>
        /// Steps once after building, so the control has had its first frame before the test
        /// presses it.
        /// </summary>
        public T Use<T>(Func<T> make)
        {
            using (World.Enter())
            {
                var made = make();
                World.Step();
                return made;
            }
        }

        public void Do(Action action) { using (World.Enter()) action(); }
    }

    [Theory]
    [InlineData(150, 5, 150)]   // up at the top changes nothing
    [InlineData(60, -5, 60)]    // down at the bottom changes nothing
    [InlineData(90, 1, 120)]
    [InlineData(90, -1, 60)]
    [InlineData(100, 1, 120)]   // a time that is not a choice starts from 90
    public void The_timer_steps_through_its_four_times(int start, int steps, int expected)
    {
        var bench = new Bench();
        // Set before the chooser exists, so its first frame already sees this time.
        bench.Gm.roundTimerOption = start;
        var timer = bench.Use(() =>
        {
            var t = new GameObject("Timer").Add<TimerChooser>();
            t.timerOptionText = new GameObject("Text").Add<TextLabel>();
            return t;
        });
        bench.Do(() =>
        {
            // The sign of steps picks the direction and its size the number of presses. From 100,
            // one press up counts from 90 and lands on 120.
            for (var i = 0; i < Math.Abs(steps); i++)
                if (steps > 0) timer.TimerUp(); else timer.TimerDown();
        });
        Assert.Equal(expected, (int)bench.Gm.roundTimerOption);
        Assert.Equal(expected + "s", timer.timerOptionText!.text);
    }

    [Theory]
    [InlineData("Rounds", "Plus", 1, 10, 4)]
    [InlineData("Rounds", "Minus", 3, 10, 1)]
    [InlineData("Drawings", "Plus", 3, 10, 8)]
    [InlineData("Drawings", "Minus", 3, 10, 1)]
    public void The_canvas_counters_stop_at_their_limits(string group, string sign, int start, int presses, int expected)
    {
        var bench = new Bench();
        var (control, value, hand) = bench.Use(() =>
        {
            // Apart from the start number, the cases differ only in these two names, so the
            // control must learn its option from the parent's name and its direction from its own.
            var parent = new GameObject(group);
            var cube = new GameObject(sign);
            cube.transform.SetParent(parent.transform, false);
            var c = cube.Add<RDCanvasController>();
            c.value = new GameObject("Value").Add<TextLabel>();
            // Only the label gets the start number; the session's count is not set here, yet both
            // must end on the same value.
            c.value.text = start.ToString();
            var rig = new GameObject("Rig");
            rig.Add<Sketchfray.Engine.XR.XRRig>();
            var finger = new GameObject("Finger");
            // The collider has to sit below an XRRig to stand for the player's hand.
            finger.transform.SetParent(rig.transform, false);
            return (c, c.value, (Sketchfray.Engine.Physics.Collider)finger.Add<Sketchfray.Engine.Physics.SphereCollider>());
        });
        bench.Do(() =>
        {
            // Ten presses overshoot each limit. Rounds going up from 1 reach 4 after three, and
            // the other seven must change nothing.
            for (var i = 0; i < presses; i++)
            {
                control.OnTriggerEnter(hand);
                control.OnTriggerEnter(hand); // the hand staying inside presses once
                control.OnTriggerExit(hand);
            }
        });
        Assert.Equal(expected.ToString(), value.text);
        Assert.Equal(expected, group == "Rounds" ? bench.Gm.roundNum : bench.Gm.drawingNum);
    }

    [Fact]
    public void The_category_switch_flips_the_option_and_tells_the_others()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var phone = party.Boot("phone", headset: false, nickName: "Ann");
        party.JoinFromPhone(phone, code);
        var chooser = Do(headset, () => new GameObject("Category").Add<CategoryChooser>());
        // Gives the new chooser a few frames before its first press.
        party.Run(0.1);
        Do(headset, chooser.Press);
        // Waits on the phone's copy of the option, not the headset's, so passing shows that the
        // change travelled.
        party.RunUntil("the option reaches the phone", () => Gm(phone)!.isCategoryActive);
        Do(headset, chooser.Press);
        party.RunUntil("and back", () => !Gm(phone)!.isCategoryActive);
    }

    [Fact]
    public void A_departing_phone_takes_only_its_own_mascot_and_entries_with_it()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var ann = party.Boot("ann", headset: false, nickName: "Ann");
        var bob = party.Boot("bob", headset: false, nickName: "Bob");
        party.JoinFromPhone(ann, code);
        party.JoinFromPhone(bob, code);
        party.Pick(ann, 1);
        party.Pick(bob, 2);
        // Bob's entry may not have arrived yet, so it is read with -1 as fallback; Ann's is
        // indexed directly only once Bob's pick is in.
        party.RunUntil("both picks at the host", () => Gm(headset)!.avatars.GetValueOrDefault("Bob", -1) == 2 && Gm(headset)!.avatars["Ann"] == 1);
        // Plants a win on the host so that Bob's departure has a record to clear.
        Gm(headset)!.winnersRecord["Bob"] = 1;
        party.RunUntil("the phone objects are named after their owners", () =>
            Do(headset, () => headset.FindByName("Ann") != null && headset.FindByName("Bob") != null));
        Do(bob, () => Network.Disconnect());
        // Two players remain, the headset and Ann.
        party.RunUntil("the host sees Bob leave", () => NetOf(headset).PlayerList.Length == 2);
        // The removal must also reach Ann's table, which is checked next to the host's.
        party.Run(0.5);
        foreach (var w in new[] { headset, ann })
        {
            Assert.False(Gm(w)!.avatars.ContainsKey("Bob"));
            Assert.Equal(1, Gm(w)!.avatars["Ann"]);
        }
        Assert.False(Gm(headset)!.winnersRecord.ContainsKey("Bob"));
        // Bob picked option 2, so the mascot at that index must be switched off again.
        Assert.False(Do(headset, () => GrumboSpawner.pS!.instantiatedGrumboes[2]!.activeSelf));
        Assert.True(NetOf(ann).InRoom);
        Assert.Equal("Launcher", SceneOf(ann));
    }
}
