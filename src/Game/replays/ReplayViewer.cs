using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Watching a recorded play in the window: the level plays from the file on an engine of its own (a store in
/// memory, no devices, so the player's own input and save play no part), frame by frame with the frame times
/// it recorded, at ×1, ×2 or ×4 or paused. A jump to another moment plays the replay again from its start up
/// to there without drawing (a jump forward plays on from where it is). The picture is the play's own chase
/// camera or a free camera (orbit, look and fly). A bar along the foot of the window shows the controls with
/// their keys, and takes the mouse; Escape (or B) leaves for wherever the replay was opened from.
/// </summary>
public sealed class ReplayViewer : IWindowGuest
{
    /// <summary>The speeds offered, as multiples of the recorded pace.</summary>
    public static readonly IReadOnlyList<int> Speeds = Array.AsReadOnly(new[] { 1, 2, 4 });

    /// <summary>How far the arrow keys (and the d-pad) jump, in seconds.</summary>
    public const double JumpSeconds = 5;

    /// <summary>The most recorded frames played in one window frame; a slower window plays slower rather than
    /// falling ever further behind.</summary>
    public const int MaxFramesPerWindowFrame = 48;

    private readonly ILog _log;
    private readonly List<(string Name, Replay Replay)> _choices;
    private int _choice;
    private Replay _replay;
    private long[] _frameEnds = Array.Empty<long>();
    private string? _damaged;

    private ReplayPlayback _shown = null!;
    private double? _next;
    private double _due;

    // A jump in progress: the run it plays (the shown one for a jump forward) and the frame it stops at.
    private ReplayPlayback? _seeking;
    private int _seekTarget = -1;
    private int _limit;

    private Engine? _window;
    private bool _leaving;
    private readonly List<AudioSource> _silenced = new();

    /// <summary>Plays <paramref name="replay"/>; <paramref name="more"/> are other replays of the same level
    /// the viewer offers in turn (the best run and the last play), each with its name.</summary>
    public ReplayViewer(string name, Replay replay, ILog log, params (string Name, Replay Replay)[] more)
    {
        _log = log;
        _choices = new() { (name, replay) };
        _choices.AddRange(more);
        _replay = replay;
        Open(replay);
    }

    /// <summary>Called once the player leaves the replay.</summary>
    public event Action? Left;

    public Replay Replay => _replay;

    /// <summary>The name of the replay on show ("Best run", "Last play").</summary>
    public string Name => _choices[_choice].Name;

    /// <summary>The engine the replay plays in now (a jump backwards makes a new one).</summary>
    public Engine Shown => _shown.Engine;

    /// <summary>The current speed (one of <see cref="Speeds"/>).</summary>
    public int Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>Frames of the replay played in the run on show.</summary>
    public int Played { get; private set; }

    /// <summary>The recorded frames (the last one the picture can show).</summary>
    public int Frames => _limit;

    /// <summary>True while a jump plays towards its moment.</summary>
    public bool Seeking => _seekTarget >= 0;

    /// <summary>True once the last recorded frame has played.</summary>
    public bool AtEnd => !Seeking && Played >= _limit;

    /// <summary>The time spent on a jump each window frame, so the window goes on answering meanwhile.</summary>
    public TimeSpan SeekBudget { get; set; } = TimeSpan.FromMilliseconds(30);

    /// <summary>True while the free camera draws the picture (else the play's own chase camera).</summary>
    public bool FreeCamera { get; private set; }

    /// <summary>True once the last input came from a gamepad: the bar then names its buttons.</summary>
    public bool PadPrompts { get; private set; }

    public bool DrawsWidgets => !FreeCamera;

    /// <summary>Seconds of the recording played so far, and in all.</summary>
    public double Seconds => TimeAt(Seeking ? _seekTarget : Played);

    public double TotalSeconds => TimeAt(_limit);

    private double TimeAt(int frame) => frame <= 0 || _frameEnds.Length == 0 ? 0 : GameTime.ToSeconds(_frameEnds[Math.Min(frame, _frameEnds.Length) - 1]);

    /// <summary>Reads the stream once for each frame's end in real time (the scrubber's scale).</summary>
    private void Open(Replay replay)
    {
        _replay = replay;
        var h = replay.Header;
        var reader = new ReplayStream.Reader(replay.Stream, h.Actions, h.Before);
        var ends = new List<long>(h.End.Frames);
        long total = 0;
        while (reader.Next())
        {
            total += reader.Ticks;
            ends.Add(total);
        }
        _frameEnds = ends.ToArray();
        _damaged = reader.Damaged;
        _limit = _frameEnds.Length;
        _seeking = null;
        _seekTarget = -1;
        _shown = NewRun();
        _next = null;
        _due = 0;
        Played = 0;
    }

    /// <summary>A run of the replay from its start, on an engine of its own. Its play is shown as a keyboard
    /// player's (the on-screen touch controls hidden, hints naming keys): a key no control uses is tapped
    /// for its first frame, which only tells the input map which device is in use.</summary>
    private ReplayPlayback NewRun()
    {
        var run = ReplayPlayback.StartAlone(_replay, _log);
        (run.Engine.Input as ScriptedInput)?.Tap(Key.F12);
        return run;
    }

    /// <summary>Opens the kept replays of <paramref name="level"/> in the window of <paramref name="window"/>
    /// (the best run first, then the last play); when none can be played, a notice says why instead.</summary>
    public static IWindowGuest WatchKept(Engine window, ReplayShelf shelf, int level)
    {
        var choices = shelf.Choices(level, out var refused);
        if (choices.Count == 0)
        {
            string why = refused ?? $"No replay of level {level} is kept.";
            window.Log.Warn($"The replay of level {level} cannot be watched: {why}");
            var notice = new ReplayNotice(why, window.Log);
            notice.ShowIn(window);
            return notice;
        }
        // Building the level takes a moment: a frame that says so shows first.
        var silenced = Silence(window);
        var loading = new ReplayNotice(null, window.Log, () =>
        {
            var viewer = new ReplayViewer(choices[0].Name, choices[0].Replay, new ReplayLog(window.Log), choices.Skip(1).ToArray());
            viewer._silenced.AddRange(silenced);
            viewer.ShowIn(window);
        });
        loading.ShowIn(window);
        return loading;
    }

    /// <summary>Pauses the sounds <paramref name="window"/> plays, and returns them.</summary>
    private static List<AudioSource> Silence(Engine window)
    {
        var paused = new List<AudioSource>();
        foreach (var s in window.FindComponents<AudioSource>(includeHidden: true))
            if (s.IsPlaying)
            {
                s.Pause();
                paused.Add(s);
            }
        return paused;
    }

    /// <summary>Shows the viewer in the window of <paramref name="window"/>, whose engine stands still (its
    /// sounds paused) until the viewer is left.</summary>
    public void ShowIn(Engine window)
    {
        _window = window;
        _silenced.AddRange(Silence(window));
        WindowGuests.Of(window).Show(this);
    }

    /// <summary>Leaves the replay: the window gets its own engine back, with its sounds.</summary>
    public void Leave()
    {
        _leaving = true;
        if (_window != null)
        {
            WindowGuests.Of(_window).Close(this);
            foreach (var s in _silenced)
                if (!s.IsDestroyed) s.UnPause();
            _silenced.Clear();
        }
        Left?.Invoke();
    }

    /// <summary>Jumps to <paramref name="frame"/> (clamped to the replay): on from here when it lies ahead,
    /// else from the start again on a new engine.</summary>
    public void Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, _limit);
        if (_seeking == null && frame >= Played)
        {
            _seekTarget = frame;
            return;
        }
        if (_seeking == null || frame < _seekingPlayed)
        {
            _seeking = NewRun();
            _seekingPlayed = 0;
        }
        _seekTarget = frame;
    }

    private int _seekingPlayed;

    /// <summary>Jumps to the frame playing at <paramref name="seconds"/> of the recording.</summary>
    public void SeekTime(double seconds) => Seek(FrameAt(seconds));

    /// <summary>The number of frames whose end lies at or before <paramref name="seconds"/>.</summary>
    public int FrameAt(double seconds)
    {
        long ticks = GameTime.ToTicks(Math.Max(0, seconds));
        int lo = 0, hi = Math.Min(_limit, _frameEnds.Length);
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_frameEnds[mid] <= ticks) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // ------------------------------------------------------------ the window frame

    public void Frame(float dt, IInput device)
    {
        ReadControls(dt, device);
        if (_leaving) return;
        if (Seeking) { AdvanceSeek(); return; }
        if (Paused || AtEnd) { _due = 0; return; }
        _due += dt * (double)Speed;
        for (int n = 0; n < MaxFramesPerWindowFrame && !AtEnd; n++)
        {
            _next ??= _shown.Next();
            if (_next is not { } seconds) { _limit = Played; break; }
            if (seconds > _due) break;
            _due -= seconds;
            PlayOne(_shown, seconds);
            _next = null;
            Played++;
            if (LeftAt(_shown, Played)) return;
        }
        if (_due > 0.25) _due = 0.25;
    }

    private static void PlayOne(ReplayPlayback run, double seconds) => run.Engine.Step(seconds);

    /// <summary>A play that left the level (for the menu, or to restart) shows its last frame in the level:
    /// the replay ends one frame earlier, reached by playing it again.</summary>
    private bool LeftAt(ReplayPlayback run, int played)
    {
        if (!run.LeftLevel) return false;
        _limit = Math.Max(0, played - 1);
        _seeking = null;
        Seek(_limit);
        return true;
    }

    /// <summary>Plays the jump on for this window frame's share of time.</summary>
    private void AdvanceSeek()
    {
        var clock = Stopwatch.StartNew();
        var run = _seeking ?? _shown;
        int played = _seeking != null ? _seekingPlayed : Played;
        while (played < _seekTarget)
        {
            // A frame already read for the shown run's pace plays first.
            double? read = _seeking == null && _next != null ? _next : run.Next();
            if (_seeking == null) _next = null;
            if (read is not { } seconds) { _limit = played; break; }
            PlayOne(run, seconds);
            played++;
            if (run.LeftLevel)
            {
                // Only the frame that leaves can do this, and the jump stops short of it from now on.
                if (_seeking == null) Played = played;
                else _seekingPlayed = played;
                LeftAt(run, played);
                return;
            }
            if (clock.Elapsed >= SeekBudget) break;
        }
        if (_seeking != null) _seekingPlayed = played;
        else Played = played;
        _seekTarget = Math.Min(_seekTarget, _limit);
        if (played < _seekTarget) return;
        if (_seeking != null)
        {
            _shown = _seeking;
            Played = _seekingPlayed;
            _seeking = null;
        }
        _next = null;
        _due = 0;
        _seekTarget = -1;
    }

    /// <summary>Seeking progress, 0 to 1.</summary>
    public float SeekProgress
    {
        get
        {
            if (!Seeking) return 1;
            int from = _seeking != null ? 0 : Played, at = _seeking != null ? _seekingPlayed : Played;
            return _seekTarget <= from ? 1 : Math.Clamp((at - from) / (float)(_seekTarget - from), 0, 1);
        }
    }

    /// <summary>Plays the next of the replays offered (best run, last play) from its start.</summary>
    public void NextChoice()
    {
        if (_choices.Count < 2) return;
        _choice = (_choice + 1) % _choices.Count;
        Open(_choices[_choice].Replay);
    }

    // ------------------------------------------------------------ controls

    private enum Command { None, Pause, Speed1, Speed2, Speed4, Back, Forward, Start, End, Camera, Other, Leave }

    private readonly List<(RectF Rect, Command Command)> _hits = new();
    private bool _dragging, _orbiting, _looking;
    private Vector2 _lastMouse;
    private float _dragShare = -1;

    private void ReadControls(float dt, IInput d)
    {
        _idle += dt;
        if (AnyPad(d)) { PadPrompts = true; _idle = 0; }
        else if (AnyKeyOrClick(d) || d.MousePosition != _lastMouse) { PadPrompts = false; _idle = 0; }

        if (d.WasKeyPressed(Key.Escape) || d.WasPadPressed(PadButton.B)) { Leave(); return; }
        if (d.WasKeyPressed(Key.Space) || d.WasKeyPressed(Key.P) || d.WasPadPressed(PadButton.A) || d.WasPadPressed(PadButton.Start)) Run(Command.Pause);
        if (d.WasKeyPressed(Key.D1) || d.WasKeyPressed(Key.Keypad1)) Run(Command.Speed1);
        if (d.WasKeyPressed(Key.D2) || d.WasKeyPressed(Key.Keypad2)) Run(Command.Speed2);
        if (d.WasKeyPressed(Key.D4) || d.WasKeyPressed(Key.Keypad4)) Run(Command.Speed4);
        if (d.WasPadPressed(PadButton.X)) Speed = Speeds[(IndexOfSpeed(Speed) + 1) % Speeds.Count];
        if (d.WasKeyPressed(Key.Left) || d.WasPadPressed(PadButton.DPadLeft)) Run(Command.Back);
        if (d.WasKeyPressed(Key.Right) || d.WasPadPressed(PadButton.DPadRight)) Run(Command.Forward);
        if (d.WasKeyPressed(Key.Home)) Run(Command.Start);
        if (d.WasKeyPressed(Key.End)) Run(Command.End);
        if (d.WasKeyPressed(Key.C) || d.WasPadPressed(PadButton.Y)) Run(Command.Camera);
        if (d.WasKeyPressed(Key.Tab) || d.WasPadPressed(PadButton.Back)) Run(Command.Other);
        Pointer(d);
        if (FreeCamera) Fly(dt, d);
    }

    private static int IndexOfSpeed(int speed)
    {
        for (int i = 0; i < Speeds.Count; i++)
            if (Speeds[i] == speed) return i;
        return 0;
    }

    private static bool AnyPad(IInput d)
    {
        foreach (var b in Enum.GetValues<PadButton>())
            if (d.WasPadPressed(b)) return true;
        return d.LeftStick.LengthSquared() > 0.25f || d.RightStick.LengthSquared() > 0.25f;
    }

    private static bool AnyKeyOrClick(IInput d)
    {
        if (d.WasMousePressed(MouseButton.Left) || d.WasMousePressed(MouseButton.Right)) return true;
        foreach (var k in KeysShown)
            if (d.WasKeyPressed(k)) return true;
        return false;
    }

    private static readonly Key[] KeysShown =
        { Key.Space, Key.P, Key.D1, Key.D2, Key.D4, Key.Left, Key.Right, Key.Home, Key.End, Key.C, Key.Tab, Key.W, Key.A, Key.S, Key.D, Key.R, Key.F };

    private void Run(Command c)
    {
        switch (c)
        {
            case Command.Pause:
                if (AtEnd) { Seek(0); Paused = false; }
                else Paused = !Paused;
                break;
            case Command.Speed1: Speed = 1; break;
            case Command.Speed2: Speed = 2; break;
            case Command.Speed4: Speed = 4; break;
            case Command.Back: SeekTime(Seconds - JumpSeconds); break;
            case Command.Forward: SeekTime(Seconds + JumpSeconds); break;
            case Command.Start: Seek(0); break;
            case Command.End: Seek(_limit); break;
            case Command.Camera: ToggleCamera(); break;
            case Command.Other: NextChoice(); break;
            case Command.Leave: Leave(); break;
        }
    }

    /// <summary>Clicks on the bar's buttons, the scrubber (a press shows the moment under the pointer, the
    /// release jumps there) and, with the free camera, drags in the picture.</summary>
    private void Pointer(IInput d)
    {
        var m = d.MousePosition;
        var layout = Layout(Shown.ScreenWidth, Shown.ScreenHeight);
        // A click on the bar while it is out of the way only brings it back.
        if (d.WasMousePressed(MouseButton.Left) && (BarShown || !layout.Bar.Contains(m)))
        {
            if (layout.Track.Contains(m) || Grow(layout.Track, 0, 10 * layout.Scale).Contains(m)) _dragging = true;
            else if (layout.Bar.Contains(m))
            {
                foreach (var (rect, command) in _hits)
                    if (rect.Contains(m)) { Run(command); break; }
            }
            else if (FreeCamera) _orbiting = true;
        }
        if (d.WasMousePressed(MouseButton.Right) && FreeCamera && !layout.Bar.Contains(m)) _looking = true;
        if (_dragging)
        {
            _dragShare = Math.Clamp((m.X - layout.Track.X) / Math.Max(1, layout.Track.Width), 0, 1);
            if (!d.IsMouseDown(MouseButton.Left))
            {
                _dragging = false;
                SeekTime(_dragShare * TotalSeconds);
                _dragShare = -1;
            }
        }
        if (!d.IsMouseDown(MouseButton.Left)) _orbiting = false;
        if (!d.IsMouseDown(MouseButton.Right)) _looking = false;
        var motion = m - _lastMouse;
        _lastMouse = m;
        if (_orbiting) Orbit(motion.X * 0.3f, motion.Y * 0.3f);
        if (_looking) Turn(motion.X * 0.2f, -motion.Y * 0.2f);
    }

    private static RectF Grow(RectF r, float dx, float dy) => new(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);

    // ------------------------------------------------------------ the free camera

    private Vector3 _camPos;
    private float _yaw, _pitch;
    private Vector3 _savedLocalPos;
    private Quaternion _savedLocalRot;
    private Camera? _drawnWith;

    /// <summary>The free camera's looking direction (yaw about the up axis from +Z towards +X, pitch up).</summary>
    private Vector3 Forward
    {
        get
        {
            float y = _yaw * Angles.Deg2Rad, p = _pitch * Angles.Deg2Rad;
            return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        }
    }

    private Vector3 Right
    {
        get
        {
            float y = _yaw * Angles.Deg2Rad;
            return new Vector3(MathF.Cos(y), 0, -MathF.Sin(y));
        }
    }

    /// <summary>Switches between the play's chase camera and the free one, which starts where the chase
    /// camera is.</summary>
    public void ToggleCamera()
    {
        FreeCamera = !FreeCamera;
        if (!FreeCamera || Camera.Rendering(Shown) is not { } cam) return;
        _camPos = cam.Owner.Position;
        var f = cam.Owner.Forward;
        _yaw = MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg;
        _pitch = MathF.Asin(Math.Clamp(f.Y, -1, 1)) * Angles.Rad2Deg;
    }

    private void Turn(float yaw, float pitch)
    {
        _yaw = Angles.Wrap360(_yaw + yaw);
        _pitch = Math.Clamp(_pitch + pitch, -85, 85);
    }

    /// <summary>Turns the free camera about the driven vehicle (or a point ahead), keeping its distance.</summary>
    private void Orbit(float yaw, float pitch)
    {
        Vector3 pivot;
        using (Shown.Enter()) pivot = PlayerVehicle.Current(Shown)?.Position ?? _camPos + Forward * 20;
        float distance = Math.Clamp(Vector3.Distance(_camPos, pivot), 3, 400);
        // Dragging down lifts the camera over the vehicle; it stays above it, looking down on it.
        Turn(yaw, -pitch);
        _pitch = Math.Clamp(_pitch, -80, -4);
        _camPos = pivot - Forward * distance;
    }

    private void Fly(float dt, IInput d)
    {
        var move = Vector3.Zero;
        if (d.IsKeyDown(Key.W)) move += Forward;
        if (d.IsKeyDown(Key.S)) move -= Forward;
        if (d.IsKeyDown(Key.D)) move += Right;
        if (d.IsKeyDown(Key.A)) move -= Right;
        if (d.IsKeyDown(Key.R) || d.IsPadDown(PadButton.RightBumper)) move += Vector3.UnitY;
        if (d.IsKeyDown(Key.F) || d.IsPadDown(PadButton.LeftBumper)) move -= Vector3.UnitY;
        var stick = d.LeftStick;
        if (stick.LengthSquared() > 0.04f) move += Forward * -stick.Y + Right * stick.X;
        float speed = d.IsKeyDown(Key.LeftShift) || d.IsKeyDown(Key.RightShift) ? 60 : 18;
        _camPos += move * speed * dt;
        var look = d.RightStick;
        if (look.LengthSquared() > 0.04f) Turn(look.X * 120 * dt, -look.Y * 90 * dt);
        if (d.IsKeyDown(Key.Q)) Turn(-90 * dt, 0);
        if (d.IsKeyDown(Key.E)) Turn(90 * dt, 0);
    }

    /// <summary>With the free camera, puts the play's camera where the free one is for the picture only; its
    /// own place and turn are put back, exactly, right after drawing, so the play never sees it.</summary>
    public void BeginDraw()
    {
        // The play's pause button names the key that leaves the replay here: it is left out of the picture.
        _concealed.Clear();
        if (Shown.FindIncludingHidden("PauseButton") is { } pause)
            foreach (var c in pause.Components)
                if (c is Widget { Concealed: false } widget)
                {
                    widget.Concealed = true;
                    _concealed.Add(widget);
                }
        _drawnWith = null;
        if (!FreeCamera || Camera.Rendering(Shown) is not { } cam) return;
        _drawnWith = cam;
        _savedLocalPos = cam.Owner.LocalPosition;
        _savedLocalRot = cam.Owner.LocalRotation;
        cam.Owner.Position = _camPos;
        cam.Owner.Rotation = Angles.LookRotation(Forward, Vector3.UnitY);
    }

    private readonly List<Widget> _concealed = new();

    public void EndDraw()
    {
        foreach (var widget in _concealed) widget.Concealed = false;
        _concealed.Clear();
        if (_drawnWith is not { } cam) return;
        cam.Owner.LocalPosition = _savedLocalPos;
        cam.Owner.LocalRotation = _savedLocalRot;
        _drawnWith = null;
    }

    // ------------------------------------------------------------ the bar

    private static readonly Color BarColor = new(0.03f, 0.05f, 0.08f, 0.94f);
    private static readonly Color ButtonColor = new(0.16f, 0.22f, 0.3f, 0.95f);
    private static readonly Color Accent = new(0.98f, 0.7f, 0.18f);
    private static readonly Color Ink = new(0.1f, 0.08f, 0.04f);
    private static readonly Color KeyCap = new(0.9f, 0.92f, 0.95f);
    private static readonly Color Dim = new(0.72f, 0.78f, 0.86f);
    private static readonly Color Track = new(0.25f, 0.3f, 0.38f);

    private readonly record struct BarLayout(RectF Bar, RectF Track, float Scale);

    /// <summary>Seconds without any input after which the bar steps aside while the replay plays.</summary>
    public const float BarIdleSeconds = 3f;

    private float _idle;

    /// <summary>True while the bar shows: after any input, and always while paused, at the end or jumping.</summary>
    public bool BarShown => _idle < BarIdleSeconds || Paused || AtEnd || Seeking || _dragging;

    /// <summary>The bar: two rows along the window's foot, what plays and the scrubber above the buttons.</summary>
    private BarLayout Layout(int width, int height)
    {
        float s = Math.Clamp(Math.Min(width / 960f, height / 640f), 0.8f, 2.5f);
        float barHeight = 86 * s;
        var bar = new RectF(0, height - barHeight, width, barHeight);
        // After the tag, the title and the switch to the other replay, room for the time played.
        float left = 16 * s + TextWidth(TagText, 14 * s) + 16 * s + 10 * s + TextWidth(Title, 16 * s) + 86 * s;
        if (_choices.Count > 1) left += ButtonWidth(OtherKey, OtherName, s, small: true) + 12 * s;
        left = Math.Max(left, 330 * s);
        var track = new RectF(left, bar.Y + 16 * s, Math.Max(60 * s, width - left - 84 * s), 8 * s);
        return new BarLayout(bar, track, s);
    }

    private const string TagText = "REPLAY";

    private string Title => string.Create(CultureInfo.InvariantCulture, $"Level {_replay.Header.Level}  \u00b7  {Name}");

    private string OtherKey => PadPrompts ? "Back" : "Tab";

    private string OtherName => _choices[(_choice + 1) % _choices.Count].Name;

    /// <summary>A text's width, near enough for the game's sans-serif font to lay out the bar.</summary>
    private static float TextWidth(string text, float size)
    {
        float ems = 0;
        foreach (char c in text)
            ems += c == ' ' ? 0.32f : char.IsUpper(c) || char.IsDigit(c) ? 0.64f : char.IsLower(c) ? 0.52f : 0.45f;
        return ems * size;
    }

    private static readonly Color ReplayRed = new(0.82f, 0.14f, 0.14f);

    public void DrawOverlay(IImmediateGraphics g)
    {
        if (g.Pass != 1) g.BeginPass(1);
        int w = g.ScreenWidth, h = g.ScreenHeight;
        var l = Layout(w, h);
        float s = l.Scale;
        _hits.Clear();
        if (!BarShown)
        {
            // Out of the way while it plays: only a tag that says this is a replay.
            Tag(g, new Vector2(12 * s, h - 34 * s), s);
            return;
        }
        g.DrawRect(l.Bar, BarColor);

        // What plays: a red tag, the level and which of its replays.
        float tagRight = Tag(g, new Vector2(16 * s, l.Bar.Y + 9 * s), s);
        g.DrawText(new Vector2(tagRight + 10 * s, l.Bar.Y + 10 * s), Title, 16 * s, KeyCap);
        if (_choices.Count > 1)
            Button(g, tagRight + 10 * s + TextWidth(Title, 16 * s) + 12 * s, l.Bar.Y + 6 * s, 26 * s, s, OtherKey, OtherName, Command.Other, false, small: true);

        // The scrubber: played part, the knob, the time played and the length.
        var t = l.Track;
        float share = _dragShare >= 0 ? _dragShare : TotalSeconds <= 0 ? 0 : (float)(Seconds / TotalSeconds);
        g.DrawRect(t, Track);
        g.DrawRect(new RectF(t.X, t.Y, t.Width * share, t.Height), Accent);
        float knob = 18 * s;
        g.DrawRect(new RectF(t.X + t.Width * share - knob / 2, t.Y + t.Height / 2 - knob / 2, knob, knob), KeyCap);
        float timeSize = 16 * s;
        string played = Records.Format((float)(_dragShare >= 0 ? _dragShare * TotalSeconds : Seconds));
        g.DrawText(new Vector2(t.X - 14 * s - TextWidth(played, timeSize), t.Y - 6 * s), played, timeSize, KeyCap);
        g.DrawText(new Vector2(t.Right + 14 * s, t.Y - 6 * s), Records.Format((float)TotalSeconds), timeSize, Dim);

        // The buttons, each with its key.
        float y = l.Bar.Y + 42 * s, bh = 34 * s, x = 16 * s;
        x = Button(g, x, y, bh, s, PadPrompts ? "A" : "Space", AtEnd ? "Again" : Paused ? "Play" : "Pause", Command.Pause, Paused);
        x += 10 * s;
        foreach (int speed in Speeds)
            x = Button(g, x, y, bh, s, PadPrompts ? (speed == Speed ? "X" : null) : speed.ToString(CultureInfo.InvariantCulture),
                $"\u00d7{speed}", speed switch { 1 => Command.Speed1, 2 => Command.Speed2, _ => Command.Speed4 }, Speed == speed) + 4 * s;
        x += 10 * s;
        x = Button(g, x, y, bh, s, PadPrompts ? "D-pad" : "Left", "\u22125 s", Command.Back, false) + 4 * s;
        x = Button(g, x, y, bh, s, PadPrompts ? "D-pad" : "Right", "+5 s", Command.Forward, false);
        x += 10 * s;
        x = Button(g, x, y, bh, s, PadPrompts ? "Y" : "C", FreeCamera ? "Free camera" : "Chase camera", Command.Camera, FreeCamera);
        float leaveWidth = ButtonWidth(PadPrompts ? "B" : "Esc", "Leave", s);
        Button(g, w - 16 * s - leaveWidth, y, bh, s, PadPrompts ? "B" : "Esc", "Leave", Command.Leave, false);

        if (FreeCamera) DrawFreeCameraHelp(g, l, s);
        string? state = Seeking && SeekProgress < 1
            ? string.Create(CultureInfo.InvariantCulture, $"Going to {Records.Format((float)Seconds)}\u2026 {SeekProgress * 100:0} %")
            : AtEnd ? EndText(_replay.Header.End) : Paused ? "Paused" : null;
        if (_damaged != null && (AtEnd || Paused)) state += "  (the file is damaged: it plays up to where it breaks)";
        if (state != null)
        {
            float size = 20 * s, width = TextWidth(state, size) + 40 * s;
            var plate = new RectF(w / 2f - width / 2, l.Bar.Y - (FreeCamera ? 96 : 58) * s, width, 44 * s);
            g.DrawRect(plate, BarColor);
            g.DrawText(new Vector2(plate.X + 20 * s, plate.Y + 10 * s), state, size, AtEnd || Paused ? Accent : KeyCap);
        }
    }

    /// <summary>The red "REPLAY" tag at <paramref name="at"/>; returns its right edge.</summary>
    private static float Tag(IImmediateGraphics g, Vector2 at, float s)
    {
        const string text = TagText;
        float size = 14 * s, width = TextWidth(text, size) + 16 * s;
        g.DrawRect(new RectF(at.X, at.Y, width, 22 * s), ReplayRed);
        g.DrawText(new Vector2(at.X + 8 * s, at.Y + 3 * s), text, size, KeyCap);
        return at.X + width;
    }

    private static float ButtonWidth(string? key, string label, float s, bool small = false)
    {
        float k = small ? 13 : 15, t = small ? 15 : 17;
        return (key == null ? 0 : TextWidth(key, k * s) + 22 * s) + TextWidth(label, t * s) + 20 * s;
    }

    /// <summary>A button of the bar: its key in a cap, then what it does; lit when <paramref name="on"/>.</summary>
    private float Button(IImmediateGraphics g, float x, float y, float height, float s, string? key, string label, Command command, bool on, bool small = false)
    {
        float width = ButtonWidth(key, label, s, small);
        float k = (small ? 13 : 15) * s, t = (small ? 15 : 17) * s;
        var rect = new RectF(x, y, width, height);
        g.DrawRect(rect, on ? Accent : ButtonColor);
        float cx = x + 8 * s;
        if (key != null)
        {
            float capWidth = TextWidth(key, k) + 12 * s;
            var cap = new RectF(cx, y + 5 * s, capWidth, height - 10 * s);
            g.DrawRect(cap, on ? Ink : KeyCap);
            g.DrawText(new Vector2(cap.X + 6 * s, cap.Y + (cap.Height - k) / 2 - 2 * s), key, k, on ? Accent : Ink);
            cx += capWidth + 10 * s;
        }
        g.DrawText(new Vector2(cx, y + height / 2 - t * 0.65f), label, t, on ? Ink : KeyCap);
        _hits.Add((rect, command));
        return x + width;
    }

    private static string EndText(ReplayEnd end) => end.Result switch
    {
        ReplayResult.Won => $"End: mission complete in {Records.Format((float)end.Seconds)}",
        ReplayResult.Failed => end.Cause != null ? $"End: mission failed ({end.Cause})" : "End: mission failed",
        _ => "End of the recording",
    };

    private void DrawFreeCameraHelp(IImmediateGraphics g, BarLayout l, float s)
    {
        string text = PadPrompts
            ? "Left stick fly  \u00b7  right stick look  \u00b7  LB / RB down and up"
            : "Drag to orbit  \u00b7  right-drag to look  \u00b7  W A S D fly  \u00b7  R / F up and down  \u00b7  Shift faster";
        float size = 15 * s, width = TextWidth(text, size) + 24 * s;
        var plate = new RectF(g.ScreenWidth / 2f - width / 2, l.Bar.Y - 34 * s, width, 28 * s);
        g.DrawRect(plate, BarColor);
        g.DrawText(new Vector2(plate.X + 12 * s, plate.Y + 5 * s), text, size, Dim);
    }
}

