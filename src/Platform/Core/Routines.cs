using System.Collections;

namespace TransportOps.Platform;

/// <summary>What a deferred routine yields to wait. Yielding null (or <see cref="NextFrame"/>) waits one
/// frame; a wait of 0 s also lasts one frame. Waits of seconds are values that never change, so the
/// running engine hands out one per length (see <see cref="RoutineRunner"/>): a routine that waits in a loop
/// makes nothing.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new FrameWait();

    public static Wait Seconds(float seconds) => Engine.Running?.Routines.WaitOf(seconds, real: false) ?? new ScaledWait(seconds);
    public static Wait RealSeconds(float seconds) => Engine.Running?.Routines.WaitOf(seconds, real: true) ?? new RealWait(seconds);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal sealed class FrameWait : Wait { }
    internal sealed class ScaledWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class RealWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>One step of a scheduled callback (see <see cref="Component.Schedule"/>): does its work with the
/// state it was scheduled with and returns the seconds of scaled time to wait before its next step (0 for
/// the next frame), or a negative number when it is done.</summary>
public delegate float ScheduledStep(object? state);

/// <summary>A running deferred routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator? body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; internal set; }
    internal IEnumerator? Body;

    /// <summary>Set instead of <see cref="Body"/> for a scheduled callback: its record is never handed out,
    /// so it goes back to the runner's spares when done.</summary>
    internal ScheduledStep? Step;
    internal object? StepState;
    internal long ScaledRemaining;
    internal long RealRemaining;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;
    internal long ResumeFrame;
    internal bool WaitsScaled, WaitsReal;

    /// <summary>Set when the routine ran to its end, was stopped, or its owner was destroyed.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs deferred routines. Each frame, after the frame updates, every routine whose wait is over resumes and
/// runs to its next wait. Waits in scaled seconds count the frame's scaled time, real waits its real time,
/// both in whole ticks, so a wait of 1 s resumes in the frame that reaches 1 s exactly.
/// A routine makes its first step at once (inside the call that starts it), like any ordinary method call.
/// Started during a frame, it resumes from its first wait in a later frame, counting time from the next
/// frame on. Started between frames (a scene built at start-up or by a test), it counts the very next
/// frame: a frame wait resumes in the first frame after the scene's creation, and a wait of 1 s at 1.0 s of
/// scene time.
///
/// Hidden objects: routines are owned by their component, not by the object's visibility. Hiding an object
/// does not stop or pause its routines; destroying the component ends them.
/// </summary>
public sealed class RoutineRunner
{
    // Room for a busy scene's routines and scheduled calls from the start, so a play's first busy moments
    // make no larger tables.
    private readonly List<Routine> _routines = new(256);
    private readonly Stack<Routine> _spareSteps = new(256);
    private readonly Engine _engine;

