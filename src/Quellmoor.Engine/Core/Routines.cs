/*
 * Runs iterator methods as routines spread over frames, each tied to an owning behaviour. Start
 * runs a body at once to its first wait, and Advance turns the yielded value into resume
 * conditions stored on the Coroutine. ResumeDue and ResumeEndOfFrame later test those conditions
 * and call Advance again. Both passes walk one shared snapshot list, so neither may be called from
 * inside a routine. Setting IsDone is what ends a routine, and a pass skips a finished one still
 * in its snapshot.
 */
using System.Collections;

namespace Quellmoor.Engine.Core;

/// <summary>Wait this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after drawing, before destroyed objects are removed.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>
    /// Holds no state, so one instance serves all routines; Advance matches on the type.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after this many frames (null waits one).</summary>
public sealed class WaitForFrames
{
    public WaitForFrames(int frames) => Frames = frames;
    public int Frames { get; }
}

public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Behaviour Owner { get; }
    /// <summary>
    /// The innermost iterator is on top; the ones below wait for it to finish.
    /// </summary>
    internal Stack<IEnumerator> Stack { get; } = new();
    /// <summary>
    /// Game time and frame must both be reached; they are consulted only while Wait is null.
    /// </summary>
    internal double ResumeAt;
    internal int ResumeFrame;
    internal IWait? Wait;
    internal bool AtEndOfFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Runs timed routines in the frame's routine phase and at its end.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator body)
    {
        var c = new Coroutine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            // A routine cannot start on an inactive object.
            c.IsDone = true;
            return c;
        }
        // Listed before the first step, so a body that stops itself or its owner's routines is
        // found and removed.
        _running.Add(c);
        // Runs at once up to its first yield.
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        // Set as well as removed: a running pass skips it, and a routine waiting on this one is
        // released.
        c.IsDone = true;
        _running.Remove(c);
    }

    internal void StopAll(Behaviour owner)
    {
        var any = false;
        // Only flags here, since removing from the list inside the foreach would throw.
        foreach (var c in _running)
        {
            if (c.Owner != owner) continue;
            c.IsDone = true;
            any = true;
        }
        // Only what is done goes: no closure over the owner.
        if (any) _running.RemoveAll(static c => c.IsDone);
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var c in _running)
        {
            if (c.Owner.GameObject == obj) c.IsDone = true;
        }
        _running.RemoveAll(c => c.IsDone);
    }

    /// <summary>The routine phase: resume what waited on frames, game seconds or a finished request.</summary>
    internal void ResumeDue()
    {
        _snapshot.Clear();
        // A copy, because routines start and stop others while they run; one started during the
        // pass waits for a later pass.
        _snapshot.AddRange(_running);
        foreach (var c in _snapshot)
        {
            if (c.IsDone || c.AtEndOfFrame) continue;
            if (!c.Owner.IsActiveAndEnabled)
            {
                // An inactive owner ends its routine for good rather than pausing it.
                Stop(c);
                continue;
            }
            if (c.Wait != null)
            {
                if (c.Wait.KeepWaiting) continue;
                // Cleared first, or a following plain yield would still be judged by the old wait.
                c.Wait = null;
            }
            else if (_world.Time.FrameCount < c.ResumeFrame || _world.Time.TimeAsDouble < c.ResumeAt)
            {
                continue;
            }
            Advance(c);
        }
    }

    internal void ResumeEndOfFrame()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var c in _snapshot)
        {
            if (c.IsDone || !c.AtEndOfFrame) continue;
            // Reset before advancing, as the body may ask for the end of the frame again; that
            // then means the next pass.
            c.AtEndOfFrame = false;
            if (!c.Owner.IsActiveAndEnabled)
            {
                Stop(c);
                continue;
            }
            Advance(c);
        }
    }

    private void Advance(Coroutine c)
    {
        while (true)
        {
            var top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Error($"routine of {c.Owner.GetType().Name} on {c.Owner.Name} failed: {e}");
                // A failure in a nested iterator ends the whole routine, outer iterators included.
                Stop(c);
                return;
            }
            // The body may have stopped its own routine during MoveNext, so what it yielded is
            // ignored.
            if (c.IsDone) return;
            if (!more)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0)
                {
                    Stop(c);
                    return;
                }
                // The outer iterator goes on in the same call, with no frame lost.
                continue;
            }
            var now = _world.Time;
            c.ResumeAt = 0;
            // The default for null and unrecognised values: the next frame.
            c.ResumeFrame = now.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    break;
                case WaitForSeconds w:
                    // The next-frame minimum still holds, so zero seconds waits one frame. At time
                    // 2.0, a wait of 0.5 resumes in the first pass at 2.5 or later.
                    c.ResumeAt = now.TimeAsDouble + w.Seconds;
                    break;
                case WaitForFrames f:
                    // At frame 10, 3 gives frame 13, while 0 or less gives 11.
                    c.ResumeFrame = now.FrameCount + Math.Max(1, f.Frames);
                    break;
                case WaitForEndOfFrame:
                    c.AtEndOfFrame = true;
                    break;
                case IWait wait:
                    c.Wait = wait;
                    break;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    // Runs the nested iterator's first step immediately.
                    continue;
                case Coroutine other:
                    c.Wait = new WaitForRoutine(other);
                    break;
            }
            return;
        }
    }

    private sealed class WaitForRoutine(Coroutine other) : IWait
    {
        public bool KeepWaiting => !other.IsDone;
    }
}
