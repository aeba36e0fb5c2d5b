using System.Globalization;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The best run of the level, driving beside the player: a see-through copy of the vehicle it drove, placed
/// from the places its replay sampled a few times a second (interpolated between them; nothing of it is
/// simulated, and it touches nothing), and, as each zone is done, how far ahead or behind the best run
/// the player is ("−2.4 s"). It goes when the best run's track ends. The "GhostOn" option (the options
/// page's "Best-run ghost", on unless set to 0) turns it off.
/// </summary>
public sealed class GhostRun : Component
{
    public static readonly string SettingKey = GameOptions.BestRunGhost.Key;

    /// <summary>How long the time difference stays on screen after a zone, in seconds.</summary>
    public const float DeltaSeconds = 3f;

    public static readonly Color GhostColor = new(0.55f, 0.85f, 1f, 0.38f);

    /// <summary>The best run's header: its vehicles, track and zone times.</summary>
    public ReplayHeader Best = new();

    /// <summary>The label the time difference shows on (optional).</summary>
    public Label? Delta;

    private readonly Dictionary<int, SceneObject> _models = new();
    private readonly Dictionary<int, Material> _looks = new();
    private int _cursor, _shown = -1, _counter = -1;
    private double _deltaUntil;

    public static bool IsOn(Engine engine) => GameOptions.Of(engine).BestRunGhostOn;

    /// <summary>The copy shown now, or null.</summary>
    public SceneObject? Shown => _shown >= 0 && _models.TryGetValue(_shown, out var m) && m.ActiveSelf ? m : null;

    /// <summary>A guide rather than a rival (the route ghost): it keeps a clock of its own, which waits at the
    /// route's start until the player is let go, stands still while a dialog is up, and slows to a stop while
    /// the copy is well ahead of the player, so it leads the way instead of vanishing into the distance
    /// (the route was driven without the player's pauses). It shows no time differences.</summary>
    public bool Leads;

    /// <summary>Ahead of the player by more than this many metres a leading copy slows; by the second it waits.</summary>
    public const float WaitFrom = 25f, WaitAt = 50f;

    private double _leadClock = -1;
    private bool _dialogSeen, _released;
    private int _nearHint;
    private Vector3? _playerStart;
    private DialogCover? _cover;

    public override void OnLateFrame()
    {
        double now = Leads ? LeadClock() : Time.SceneTime;
        if (!Leads) ZoneDelta(now);
        var track = Best.Track;
        if (track.Length == 0 || now > track[^1][0] + 0.5) { Show(-1); return; }
        if (_cursor >= track.Length || track[_cursor][0] > now) _cursor = 0;
        while (_cursor + 1 < track.Length && track[_cursor + 1][0] <= now) _cursor++;
        var a = track[_cursor];
        var b = _cursor + 1 < track.Length ? track[_cursor + 1] : a;
        if (a.Length < 9 || b.Length < 9) { Show(-1); return; }
        int id = (int)a[1];
        float span = b[0] - a[0];
        float t = span > 0 && (int)b[1] == id ? Math.Clamp((float)(now - a[0]) / span, 0, 1) : 0;
        var pos = Vector3.Lerp(new Vector3(a[2], a[3], a[4]), new Vector3(b[2], b[3], b[4]), t);
        var rot = Quaternion.Slerp(Norm(a), Norm(b), t);
        var model = ModelFor(id);
        Show(model == null ? -1 : id);
        if (model == null) return;
        model.Position = pos;
        model.Rotation = rot;
        FadeNearTheCamera(id, pos);
    }

    private double LeadClock()
    {
        var track = Best.Track;
        var player = PlayerVehicle.Current(Engine);
        if (_leadClock < 0)
        {
            // Asked for part-way through the level, the way is shown from where the player is.
            _leadClock = StartOfRoute(track);
            if (player != null && track.Length > 0)
            {
                _nearHint = NearestSample(track, player.Position, 0);
                _leadClock = Math.Max(_leadClock, track[_nearHint][0]);
            }
        }
        _cover ??= Engine.FindComponent<DialogCover>();
        bool dialog = _cover is { DialogShown: true };
        _dialogSeen |= dialog;
        // Let go with the answer to the first dialog (the objective: until then the player cannot drive), or,
        // for a copy that came after it, once the player's vehicle moves off.
        if (!_released && player != null)
        {
            _playerStart ??= player.Position;
            _released = (_dialogSeen && !dialog) || Vector3.Distance(_playerStart.Value, player.Position) > 0.5f;
        }
        if (!_released || dialog) return _leadClock;
        float rate = 1;
        if (Shown is { } copy && player is { } vehicle)
        {
            // Only a copy ahead on the route waits; one behind the player drives on to catch up.
            _nearHint = NearestSample(track, vehicle.Position, _nearHint);
            if (track[_nearHint][0] < _leadClock)
                rate = Math.Clamp((WaitAt - Vector3.Distance(copy.Position, vehicle.Position)) / (WaitAt - WaitFrom), 0f, 1f);
        }
        _leadClock += Time.DeltaTime * rate;
        return _leadClock;
    }