    /// <summary>The waits handed out, one per length (at most <see cref="MostWaitsKept"/> lengths of each kind).</summary>
    private readonly Dictionary<float, Wait> _scaledWaits = new(), _realWaits = new();
    private const int MostWaitsKept = 256;
    private const int SpareRecords = 160;

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
        // As many as two guns firing hold in flight (an impact each a frame and a gun, out for a second).
        for (int i = 0; i < SpareRecords; i++) _spareSteps.Push(new Routine(null!, null) { IsDone = true });
    }

    /// <summary>The wait of <paramref name="seconds"/> (scaled or real time): the same one every time.</summary>
    internal Wait WaitOf(float seconds, bool real)
    {
        var kept = real ? _realWaits : _scaledWaits;
        if (kept.TryGetValue(seconds, out var w)) return w;
        w = real ? new Wait.RealWait(seconds) : new Wait.ScaledWait(seconds);
        if (kept.Count < MostWaitsKept) kept[seconds] = w;
        return w;
    }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed) { r.IsDone = true; return r; }
        Advance(r);
        if (!r.IsDone) _routines.Add(r);
        return r;
    }

    /// <summary>Schedules <paramref name="step"/> to run after <paramref name="seconds"/> of scaled time,
    /// exactly as a routine started now whose first step waits that long (same frame, same place in the pass),
    /// and again after whatever each step returns. Its record comes from the runner's spares: nothing is
    /// made once as many are in use as at the busiest moment before.</summary>
    internal void Schedule(Component owner, float seconds, ScheduledStep step, object? state)
    {
        if (owner.IsDestroyed) return;
        var r = _spareSteps.Count > 0 ? _spareSteps.Pop() : new Routine(owner, null);
        r.Owner = owner;
        r.Step = step;
        r.StepState = state;
        r.IsDone = false;
        WaitFor(r, seconds);
        _routines.Add(r);
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            r.IsDone = true;
            if (r.Step != null) Recycle(r);
        }
        _routines.Clear();
    }

    private void Recycle(Routine r)
    {
        r.Step = null;
        r.StepState = null;
        r.Until = null;
        r.WaitingFor = null;
        _spareSteps.Push(r);
    }

    /// <summary>Resumes due routines. Routines added while this runs wait for a later frame.</summary>
    internal void Tick(long scaledTicks, long realTicks, long frame)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { r.IsDone = true; continue; }
            if (r.ResumeFrame > frame) continue;
            bool due;
            if (r.WaitsScaled)
            {
                r.ScaledRemaining -= scaledTicks;
                due = r.ScaledRemaining <= 0;
            }
            else if (r.WaitsReal)
            {
                r.RealRemaining -= realTicks;
                due = r.RealRemaining <= 0;
            }
            else if (r.Until != null)
            {
                due = r.Until();
            }
            else if (r.WaitingFor != null)
            {
                due = r.WaitingFor.IsDone;
            }
            else due = true;
            if (due) Advance(r);
        }
        // Drop finished routines without allocating.
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) _routines[w++] = r;
            else if (r.Step != null) Recycle(r);
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void Advance(Routine r)
    {
        r.WaitsScaled = r.WaitsReal = false;
        r.Until = null;
        r.WaitingFor = null;
        if (r.Step != null)
        {
            AdvanceStep(r);
            return;
        }
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            r.IsDone = true;
            if (_engine.ReportError($"Routine of {r.Owner.GetType().Name} on '{r.Owner.Name}'", e)) throw;
            return;
        }
        if (!more || r.IsDone) { r.IsDone = true; return; }
        // Every wait lasts at least until the next frame's routine pass: the frame after this one when a
        // frame is running, else the frame about to run.
        r.ResumeFrame = NextPass();
        switch (r.Body.Current)
        {
            case Wait.ScaledWait s when s.Duration > 0:
                r.WaitsScaled = true;
                r.ScaledRemaining = GameTime.ToTicks(s.Duration);
                break;
            case Wait.RealWait rw when rw.Duration > 0:
                r.WaitsReal = true;
                r.RealRemaining = GameTime.ToTicks(rw.Duration);
                break;
            case Wait.UntilWait u:
                r.Until = u.Condition;
                if (u.Condition()) { /* already true: resume next frame */ r.Until = null; }
                break;
            case Routine nested:
                // Waiting for another routine to finish.
                r.WaitingFor = nested;
                break;
        }
    }

    private long NextPass() => _engine.Time.FrameCount + (_engine.InFrame ? 1 : 0);

    /// <summary>A wait of <paramref name="seconds"/> scaled seconds, as a routine yielding it gets.</summary>
    private void WaitFor(Routine r, float seconds)
    {
        r.ResumeFrame = NextPass();
        if (seconds > 0)
        {
            r.WaitsScaled = true;
            r.ScaledRemaining = GameTime.ToTicks(seconds);
        }
    }

    private void AdvanceStep(Routine r)
    {
        float next;
        try
        {
            next = r.Step!(r.StepState);
        }
        catch (Exception e)
        {
            r.IsDone = true;
            if (_engine.ReportError($"Scheduled call of {r.Owner.GetType().Name} on '{r.Owner.Name}'", e)) throw;
            return;
        }
        if (next < 0 || r.IsDone) { r.IsDone = true; return; }
        WaitFor(r, next);
    }
}
