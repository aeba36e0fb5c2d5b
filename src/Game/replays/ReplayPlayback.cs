using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Plays a replay in an engine: the level it recorded, with its vehicles, seeds and settings, then frame by
/// frame the input it recorded in place of the devices (the player's own input is ignored), pressing the
/// buttons it recorded as they were pressed. The engine's store is written with the replay's choices, so
/// give it a store of its own (the player's save is not touched).
/// </summary>
public sealed class ReplayPlayback : IActionLatchSource, IFrameSystem
{
    private readonly Engine _engine;
    private readonly ReplayStream.Reader _reader;
    private readonly InputMap<GameAction> _map;

    private ReplayPlayback(Engine engine, Replay replay)
    {
        _engine = engine;
        Replay = replay;
        var h = replay.Header;
        _map = GameInput.Of(engine);
        _reader = new ReplayStream.Reader(replay.Stream, h.Actions, h.Before);
    }

    public Replay Replay { get; }

    /// <summary>The engine the replay plays in.</summary>
    public Engine Engine => _engine;

    /// <summary>True once the play left the level (home, restart), as its recording did at its last frame.</summary>
    public bool LeftLevel => _left != null;

    private ReplayEnd? _left;

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>True once every recorded frame has played (or the stream stopped making sense).</summary>
    public bool Done => _reader.AtEnd;

    /// <summary>Why the stream stopped early, or null.</summary>
    public string? Damaged => _reader.Damaged;

    /// <summary>Sets the engine up to play <paramref name="replay"/> from its first frame and loads its level.</summary>
    public static ReplayPlayback Start(Engine engine, Replay replay)
    {
        if (!GameScenesRegistered(engine)) GameScenes.Register(engine);
        var h = replay.Header;
        var progress = Progress.Of(engine);
        progress.SelectLevel(h.Level);
        progress.SelectSubmarine(h.Submarine);
        if (h.Submarine != 0) progress.OwnSubmarine(h.Submarine);
        progress.SelectTruck(h.Truck);
        engine.Store.SetInt(GameConstants.tutorial, h.Tutorial);
        var seeds = PlaySeeds.Of(engine);
        var s = h.Seeds;
        seeds.Fixed = (s.Weather, s.Decorations, s.Shakes, s.Shells, s.GunDamage);
        var playback = new ReplayPlayback(engine, replay);
        engine.AddFrameSystem(playback);
        // A play that left the level (home, restart) ends where the level was left, as its recording did.
        engine.Scenes.SceneUnloading += scene =>
        {
            if (scene == GameScenes.Gameplay && playback._left == null)
                playback._left = ReplayEndState.Of(engine, playback.Frame, engine.Time.SceneTickCount);
        };
        // The latch before the first frame reads what the recording started from.
        playback._map.LatchSource = playback;
        playback._map.NewFrame();
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        var clicker = engine.CreateObject("ReplayClicks");
        clicker.KeepOnSceneLoad();
        clicker.AddComponent<ReplayClicks>().Playback = playback;
        return playback;
    }

    /// <summary>Sets up an engine of its own (a store in memory, no devices) to play <paramref name="replay"/>
    /// from its first frame.</summary>
    public static ReplayPlayback StartAlone(Replay replay, ILog log)
    {
        var engine = new Engine(new SettingsStore(null, log), log, new ScriptedInput());
        using var scope = engine.Enter();
        return Start(engine, replay);
    }

    private static bool GameScenesRegistered(Engine engine) => engine.Scenes.IndexOf(GameScenes.Gameplay) >= 0;

    /// <summary>Reads the next frame; its real seconds, or null at the end of the replay.</summary>
    public double? Next()
    {
        if (!_reader.Next()) return null;
        Frame++;
        return GameTime.ToSeconds(_reader.Ticks);
    }

    /// <summary>Plays the next frame; false at the end.</summary>
    public bool Step()
    {
        if (Next() is not { } seconds) return false;
        _engine.Step(seconds);
        return true;
    }

    /// <summary>Plays every frame left and returns the end state, as the recording computed it.</summary>
    public ReplayEnd PlayToEnd()
    {
        while (_left == null && Step()) { }
        return _left ?? ReplayEndState.Of(_engine, Frame, _engine.Time.SceneTickCount);
    }

    public void Fill(Span<float> values, Span<float> screen, Span<bool> modifierOnly, out Vector2 aim)
    {
        _reader.Value.CopyTo(values);
        _reader.Screen.CopyTo(screen);
        _reader.Modifier.CopyTo(modifierOnly);
        aim = _reader.Aim;
    }

    /// <summary>The presses made by components and code, played where the frame's components run.</summary>
    internal void PressComponents() => Press(pointer: false);

    /// <summary>The pointer's presses, played with the frame's systems, where the pointer's run.</summary>
    public void Tick(GameTime time) => Press(pointer: true);

    private void Press(bool pointer)
    {
        foreach (var c in _reader.Clicks)
        {
            if (c.Pointer != pointer) continue;
            if (c.Kind is ButtonEventKind.StickHold or ButtonEventKind.StickRelease)
            {
                var stick = ButtonEvents.Find<Joystick>(_engine, c.Path);
                if (c.Kind == ButtonEventKind.StickHold) stick?.HoldDeflection(c.Stick.X, c.Stick.Y);
                else stick?.ReleaseDeflection();
                continue;
            }
            var b = ButtonEvents.Find<Button>(_engine, c.Path);
            if (b == null) continue;
            switch (c.Kind)
            {
                case ButtonEventKind.Press: b.Press(); break;
                case ButtonEventKind.ReleaseInside: b.Release(inside: true); break;
                default: b.Release(inside: false); break;
            }
        }
    }
}

/// <summary>Presses a playing replay's buttons where components run.</summary>
public sealed class ReplayClicks : Component
{
    public ReplayPlayback? Playback;

    public override void OnFrame() => Playback?.PressComponents();
}

/// <summary>What checking a replay found: the end it recorded, the end it played to, and whether they agree.</summary>
public sealed record ReplayCheck(ReplayEnd Recorded, ReplayEnd Played, string? Damaged)
{
    public bool Matches => Recorded.Result == Played.Result && Recorded.Cause == Played.Cause && Recorded.Frames == Played.Frames &&
                           Recorded.Ticks == Played.Ticks && Recorded.Hash == Played.Hash;

    /// <summary>Plays <paramref name="replay"/> headless on an engine of its own and compares the ends.</summary>
    public static ReplayCheck Run(Replay replay, ILog log)
    {
        var playback = ReplayPlayback.StartAlone(replay, log);
        using var scope = playback.Engine.Enter();
        var played = playback.PlayToEnd();
        return new ReplayCheck(replay.Header.End, played, playback.Damaged);
    }
}