    /// <summary>The time of the route's last sample before its vehicle first moved.</summary>
    internal static double StartOfRoute(float[][] track)
    {
        if (track.Length == 0 || track[0].Length < 5) return 0;
        var first = new Vector3(track[0][2], track[0][3], track[0][4]);
        for (int i = 1; i < track.Length; i++)
            if (track[i].Length >= 5 && Vector3.Distance(first, new Vector3(track[i][2], track[i][3], track[i][4])) > 0.5f)
                return track[i - 1][0];
        return 0;
    }

    /// <summary>The route's sample nearest <paramref name="at"/>, looked for round the last one found (the
    /// player moves along the route a little each frame), and over the whole track when that one is far.</summary>
    private static int NearestSample(float[][] track, Vector3 at, int hint)
    {
        static float D(float[] s, Vector3 p) => s.Length < 5 ? float.MaxValue : Vector3.DistanceSquared(new Vector3(s[2], s[3], s[4]), p);
        hint = Math.Clamp(hint, 0, track.Length - 1);
        int best = hint;
        float bestD = D(track[hint], at);
        int from = Math.Max(0, hint - 40), to = Math.Min(track.Length - 1, hint + 40);
        if (bestD > 30 * 30) (from, to) = (0, track.Length - 1);
        for (int i = from; i <= to; i++)
        {
            float d = D(track[i], at);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Within this many metres of the camera the copy is gone; it is whole again this much further.</summary>
    public const float FadeFrom = 7f, FadeOver = 13f;

    /// <summary>A copy driving behind the player passes right under the chase camera: seen from inside, it was
    /// a wash of blue over the whole view. It fades out as it comes near the camera.</summary>
    private void FadeNearTheCamera(int id, Vector3 at)
    {
        if (!_looks.TryGetValue(id, out var look)) return;
        var cam = Camera.Rendering(Engine);
        float d = cam == null ? float.MaxValue : Vector3.Distance(cam.Owner.Position, at);
        float a = Opacity(d);
        if (look.Color.A != a) look.Color = GhostColor with { A = a };
    }

    /// <summary>The copy's opacity at <paramref name="distance"/> metres from the camera.</summary>
    public static float Opacity(float distance) => GhostColor.A * Math.Clamp((distance - FadeFrom) / FadeOver, 0f, 1f);

    private static Quaternion Norm(float[] s)
    {
        var q = new Quaternion(s[5], s[6], s[7], s[8]);
        return q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private void Show(int id)
    {
        if (id == _shown) return;
        foreach (var (k, m) in _models) m.SetActive(k == id);
        _shown = id;
    }

    /// <summary>A see-through copy of the vehicle the best run drove as number <paramref name="id"/>, made from
    /// the same vehicle in this play's scene the first time it is needed.</summary>
    private SceneObject? ModelFor(int id)
    {
        if (_models.TryGetValue(id, out var made)) return made;
        if (id < 0 || id >= Best.Vehicles.Length) return null;
        var source = Engine.FindIncludingHidden(Best.Vehicles[id]);
        if (source == null) return null;
        var ghost = Engine.CreateObject("Ghost " + source.Name, Owner);
        Matrix4x4.Invert(source.WorldMatrix, out var toLocal);
        var look = new Material(GhostColor) { Name = "ghost" };
        _looks[id] = look;
        foreach (var r in source.GetComponentsInChildren<MeshRenderer>(includeHidden: false))
        {
            if (r.Mesh == null) continue;
            var part = Engine.CreateObject(r.Owner.Name, ghost);
            if (Matrix4x4.Decompose(r.Owner.WorldMatrix * toLocal, out var scale, out var turn, out var at))
            {
                part.LocalPosition = at;
                part.LocalRotation = turn;
                part.LocalScale = scale;
            }
            var copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Material = look;
            copy.CastShadows = false;
        }
        _models[id] = ghost;
        return ghost;
    }

    /// <summary>As a zone is done, how this play's time there compares with the best run's.</summary>
    private void ZoneDelta(double now)
    {
        var setUp = GameSession.Of(Engine).LevelSetUp;
        if (setUp != null)
        {
            if (_counter >= 0 && setUp.Counter > _counter)
            {
                int zone = _counter - 1 + (setUp.Counter - _counter - 1);
                if (zone >= 0 && zone < Best.Zones.Length && Delta != null)
                {
                    Delta.Text = DeltaText(now - Best.Zones[zone]);
                    Delta.Owner.SetActive(true);
                    _deltaUntil = now + DeltaSeconds;
                }
            }
            _counter = setUp.Counter;
        }
        if (Delta != null && Delta.Owner.ActiveSelf && now > _deltaUntil) Delta.Owner.SetActive(false);
    }

    /// <summary>"−2.4 s" ahead of the best run, "+1.3 s" behind it.</summary>
    public static string DeltaText(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(seconds < 0 ? "\u2212" : "+")}{Math.Abs(seconds):0.0} s");

    /// <summary>Adds the best run's ghost to the level just loaded, when the setting allows and a best
    /// replay of it is kept and readable (an unreadable one is named in the log and left out).</summary>
    public static GhostRun? Attach(Engine engine, ReplayShelf shelf)
    {
        if (!IsOn(engine)) return null;
        var (level, _) = LevelTable.Chosen(engine);
        if (LevelTable.Find(level) == null || !shelf.HasBest(level)) return null;
        Replay best;
        try { best = Replay.Load(shelf.BestPath(level), GameVersion.Text); }
        catch (ReplayRefused e)
        {
            engine.Log.Info($"No ghost for level {level}: {e.Message}");
            return null;
        }
        var o = engine.CreateObject("Ghost");
        var ghost = o.AddComponent<GhostRun>();
        ghost.Best = best.Header;
        var canvas = engine.FindComponent<Canvas>();
        if (canvas != null)
        {
            // Under the zone pointer and its distance (whose arrow stands at 137–193 reference pixels), not on them.
            var label = new WidgetFactory(engine).Label("GhostDelta", canvas.Owner, "", 34, new Vector2(220, 48), new Vector2(0.5f, 0f), new Vector2(0, 250));
            label.Color = GhostColor with { A = 1f };
            label.Owner.SetActive(false);
            ghost.Delta = label;
        }
        return ghost;
    }
}

/// <summary>
/// The route ghost, an assist: the autopilot plays the level on an engine of its own (a second or so,
/// nothing of it shown) and its winning run drives ahead of the player as a ghost to follow. The "Route
/// ghost" option decides when: "Offer" (the default) puts "Show me the way" on the objective dialog of a
/// level never won, "Every level" has it drive from the start of every level, "Off" never. A play the
/// route ghost drove in is assisted (its win is kept apart from the records).
/// </summary>
public static class RouteGhost
{
    public const string ButtonName = "ShowMeTheWay";

    /// <summary>Just after the gameplay scene loads: the route ghost as the option asks, offered or driving.</summary>
    public static void Apply(Engine engine)
    {
        var options = GameOptions.Of(engine);
        if (options.RouteGhostOffered) Offer(engine);
        else if (options.RouteGhostAtStart) DriveWhenMade(engine);
    }

    /// <summary>The route ghost of the level just loaded, made on a worker thread (it plays the whole level
    /// headless, a second or so, which the level's start does not wait for) unless this run made it before;
    /// it joins the play at the first frame after it is made. Null when it drives at once.</summary>
    public static RouteGhostArrival? DriveWhenMade(Engine engine)
    {
        var (level, def) = LevelTable.Chosen(engine);
        if (def == null) return null;
        if (engine.GetSystem(_ => new KnownRoutes()).ByLevel.ContainsKey(level))
        {
            DriveNow(engine);
            return null;
        }
        var log = engine.Log;
        var arrival = engine.CreateObject("RouteGhostArrival").AddComponent<RouteGhostArrival>();
        arrival.Level = level;
        arrival.Making = Task.Run(() => Make(level, log));
        return arrival;
    }

    /// <summary>Keeps the route made by <see cref="DriveWhenMade"/> for this run, then lets it drive.</summary>
    internal static void Arrived(Engine engine, int level, ReplayHeader route)
    {
        engine.GetSystem(_ => new KnownRoutes()).ByLevel[level] = route;
        DriveNow(engine);
    }

    /// <summary>The route ghost of the level just loaded, driving from its start; null when the autopilot
    /// found no way through it (the log says so).</summary>
    public static GhostRun? DriveNow(Engine engine)
    {
        var (level, def) = LevelTable.Chosen(engine);
        if (def == null) return null;
        var routes = engine.GetSystem(_ => new KnownRoutes());
        if (!routes.ByLevel.TryGetValue(level, out var route))
        {
            route = Make(level, engine.Log);
            if (route == null)
            {
                engine.Log.Warn($"The autopilot found no way through level {level} to show.");
                return null;
            }
            routes.ByLevel[level] = route;
        }
        engine.Log.Info($"Showing the autopilot's way through level {level}.");
        GameSession.Of(engine).PlayAssisted = true;
        foreach (var old in engine.FindComponents<GhostRun>()) engine.Destroy(old.Owner);
        var o = engine.CreateObject("Ghost");
        var ghost = o.AddComponent<GhostRun>();
        ghost.Best = route;
        ghost.Leads = true;
        return ghost;
    }

    /// <summary>The routes made in this run, by level: a level played again shows its route at once.</summary>
    internal sealed class KnownRoutes
    {
        public readonly Dictionary<int, ReplayHeader> ByLevel = new();
    }

    /// <summary>The autopilot's winning run of <paramref name="level"/>, or null when it did not win.</summary>
    public static ReplayHeader? Make(int level, ILog log)
    {
        var engine = new Engine(new SettingsStore(null, log), log, new ScriptedInput());
        using var scope = engine.Enter();
        GameScenes.Register(engine);
        Progress.Of(engine).SelectLevel(level);
        var recorder = ReplayRecorder.Of(engine);
        recorder.Autopilot = true;
        Replay? kept = null;
        recorder.Finished += r => kept = r;
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        Autopilot.Attach(engine);
        for (int f = 0; f < 60 * 400 && kept == null; f++) engine.Step(1.0 / 60);
        return kept is { Header.End.Result: ReplayResult.Won } ? kept.Header : null;
    }

    /// <summary>Puts the button on the objective dialog of the level just loaded, if it was never won (an
    /// assisted win does not count) and the option offers it.</summary>
    public static Button? Offer(Engine engine)
    {
        var (level, def) = LevelTable.Chosen(engine);
        var controller = GameSession.Of(engine).Controller;
        if (!GameOptions.Of(engine).RouteGhostOffered) return null;
        if (def == null || controller?.objective_dailoug is not { } dialog || Records.Of(engine).Best(level) != null) return null;
        Button? button = null;
        button = new WidgetFactory(engine).Button(ButtonName, dialog, "Show me the way", new ButtonStyle(new Color(0.2f, 0.45f, 0.6f), 20),
            new Vector2(230, 50), new Vector2(0.5f, 1f), new Vector2(0, 40), Key.G, clicked: () =>
            {
                button!.Owner.SetActive(false);
                // Made on a worker: the autopilot's play of the whole level would hold this frame a second.
                DriveWhenMade(engine);
            });
        return button;
    }
}

/// <summary>A route ghost being made on a worker thread for the level being played: at the first frame after
/// the route is made it starts driving (the ghost's place follows the play's time, so it joins where the
/// route is by then); a level the autopilot could not win is named in the log.</summary>
public sealed class RouteGhostArrival : Component
{
    public int Level;
    public Task<ReplayHeader?>? Making;

    public override void OnFrame()
    {
        if (Making is not { IsCompleted: true } made) return;
        Engine.Destroy(Owner);
        if (made.IsCompletedSuccessfully && made.Result is { } route) RouteGhost.Arrived(Engine, Level, route);
        else Engine.Log.Warn($"The autopilot found no way through level {Level} to show" +
            (made.Exception is { } e ? $": {e.GetBaseException().Message}" : "."));
    }
}
