namespace TransportOps.Platform;

/// <summary>The frame: the input latch, the fixed physics step, the per-frame callbacks, routines and
/// systems in their order, and the draw passes.</summary>
public sealed partial class Engine
{
    /// <summary>True from the start of a frame until its end (destroys and scene switch included).</summary>
    internal bool InFrame { get; private set; }

    private long _droppedSinceReport;
    private long _lastDropReportTicks = long.MinValue;

    /// <summary>
    /// Runs one whole frame of <paramref name="realDelta"/> real seconds, in this order: the input snapshot,
    /// first-frame callbacks, the physics steps due (0.02 s of scaled time each, counted in whole ticks, at
    /// most <see cref="GameTime.MaxPhysicsStepsPerFrame"/>; the excess is dropped and logged at most once a
    /// second), frame updates, routines, frame systems, late updates, the end of the frame (destroys, scene
    /// switch, settings save), then sound. Every driver (window, headless runner, test host) calls this
    /// once per frame and differs only in where the time comes from and where pixels go; drawing is not
    /// part of it (see <see cref="RunDrawPasses"/>). A failure in any callback is logged with its stack
    /// trace and the frame goes on.
    /// </summary>
    public void Step(double realDelta)
    {
        using var running = Enter();
        InFrame = true;
        try { RunFrame(realDelta); }
        finally { InFrame = false; }
    }

    private void RunFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        var t = Time;
        t.UnscaledDeltaTime = (float)realDelta;
        double scaled = realDelta * t.TimeScale;
        t.FrameDelta = (float)scaled;
        long scaledTicks = GameTime.ToTicks(realDelta * t.ExactTimeScale), realTicks = GameTime.ToTicks(realDelta);
        t.FrameTicks = scaledTicks;
        t.RealFrameTicks = realTicks;
        t.TimeTicks += scaledTicks;
        t.SceneTicks += scaledTicks;
        t.RealTicks += realTicks;

        Input.NewFrame();
        Actions.NewFrame();
        RunStartQueue();
        RunPhysicsSteps(scaledTicks);

        RunPhase(_liveFramers, Phase.Frame);

        Routines.Tick(scaledTicks, realTicks, t.FrameCount);
        for (int i = 0; i < _frameSystems.Count; i++)
        {
            try { _frameSystems[i].Tick(t); }
            catch (Exception e) { if (ReportError(_frameSystems[i].GetType().Name, e)) throw; }
        }

        RunPhase(_liveLaters, Phase.LateFrame);

        EndFrame();
        t.FrameCount++;
        try { Audio.Update(this, (float)realDelta); }
        catch (Exception e) { if (ReportError("Sound", e)) throw; }
    }

    /// <summary>
    /// Calls one phase on the components of <paramref name="live"/> (those switched on, in the order they
    /// were made), as a walk over every component of the phase would: each one made before the walk began
    /// and switched on when the walk reaches its place is called once; one switched on or off by a call is
    /// called or passed over by where it stands, and one made meanwhile waits for the next frame.
    /// </summary>
    private void RunPhase(List<Component> live, Phase phase)
    {
        bool watched = Watched;
        int limit = _nextOrder;
        int i = 0;
        while (i < live.Count)
        {
            var c = live[i];
            if (c.Order >= limit) break;
            if (c.Started && (watched || !c.OnlyShows)) Call(c, phase);
            // The call may have switched components on or off: go on after this one's place.
            if (i < live.Count && ReferenceEquals(live[i], c)) i++;
            else i = FirstAfter(live, c.Order);
        }
    }

    /// <summary>Index of the first component of <paramref name="live"/> made after order <paramref name="order"/>.</summary>
    private static int FirstAfter(List<Component> live, int order)
    {
        int lo = 0, hi = live.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (live[mid].Order <= order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Puts a component just switched on into the live lists of the phases it has, at its place.</summary>
    private void AddLive(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasFrame) InsertLive(_liveFramers, c);
        if (info.HasLateFrame) InsertLive(_liveLaters, c);
        if (info.HasPhysicsStep) InsertLive(_liveSteppers, c);
    }

    private void RemoveLive(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasFrame) RemoveLive(_liveFramers, c);
        if (info.HasLateFrame) RemoveLive(_liveLaters, c);
        if (info.HasPhysicsStep) RemoveLive(_liveSteppers, c);
    }

    private static void InsertLive(List<Component> live, Component c)
    {
        if (live.Count == 0 || live[^1].Order < c.Order) { live.Add(c); return; }
        live.Insert(FirstAfter(live, c.Order), c);
    }

    private static void RemoveLive(List<Component> live, Component c)
    {
        int i = FirstAfter(live, c.Order) - 1;
        if (i >= 0 && ReferenceEquals(live[i], c)) live.RemoveAt(i);
    }

    /// <summary>Runs the physics steps the frame's scaled ticks make due, up to the per-frame cap.</summary>
    private void RunPhysicsSteps(long scaledTicks)
    {
        var t = Time;
        long stepTicks = t.PhysicsStepTicks;
        t.AccumulatorTicks += scaledTicks;
        long due = t.AccumulatorTicks / stepTicks;
        int steps = (int)Math.Min(due, Math.Max(0, t.MaxPhysicsStepsPerFrame));
        t.AccumulatorTicks -= due * stepTicks; // the remainder below one step carries over
        if (due > steps)
        {
            // Drop the excess rather than spiral: a frame that runs behind would make the next one longer.
            t.DroppedPhysicsSteps += due - steps;
            _droppedSinceReport += due - steps;
        }
        if (_droppedSinceReport > 0 && (_lastDropReportTicks == long.MinValue || t.RealTicks - _lastDropReportTicks >= GameTime.TicksPerSecond))
        {
            Log.Warn($"Physics fell behind: dropped {_droppedSinceReport} step(s) " +
                     $"({_droppedSinceReport * t.PhysicsStep:0.###} s of game time) to keep the frame rate.");
            _droppedSinceReport = 0;
            _lastDropReportTicks = t.RealTicks;
        }
        for (int i = 0; i < steps; i++) RunPhysicsStep();
        t.StepsThisFrame = steps;
    }

    private void RunPhysicsStep()
    {
        var t = Time;
        t.InPhysicsStep = true;
        try
        {
            RunPhase(_liveSteppers, Phase.PhysicsStep);
            try { Physics?.Step(t.PhysicsStep); }
            catch (Exception e) { if (ReportError("Physics step", e)) throw; }
        }
        finally
        {
            t.InPhysicsStep = false;
        }
        t.PhysicsStepCount++;
    }

    /// <summary>Runs the immediate-mode drawing callbacks of active components, <paramref name="passes"/>
    /// times (the window runs a layout and a paint pass).</summary>
    public void RunDrawPasses(IImmediateGraphics g, int passes = 1)
    {
        using var running = Enter();
        for (int p = 0; p < passes; p++)
        {
            g.BeginPass(p);
            int n = _drawers.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _drawers[i];
                if (c.Started && c.IsActiveAndEnabled)
                {
                    g.ResetState();
                    try { c.OnDraw(g); }
                    catch (Exception e) { if (ReportError($"{c.GetType().Name} on '{c.Owner.Name}' in draw", e)) throw; }
                }
            }
        }
    }
}