/// <summary>In place of a replay that cannot be played: why, over a dark window, until Escape (or B) or a
/// click gives the window back. Without a message it says that the replay is being made ready, and once that
/// has been drawn runs <c>then</c> (which shows the replay in its place).</summary>
public sealed class ReplayNotice : IWindowGuest
{
    private readonly string? _message;
    private readonly Action? _then;
    private Engine? _window;
    private int _frames;

    public ReplayNotice(string? message, ILog log, Action? then = null)
    {
        _message = message;
        _then = then;
        Shown = new Engine(new SettingsStore(null, log), log, new ScriptedInput());
    }

    public Engine Shown { get; }
    public bool DrawsWidgets => false;
    public string? Message => _message;

    public void ShowIn(Engine window)
    {
        _window = window;
        WindowGuests.Of(window).Show(this);
    }

    public void Frame(float dt, IInput device)
    {
        if (_message == null)
        {
            // The first frame draws the notice; the second makes the replay ready.
            if (++_frames == 2) _then?.Invoke();
            return;
        }
        if (device.WasKeyPressed(Key.Escape) || device.WasKeyPressed(Key.Enter) || device.WasPadPressed(PadButton.B) ||
            device.WasPadPressed(PadButton.A) || device.WasMousePressed(MouseButton.Left))
            if (_window != null) WindowGuests.Of(_window).Close(this);
    }

