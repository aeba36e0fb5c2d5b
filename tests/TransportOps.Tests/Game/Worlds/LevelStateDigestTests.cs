using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using Xunit.Abstractions;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Every level's state after 1500 autopilot frames (every body's place, turn, speed and whether it
/// is shown, the count-down, the next zone, the vehicle in use and the result) has the digest it had before
/// the level code was reorganised: moving code around must not move a single body.</summary>
public class LevelStateDigestTests(ITestOutputHelper output)
{
    private const int Frames = 1500;

    /// <summary>Digests recorded on the tree before the level code was reorganised; levels 2, 4, 7 and 8
    /// recorded again when the dialogs began to hold the driven vehicle still while they are up (the
    /// autopilot's vehicle no longer rolls on behind an objective); all recorded again when the guidance put
    /// its column of light, road arrows and crosshair aim into every level, and the chase views and
    /// headlights changed; levels 1, 6 and 9 again when the prison island moved back from the destination
    /// zone (only the island and its reeds moved: every body is where it was); levels 2, 3, 4 and 8 again when the
    /// long vehicles got their rear wheels nearer the middle, so that they can take a junction; level 8 again
    /// when the tank was made narrower (3.2 m across its tracks) to stand on its transporter's 3.3 m bed
    /// instead of reaching past it: the tank's own body is narrower as it drives up the ramp; levels 2, 3, 4, 5 and 8
    /// again when the road vehicles were led along the roads to a far zone and told of a corner sooner at speed
    /// (only the road arrows on the ground moved: every body is where it was); levels 1, 2, 4, 6 and 9 again when
    /// the rocking boats stopped reading their heading back from their own turn every step (the read-back crept
    /// their heading by about a thousandth of a degree over the 1500 frames): only the boats, and the crew that
    /// leaves the sinking ship, stand differently; every body is where it was.</summary>
    public static TheoryData<int, string> Digests => new()
    {
        { 1, "03990585D44B67F1" }, // the boats keep their heading
        { 2, "47DED55E9453309B" }, // the boats keep their heading
        { 3, "9ABBCB20F6F7C549" }, // the road arrows led along the roads
        { 4, "5999F7AE240AB22C" }, // the boats keep their heading
        { 5, "9CEEEC3CAE40BCF0" }, // the road arrows led along the roads
        { 6, "7F5254DD91C2ADED" }, // the boats keep their heading
        { 7, "A50B71F169166FE1" }, // the vehicle held still while a dialog is up
        { 8, "391EB3665CD8E0E4" }, // the road arrows led along the roads
        { 9, "E53CE832BAE5AA92" }, // the boats keep their heading
    };

    private static readonly string[] CaptionedSoundSources = { "/SoundManager/EnemyAlarm", "/SoundManager/ParkingDone", "/SoundManager/CountDownBeep" };

    internal static string Describe(TestHost host, Autopilot pilot)
    {
        var e = host.Engine;
        var lines = new List<string>();
        foreach (var body in e.FindComponents<RigidBody>(includeHidden: true))
        {
            var o = body.Owner;
            if (IsSpareCopy(o)) continue;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"body {o.Name} {o.ActiveInHierarchy} {o.Position.X:R} {o.Position.Y:R} {o.Position.Z:R} {o.Rotation.X:R} {o.Rotation.Y:R} {o.Rotation.Z:R} {o.Rotation.W:R} {body.Velocity.X:R} {body.Velocity.Y:R} {body.Velocity.Z:R}"));
        }
        // Every other object's place and visibility too: soldiers, traffic, enemies, zones and props.
        // The props set is drawn at random for each play (it has no bodies), so it is left out.
        void Walk(SceneObject o, string path)
        {
            path = path + "/" + o.Name;
            if (path.StartsWith("/LevelProps", StringComparison.Ordinal)) return;
            // The options page and the pause dialog's button to it are menus that never move, not level state.
            if (path.StartsWith("/OptionsLayer", StringComparison.Ordinal) || path.Contains("/OptionsButton", StringComparison.Ordinal)) return;
            // The captions' column and the sources of the captioned sounds never move either.
            if (path.StartsWith("/Canvas/Captions", StringComparison.Ordinal) || CaptionedSoundSources.Contains(path)) return;
            // The slow-down hint over the read-out is a label of the HUD, not level state.
            if (path.EndsWith("/SlowDownHint", StringComparison.Ordinal)) return;
            if (IsSpareCopy(o)) return;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{path} {o.ActiveSelf} {o.Position.X:R} {o.Position.Y:R} {o.Position.Z:R} {o.Rotation.X:R} {o.Rotation.Y:R} {o.Rotation.Z:R} {o.Rotation.W:R}"));
            foreach (var c in o.Children) Walk(c, path);
        }
        foreach (var root in e.RootObjects) Walk(root, "");
        lines.Sort(StringComparer.Ordinal);
        var set = e.FindComponent<LevelsArchitecture>()!;
        var controller = e.FindComponent<Gameplay_Script_Handler>()!;
        var timer = controller.GetComponent<TimeScript>()!;
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"timer {timer.TimerVal:R} counter {set.Counter} vehicle {GameSession.Of(e).VehicleNo} finished {pilot.Finished} won {pilot.Won} result {controller.level_complete_or_fail_event}"));
        return string.Join("\n", lines);
    }

    /// <summary>A copy handed back to its pool (a spent shell, an impact): hidden, kept only to be shown again,
    /// so not level state; where it lies depends on the shells' random pushes, which each play draws anew.</summary>
    private static bool IsSpareCopy(SceneObject o) => !o.ActiveSelf && o.GetComponent<PooledCopy>() != null;

    internal static string Digest(string state) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(state)))[..16];

    [Theory]
    [MemberData(nameof(Digests))]
    public void LevelState_After1500Frames_IsUnchanged(int level, string digest)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        host.Step(Frames);
        string state = Describe(host, pilot);
        var dump = Environment.GetEnvironmentVariable("LEVEL_STATE_DUMP");
        if (!string.IsNullOrEmpty(dump)) File.WriteAllText(Path.Combine(dump, $"level{level}.txt"), state);
        output.WriteLine($"level {level}: {Digest(state)}");
        Assert.Equal(digest, Digest(state));
    }

    private static string Play(int level, bool watched, out Autopilot pilot)
    {
        var host = new TestHost();
        host.Engine.Watched = watched;
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        pilot = Autopilot.Attach(host.Engine);
        host.Step(Frames);
        return Describe(host, pilot);
    }

    /// <summary>Headless, nobody watches and what only shows is skipped: every body, the count-down, the next
    /// zone, the vehicle and the result are as they are under a window.</summary>
    [Theory]
    [MemberData(nameof(Digests))]
    public void LevelPlay_IsTheSame_WhetherWatchedOrNot(int level, string digest)
    {
        _ = digest;
        static string[] Game(string state) =>
            state.Split('\n').Where(l => l.StartsWith("body ", StringComparison.Ordinal) || l.StartsWith("timer ", StringComparison.Ordinal)).ToArray();
        var watched = Game(Play(level, watched: true, out _));
        var unwatched = Game(Play(level, watched: false, out _));
        Assert.True(watched.Length > 1, $"level {level} has {watched.Length} lines of game state");
        Assert.Equal(watched, unwatched);
    }
}
