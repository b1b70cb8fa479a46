/*
 * Boots real clients on one virtual clock and checks how volumes and other preferences travel from
 * the controls to the mixer and listener, into the preferences file, and back after a restart.
 * Most tests boot a client, run until its lobby has started, run 0.2 s more, then read the active
 * Settings and the mixer levels. A restart is a second world booted on the same preferences path,
 * so the first world must write its settings and save the store before the second boots. Lookups
 * of scene objects go through Do, which enters the world for the length of the call.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class SettingsTests
{
    /// <summary>
    /// The game manager's newVRPlug flag picks which Settings counts as active, so this works only
    /// once the client has a game manager, which is why callers wait for the lobby first.
    /// </summary>
    static Settings Active(World w) => Do(w, () => Settings.Active(Gm(w)!.newVRPlug)!);

    /// <summary>
    /// NaN stands for a parameter the mixer does not know, so a misspelt name cannot pass for a
    /// real level such as 0 dB.
    /// </summary>
    static float Level(World w, string name) => Do(w, () => AudioMixer.Main.GetFloat(name, out var db) ? db : float.NaN);

    [Fact]
    public void A_first_run_starts_music_and_effects_at_the_top_of_their_range()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        party.Run(0.2);
        var s = Active(headset);
        Assert.Equal(Settings.VrInstanceName, Do(headset, () => s.name));
        Assert.Equal(1f, s.bGMusic);
        Assert.Equal(1f, s.sESounds);
        Assert.Equal(1f, s.voiceVol);
        Assert.Equal("Off", s.onOffLeftMode);
        Assert.Equal("100 %", s.bgText!.text);
        // The same level the control gives at 100 %, so a first run and a restart sound alike.
        Assert.Equal(Settings.ControlLevel(1f), Level(headset, "BGMLevel"), 3);
        Assert.Equal(Settings.ControlLevel(1f), Level(headset, "SFXLevel"), 3);
        Assert.Equal(Do(headset, () => AudioListener.volume), s.volumeMaster);
    }

    [Fact]
    public void The_phones_sliders_drive_the_mixer_and_the_listener()
    {
        using var party = InMemory();
        var phone = party.Boot("phone", headset: false, nickName: "Ada");
        party.RunUntilLobby(phone);
        Do(phone, () => Get<Launcher>(phone).mobileSettings!.SetActive(true)); // the settings button
        party.Run(0.2);
        var settings = Active(phone);
        Do(phone, () =>
        {
            settings.sliderMusic!.value = 0.5f;
            settings.sliderMaster!.value = 0.3f;
        });
        // Music passes through the level curve, where 0.5 gives -18 dB, while the master volume
        // below reaches the listener as the plain fraction.
        Assert.Equal(Settings.ControlLevel(0.5f), Level(phone, "BGMLevel"), 3);
        Assert.Equal(0.3f, Do(phone, () => Sketchfray.Engine.Audio.AudioListener.volume), 3);
        Assert.Equal("50%", Do(phone, () => settings.sliderMusic!.GetComponent<VolumeMobile>()!.volText!.text));
        Assert.Equal(0.5f, settings.bGMusic);
    }

    [Theory]
    [InlineData(1f, -3f)]
    [InlineData(0.7f, -12f)]
    [InlineData(0.5f, -18f)]
    [InlineData(0.03f, -100f)]
    [InlineData(0f, -100f)]
    public void A_control_maps_its_fraction_to_the_mixer_level(float fraction, float db) =>
        Assert.Equal(db, Settings.ControlLevel(fraction), 3);

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 0.25f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    [InlineData(false, 0.25f)]
    [InlineData(false, 0.5f)]
    [InlineData(false, 1f)]
    public void Every_volume_comes_back_after_a_restart_as_it_was_set(bool headset, float fraction)
    {
        using var party = InMemory();
        var prefs = party.TempPrefs();
        var first = party.Boot("first", headset, nickName: "Ada", prefsPath: prefs);
        party.RunUntilLobby(first);
        party.Run(0.2);
        // These are the names volumeChanging takes, in the same order as the four fields compared
        // after the restart.
        string[] volumes = ["MasterVolume", "BackgroundMusic", "SpecialEffectsVol", "VoiceVolume"];
        Do(first, () =>
        {
            var s = Active(first);
            foreach (var v in volumes) s.volumeChanging(v, fraction);
            // Both calls are needed: writeSettings hands the values to the preferences store, and
            // Save puts the store into the file that the second world reads.
            s.writeSettings();
            PreferencesStore.For(first).Save();
        });
        // Taken from the first world while it holds the set volumes, so the restart is compared
        // with the levels really in force and not with the formula.
        var levels = (Level(first, "BGMLevel"), Level(first, "SFXLevel"));

        var again = party.Boot("again", headset, nickName: "Ada", prefsPath: prefs);
        party.RunUntilLobby(again);
        party.Run(0.2);
        var r = Active(again);
        // 0, 0.25, 0.5 and 1 are exact in binary, so the fields are compared without a tolerance.
        Assert.Equal([fraction, fraction, fraction, fraction], new[] { r.volumeMaster, r.bGMusic, r.sESounds, r.voiceVol });
        Assert.Equal(levels, (Level(again, "BGMLevel"), Level(again, "SFXLevel")));
        Assert.Equal(fraction, Do(again, () => AudioListener.volume), 4);
        // 0.25 is shown as "25 %". The headset's labels have a space before the sign, unlike the
        // phone's "50%".
        var shown = MathF.Round(fraction * 100f);
        if (headset)
        {
            Assert.Equal($"{shown} %", Do(again, () => r.bgText!.text));
            Assert.Equal($"{shown} %", Do(again, () => r.seText!.text));
            // Each button keeps a volume of its own to step from, so the restored value has to
            // reach them all, inactive ones included.
            Assert.All(Do(again, () => again.FindObjectsOfType<VolumeVR>(true).ToList()), b => Assert.Equal(fraction, b.vol, 4));
        }
        else
        {
            Assert.Equal(fraction, Do(again, () => r.sliderMusic!.value), 4);
            Assert.Equal(fraction, Do(again, () => r.sliderEffects!.value), 4);
        }
    }

    [Fact]
    public void Settings_survive_a_restart_and_a_phone_never_writes_the_headset_keys()
    {
        using var party = InMemory();
        var prefs = party.TempPrefs();
        var phone = party.Boot("phone", headset: false, nickName: "Ada", prefsPath: prefs);
        party.RunUntilLobby(phone);
        party.Run(0.2);
        Do(phone, () =>
        {
            var s = Active(phone);
            s.volumeChanging("BackgroundMusic", 0f);
            s.volumeChanging("MasterVolume", 0.4f);
            // "Voice" sets the same voiceVol field as the "VoiceVolume" name used in the restart
            // test.
            s.volumeChanging("Voice", 0.25f);
            Gm(phone)!.muteOthers = true;
            s.writeSettings();
            PreferencesStore.For(phone).Save();
        });
        Assert.Equal(-100f, Level(phone, "BGMLevel"));
        // The raw text is searched, so these names may not occur anywhere in a phone's file, not
        // even as part of a longer key.
        var text = File.ReadAllText(prefs);
        Assert.DoesNotContain("MuteSelf", text);
        Assert.DoesNotContain("SpectatorMode", text);
        Assert.DoesNotContain("LeftHand", text);

        // No nickname is passed this time, so the "Ada" expected at the end can only come from the
        // file.
        var again = party.Boot("phone-again", headset: false, prefsPath: prefs);
        party.RunUntilLobby(again);
        party.Run(0.2);
        var restored = Active(again);
        // Checks the same value as the next line, but prints the stored file when it fails.
        Assert.True(Math.Abs(restored.volumeMaster - 0.4f) < 1e-3, File.ReadAllText(prefs));
        Assert.Equal(0.4f, restored.volumeMaster, 3);
        Assert.Equal(0.25f, restored.voiceVol, 3);
        Assert.Equal(0f, restored.bGMusic);
        Assert.Equal(-100f, Level(again, "BGMLevel")); // a stored 0 stays silent
        Assert.True(Gm(again)!.muteOthers);
        Assert.Equal("Ada", NetOf(again).NickName);
    }

    [Fact]
    public void A_corrupt_preferences_file_is_logged_and_the_game_starts_on_defaults()
    {
        using var party = InMemory();
        var prefs = party.TempPrefs();
        // The JSON breaks off inside an array, in the middle of a literal, so it cannot be parsed.
        // It has to be on disk before the boot that reads it.
        File.WriteAllText(prefs, "{ \"VolumeMaster\": [tru");
        var headset = party.Boot("headset", headset: true, prefsPath: prefs);
        party.RunUntilLobby(headset);
        party.Run(0.2);
        Assert.Equal(1f, Active(headset).bGMusic); // the first-run default
        // Either level will do, and only the fragment "prefer" is looked for, so the message can
        // be reworded freely.
        Assert.Contains(party.Log(headset).Lines, l => l.Level is LogLevel.Error or LogLevel.Warning && l.Message.Contains("prefer", StringComparison.OrdinalIgnoreCase));
        // The game goes on: it can still host.
        var code = party.HostFromHeadset(headset);
        Assert.Equal(4, code.Length);
    }

    [Fact]
    public void Holding_a_plus_button_repeats_ever_faster()
    {
        using var party = InMemory();
        // A frame of about 4.2 ms keeps the lateness of a single repeat under the 5 ms allowed for
        // it below.
        party.Lockstep.FrameSeconds = 1.0 / 240.0;
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        party.Run(0.2);
        var (button, hand) = Do(headset, () =>
        {
            var plus = headset.FindObjectsOfType<VolumeVR>(true).First(b => b.name == "Plus" && b.whatVolume == "BackgroundMusic");
            // Starting from 0 leaves room for every step to raise the volume, since a press is
            // noticed only by that rise.
            plus.vol = 0f;
            var rig = new GameObject("Rig");
            rig.Add<XRRig>();
            var finger = new GameObject("Finger");
            finger.transform.SetParent(rig.transform, false);
            return (plus, (Collider)finger.Add<SphereCollider>());
        });
        var presses = new List<double>();
        var last = 0f;
        var start = party.Lockstep.Clock.Now;
        Do(headset, () => button.OnTriggerEnter(hand));
        // The first step happens inside OnTriggerEnter, before any frame runs, so it is recorded
        // by hand at time 0.
        if (button.vol > last) { presses.Add(0); last = button.vol; }
        while (party.Lockstep.Clock.Now - start < 5.0)
        {
            party.Lockstep.Step();
            if (button.vol > last + 1e-5f) { presses.Add(party.Lockstep.Clock.Now - start); last = button.vol; }
        }
        // The gaps are 1.5 s, then 1.0, 0.837, 0.674, 0.511 and 0.348, each of the later ones
        // 0.163 s shorter than the one before. The next gap of 0.185 would end at 5.055 s, just
        // outside the 5 s window, which leaves seven presses.
        double[] expected = [0, 1.5, 2.5, 3.337, 4.011, 4.522, 4.870];
        Assert.Equal(expected.Length, presses.Count);
        // Each repeat may start up to one frame late, and the lateness adds up over the repeats.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(presses[i], expected[i] - 0.005, expected[i] + 0.005 * (i + 1));
        // Seven steps of 0.05 from 0.
        Assert.Equal(0.35f, button.vol, 3);

        // A second hand inside does not re-arm it when the first leaves.
        var other = Do(headset, () => (Collider)new GameObject("Thumb") { }.Add<SphereCollider>());
        Do(headset, () => other.transform.SetParent(hand.transform.root, false));
        Do(headset, () => button.OnTriggerEnter(other));
        Do(headset, () => button.OnTriggerExit(hand));
        Assert.False(button.canInteract);
        Do(headset, () => button.OnTriggerExit(other));
        Assert.True(button.canInteract);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_vr_panels_quit_and_leave_buttons_save_first(bool leave)
    {
        using var party = InMemory();
        var prefs = party.TempPrefs();
        var headset = party.Boot("headset", headset: true, prefsPath: prefs);
        party.HostFromHeadset(headset);
        // Changes the volume without calling writeSettings; that is left to the button under test.
        Do(headset, () => Active(headset).volumeChanging("MasterVolume", 0.35f));
        var button = Do(headset, () => headset.FindObjectsOfType<QuitSets>(true).Single(q => q.quitToMenu == leave));
        var hand = Do(headset, () => new GameObject("Hand").Add<XRDirectInteractor>());
        Do(headset, () =>
        {
            button.OnSelectEnter(hand);
            button.OnSelectExit(hand);
            button.OnSelectExit(hand); // a second release does nothing more
        });
        // Only moves the store into the file, so 0.35 must already have been put into the store by
        // then.
        Do(headset, () => Sketchfray.Engine.Storage.PreferencesStore.For(headset).Save());
        Assert.Contains("\"VolumeMaster\": 0.35", File.ReadAllText(prefs));
        if (leave)
        {
            // Leaving takes frames to play out and ends in the opening scene, whereas a quit
            // request must be up without a single further step.
            party.RunUntil("the headset leaves and resets", () => SceneOf(headset) == Sketchfray.Game.Scenes.OpeningSceneBuilder.SceneName);
            Assert.False(headset.QuitRequested);
        }
        else Assert.True(headset.QuitRequested);
    }

    /// <summary>
    /// Minus from 0.05 lands exactly on 0, but from 0.03 it would reach -0.02 and is held at 0.0001
    /// instead. Plus from 1 would reach 1.05 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData("Minus", 0.05f, 0f)]
    [InlineData("Minus", 0.03f, 0.0001f)]
    [InlineData("Plus", 1f, 1f)]
    [InlineData("Plus", 0.5f, 0.55f)]
    public void One_step_of_a_volume_button_stays_in_range(string sign, float from, float expected)
    {
        var world = new World("solo", new VirtualClock());
        using (world.Enter())
        {
            // The object's name alone tells the button whether to add or subtract.
            var button = new GameObject(sign).Add<VolumeVR>();
            button.vol = from;
            Assert.Equal(expected, button.ControlVolume(0.05f), 4);
        }
    }
}
