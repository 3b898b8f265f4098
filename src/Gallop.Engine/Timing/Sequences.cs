/*
 * Steps iterator routines owned by components through timed waits. Start runs a routine to its
 * first yield and lists it; Run then resumes those whose wait is over, and Advance turns the
 * yielded value into the next wait. A null Routine marks a sequence as ended, and Run drops such
 * entries only after its loop.
 */
using System.Collections;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Timing;

/// <summary>A running timed sequence; a handle to stop it.</summary>
public sealed class Sequence
{
    internal Component? Owner;
    internal IEnumerator? Routine;
    internal double WaitLeft;
    internal bool WaitFrame;

    public bool IsRunning => Routine is not null;
}

/// <summary>Runs timed sequences once per frame, after the frame hooks, in scaled time.</summary>
public sealed class Sequences
{
    private readonly List<Sequence> running = [];
    private bool dirty;

    public int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < running.Count; i++)
            {
                if (running[i].IsRunning)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence { Owner = owner, Routine = routine };
        if (owner.IsDestroyed)
        {
            s.Routine = null;
            return s;
        }
        running.Add(s);
        // The first step runs at once, up to the first yield.
        Advance(s);
        return s;
    }

    internal void Stop(Sequence s)
    {
        if (s.Routine is null)
        {
            return;
        }
        // Only marked here: a step inside Run's loop may call this, and removing the entry would
        // shift the indexes.
        s.Routine = null;
        s.Owner = null;
        dirty = true;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
            {
                Stop(running[i]);
            }
        }
    }

    internal void Run(double dt)
    {
        // Sequences started by a step land past n, so their waits begin counting in the next Run.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.Routine is null)
            {
                continue;
            }
            if (s.WaitFrame)
            {
                s.WaitFrame = false;
                Advance(s);
                continue;
            }
            // Overshoot is not carried over: a 0.05 s wait at 0.02 s a frame ends on the third
            // Run, and the next wait starts full.
            s.WaitLeft -= dt;
            if (s.WaitLeft <= 0)
            {
                Advance(s);
            }
        }
        if (dirty)
        {
            running.RemoveAll(static s => s.Routine is null);
            dirty = false;
        }
    }

    private void Advance(Sequence s)
    {
        var routine = s.Routine!;
        // An owner that cannot run ends the sequence for good, without another step, rather than
        // pausing it.
        if (s.Owner is null || !s.Owner.CanRun || !routine.MoveNext())
        {
            Stop(s);
            return;
        }
        // The step may have stopped its own sequence; what it yielded is then ignored.
        if (s.Routine is null)
        {
            return;
        }
        switch (routine.Current)
        {
            case Wait w:
                s.WaitFrame = false;
                s.WaitLeft = w.Duration;
                break;
            default:
                s.WaitFrame = true;
                break;
        }
    }
}
