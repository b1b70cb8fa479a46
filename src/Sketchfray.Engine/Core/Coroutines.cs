/*
 * Runs iterator methods as multi-frame steps of one world. Start runs the first segment at once
 * through Advance, which keeps calling MoveNext until the routine ends or yields something to wait
 * for. Step then polls the stored wait through IsWaiting and advances the coroutines that are
 * ready, while EndOfFrame resumes those parked on WaitForEndOfFrame. Stopping or finishing just
 * sets IsDone and the dirty flag; Compact removes the entries after the loops, so indexes into the
 * running list stay valid while user code runs.
 */
using System.Collections;

namespace Sketchfray.Engine.Core;

/// <summary>A running multi-frame step; yield it from another coroutine to wait for it.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Nested iterators, innermost on top. Advance runs the top one and returns to the one below
    /// when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> _stack = new();
    internal object? _wait;
    /// <summary>
    /// Deadline on the clock that matches the type of _wait: game, unscaled or fixed time.
    /// </summary>
    internal double _waitUntil;
    /// <summary>
    /// While set, Step skips this coroutine and leaves it to EndOfFrame.
    /// </summary>
    internal bool _atEndOfFrame;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>A wait a coroutine can yield; it resumes once <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits game seconds (scaled by timeScale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, ignoring timeScale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    /// <summary>
    /// Polled by IsWaiting rather than at the yield, so a condition that already holds still costs
    /// a wait until the next Step.
    /// </summary>
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Resumes after this frame's late step and network send, before destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>
/// Runs one world's coroutines: the first segment runs inside StartCoroutine, later ones once per frame after
/// Update. A coroutine stops with its behaviour's object (deactivated or destroyed).
/// </summary>
public sealed class CoroutineRunner
{
    readonly World _world;
    readonly List<Coroutine> _running = [];
    /// <summary>
    /// Reused buffer, filled and emptied within one EndOfFrame call.
    /// </summary>
    readonly List<Coroutine> _endOfFrame = [];
    bool _dirty;

    internal CoroutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>
    /// For an inactive or destroyed owner the result is already done, so a coroutine that yields it
    /// carries on without waiting.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        if (owner._destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine not started: {owner} is inactive");
            co.IsDone = true;
            return co;
        }
        co._stack.Push(routine);
        // Listed before its first segment runs, so a StopAll made from inside that segment finds
        // it.
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// A coroutine that stops itself still runs to its next yield; after that the IsDone checks
    /// keep it from resuming.
    /// </summary>
    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        _dirty = true;
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].Owner == (EngineObject)owner) Stop(_running[i]);
    }

    internal void StopAll(GameObject go)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var owner = _running[i].Owner;
            // Coroutines of destroyed owners are passed over here; Advance stops them when their
            // turn comes.
            if (!owner._destroyed && owner.gameObject == go) Stop(_running[i]);
        }
    }

    internal void Step()
    {
        var count = _running.Count; // started this frame: first segment already ran
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone || co._atEndOfFrame) continue;
            if (IsWaiting(co)) continue;
            Advance(co);
        }
        Compact();
    }

    internal void EndOfFrame()
    {
        // Collected first, so a coroutine that starts or yields WaitForEndOfFrame again during the
        // second loop waits for the next call.
        for (var i = 0; i < _running.Count; i++)
            if (_running[i] is { IsDone: false, _atEndOfFrame: true } co) _endOfFrame.Add(co);
        for (var i = 0; i < _endOfFrame.Count; i++)
        {
            var co = _endOfFrame[i];
            // Cleared before Advance, which may set it again for a new end-of-frame wait.
            co._atEndOfFrame = false;
            co._wait = null;
            Advance(co);
        }
        _endOfFrame.Clear();
        Compact();
    }

    bool IsWaiting(Coroutine co)
    {
        switch (co._wait)
        {
            case null: return false;
            case WaitForSeconds: return _world.Time.timeAsDouble < co._waitUntil;
            case WaitForSecondsRealtime: return _world.Time.unscaledTime < co._waitUntil;
            case WaitForFixedUpdate: return _world.Time.fixedTime < co._waitUntil;
            case CustomYieldInstruction y:
                try { return y.keepWaiting; }
                catch (Exception e)
                {
                    Log.Error($"{co.Owner} coroutine wait failed: {e}");
                    Stop(co);
                    // Reports "still waiting" so that Step does not go on to advance the stopped
                    // coroutine.
                    return true;
                }
            // An inner coroutine started by the waiting one sits later in the list, so its end is
            // noticed on the following Step.
            case Coroutine inner: return !inner.IsDone;
            // Other yielded values, such as a number, wait until the next Step, just as null does.
            default: return false;
        }
    }

    void Advance(Coroutine co)
    {
        co._wait = null;
        while (!co.IsDone)
        {
            // Rechecked on every turn, because the previous MoveNext may have deactivated or
            // destroyed the owner.
            if (co.Owner._destroyed || !co.Owner.gameObject.activeInHierarchy) { Stop(co); return; }
            var top = co._stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"{co.Owner} coroutine failed: {e}");
                Stop(co);
                return;
            }
            if (!more)
            {
                co._stack.Pop();
                if (co._stack.Count == 0) { co.IsDone = true; _dirty = true; return; }
                continue; // the outer routine resumes in the same frame, as a finished inner wait allows
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested: co._stack.Push(nested); continue;
                // At game time 10, a wait of 1.5 stores 11.5 and ends on the first Step at or past
                // it.
                case WaitForSeconds w: co._waitUntil = _world.Time.timeAsDouble + w.Seconds; break;
                case WaitForSecondsRealtime w: co._waitUntil = _world.Time.unscaledTime + w.Seconds; break;
                // Half a step gives room for rounding: at fixed time 1.00 with a step of 0.02 the
                // deadline is 1.01, which a single advance to 1.02 passes.
                case WaitForFixedUpdate: co._waitUntil = _world.Time.fixedTime + _world.Time.fixedDeltaTime * 0.5; break;
                case WaitForEndOfFrame: co._atEndOfFrame = true; break;
                case Coroutine inner when inner.IsDone: continue;
            }
            co._wait = y;
            return;
        }
    }

    void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _running.RemoveAll(static c => c.IsDone);
    }
}
