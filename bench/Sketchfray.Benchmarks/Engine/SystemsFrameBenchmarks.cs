/*
 * Measures what a frame costs when tweens, clips, animators and sounds run, by stepping two worlds
 * that hold the same objects. Setup fills both through Populate, whose flag decides whether
 * anything is started, then steps them past their first frames. Each benchmark advances the shared
 * clock by a sixtieth of a second and steps its own world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Tweening;
using Anim = Sketchfray.Engine.Animation.Animation;

namespace Sketchfray.Benchmarks.Engine;

/// <summary>
/// A steady-state frame of a busy scene: 1,000 looping tweens, 300 looping animations on child paths,
/// 300 animators and 300 looping sounds, against a frame of the same objects with nothing running (the
/// baseline). The allocation column should read 0 bytes: tweens, clips and voices advance without garbage.
/// </summary>
[MemoryDiagnoser]
public class SystemsFrameBenchmarks
{
    VirtualClock _clock = null!;
    World _busy = null!;
    World _idle = null!;
    /// <summary>
    /// Kept across frames with room for 1,024 entries, above the 300 sources, so Busy needs no new
    /// list per frame.
    /// </summary>
    readonly List<VoiceInfo> _voices = new(1024);

    [GlobalSetup]
    public void Setup()
    {
        _clock = new VirtualClock();
        _busy = new World("busy", _clock);
        _idle = new World("idle", _clock);
        Populate(_idle, running: false);
        Populate(_busy, running: true);
        // Thirty frames are half a second of virtual time, so start-up work falls outside the
        // measurement.
        for (var i = 0; i < 30; i++) { _clock.Advance(1.0 / 60.0); _busy.Step(); _idle.Step(); }
    }

    static void Populate(World w, bool running)
    {
        // Paths are relative to the mascot root, so they must match the Body and Head names built
        // below.
        var bob = new AnimationClip("Bob", 1f, loop: true)
            .SetLocalPosition("Body", (0f, Vector3.Zero), (0.5f, Vector3.UnitY), (1f, Vector3.Zero))
            .SetLocalEulerAngles("Body/Head", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .AddEvent(0.5f, "Step");
        var beep = Synth.Tone("beep", 440f, 0.5f, sampleRate: 8000);
        // GameObject takes no world argument, so the entered world decides where the objects go.
        using var _ = w.Enter();
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject($"t{i}");
            if (running) Tween.Move(go, new Vector3(i, 1, 0), 0.7f).SetEase(Ease.InOutQuad).SetLoopPingPong();
        }
        for (var i = 0; i < 300; i++)
        {
            var root = new GameObject($"mascot{i}");
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform);
            new GameObject("Head").transform.SetParent(body.transform);
            var anim = root.Add<Anim>();
            anim.playAutomatically = false;
            anim.AddClip(bob);
            var animator = root.Add<Animator>();
            animator.AddState("Idle", bob);
            // The idle world gets the component too, only disabled, which keeps the object counts
            // equal.
            animator.enabled = running;
            var source = root.Add<AudioSource>();
            source.playOnAwake = false;
            source.clip = beep;
            source.loop = true;
            if (!running) continue;
            anim.Play("Bob");
            source.Play();
        }
    }

    [Benchmark(Baseline = true, Description = "frame, nothing running")]
    public void Idle()
    {
        _clock.Advance(1.0 / 60.0);
        _idle.Step();
    }

    [Benchmark(Description = "frame, tweens + clips + animators + voices")]
    public int Busy()
    {
        _clock.Advance(1.0 / 60.0);
        _busy.Step();
        AudioSystem.For(_busy).CollectVoices(_voices);
        return _voices.Count;
    }
}