    public void BeginDraw() { }
    public void EndDraw() { }

    public void DrawOverlay(IImmediateGraphics g)
    {
        if (g.Pass != 1) g.BeginPass(1);
        float s = Math.Clamp(Math.Min(g.ScreenWidth / 960f, g.ScreenHeight / 640f), 0.8f, 2.5f);
        if (_message == null)
        {
            var loading = new RectF(g.ScreenWidth / 2f - 160 * s, g.ScreenHeight / 2f - 30 * s, 320 * s, 60 * s);
            g.DrawRect(loading, new Color(0.03f, 0.05f, 0.08f, 0.95f));
            g.DrawText(new Vector2(loading.X + 24 * s, loading.Y + 16 * s), "Loading the replay\u2026", 24 * s, new Color(0.9f, 0.92f, 0.95f));
            return;
        }
        var plate = new RectF(g.ScreenWidth / 2f - 380 * s, g.ScreenHeight / 2f - 70 * s, 760 * s, 140 * s);
        g.DrawRect(plate, new Color(0.03f, 0.05f, 0.08f, 0.95f));
        g.DrawText(new Vector2(plate.X + 24 * s, plate.Y + 20 * s), "This replay cannot be played", 26 * s, new Color(0.98f, 0.7f, 0.18f));
        g.DrawText(new Vector2(plate.X + 24 * s, plate.Y + 62 * s), _message, 17 * s, new Color(0.9f, 0.92f, 0.95f));
        g.DrawText(new Vector2(plate.X + 24 * s, plate.Y + 100 * s), "Esc  Back", 17 * s, new Color(0.72f, 0.78f, 0.86f));
    }
}

/// <summary>The log of a replay's own engines: the level they play again says nothing new, so only its warnings
/// and errors reach the game's log, marked as the replay's.</summary>
public sealed class ReplayLog(ILog inner) : ILog
{
    public void Write(LogLevel level, string message)
    {
        if (level is LogLevel.Warning or LogLevel.Error) inner.Write(level, "Replay: " + message);
    }
}
