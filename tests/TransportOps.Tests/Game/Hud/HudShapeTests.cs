using System.Numerics;
using TransportOps.Game;
using TransportOps.Game.Art;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.Game.Guidance;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>
/// No state is told by colour alone: on level 1 (the zone, the enemy ship and the radar together) each state
/// of a zone, an enemy and a radar blip is drawn with a shape of its own, in either palette, and shapes of
/// different states do not pass for one another.
/// </summary>
public class HudShapeTests
{
    public enum MarkState { ZoneAhead, ZoneBehind, ZoneHere, ZoneOffScreen, EnemyHere, EnemyOffScreen, EnemyOnRadar, PersonOnRadar }

    /// <summary>The picture each state is drawn with (null: the enemy's brackets, drawn as strokes) and the
    /// palette meaning it is tinted with. The zone's edge marker is the pointer's own arrow: both say "the
    /// zone is that way".</summary>
    private static (Texture2D? Shape, HudMeaning Meaning) Expected(MarkState s) => s switch
    {
        MarkState.ZoneAhead => (GuidanceArt.Pointer, HudMeaning.Guidance),
        MarkState.ZoneBehind => (null, HudMeaning.Guidance), // the U-turn, in the side it bends to
        MarkState.ZoneHere => (GuidanceArt.ZoneMarker, HudMeaning.Guidance),
        MarkState.ZoneOffScreen => (GuidanceArt.Pointer, HudMeaning.Guidance),
        MarkState.EnemyHere => (null, HudMeaning.Enemy),
        MarkState.EnemyOffScreen => (GuidanceArt.EnemyPointer, HudMeaning.Enemy),
        MarkState.EnemyOnRadar => (GuidanceArt.HostileBlip, HudMeaning.Enemy),
        _ => (GuidanceArt.PersonBlip, HudMeaning.Target),
    };

    public static TheoryData<MarkState, int> Cases()
    {
        var data = new TheoryData<MarkState, int>();
        foreach (var s in Enum.GetValues<MarkState>())
            for (int palette = 0; palette <= 1; palette++) data.Add(s, palette);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachState_IsDrawnWithItsOwnShape_InThePalettesColourOfItsMeaning(MarkState state, int palette)
    {
        var (host, compass, sub) = PointerTableTests.InPlay(1);
        var e = host.Engine;
        GameOptions.Of(e).Set(GameOptions.ColourPalette, palette);
        var colours = HudStyle.Of(e).Palette;
        var zone = compass.Target!;
        var enemy = e.FindComponent<EnemyMarker>()!;
        var ship = enemy.Enemy!.Owner;
        float yaw = sub.EulerAngles.Y;
        Vector3 Ahead(float metres) => sub.Position + new Vector3(MathF.Sin(yaw * Angles.Deg2Rad), 0, MathF.Cos(yaw * Angles.Deg2Rad)) * metres;
        // The ship kept far off unless the state is about it, so its marks stay out of the way.
        void Ship(Vector3 at) { ship.Position = at; host.Step(); }
        Vector3 away = sub.Position + new Vector3(0, 0, -3000);
        switch (state)
        {
            case MarkState.ZoneAhead: Ship(away); PointerTableTests.Place(host, sub, zone, yaw, bearing: 30, distance: 60); break;
            case MarkState.ZoneBehind: Ship(away); PointerTableTests.Place(host, sub, zone, yaw, bearing: 180, distance: 60); break;
            case MarkState.ZoneHere: Ship(away); PointerTableTests.Place(host, sub, zone, yaw, bearing: 30, distance: 60); break;
            case MarkState.ZoneOffScreen: Ship(away); PointerTableTests.Place(host, sub, zone, yaw, bearing: 90, distance: 60); break;
            case MarkState.EnemyHere: Ship(Ahead(120) with { Y = ship.Position.Y }); break;
            case MarkState.EnemyOffScreen: Ship(Ahead(-200) with { Y = ship.Position.Y }); break;
            case MarkState.EnemyOnRadar: Ship(sub.Position + new Vector3(40, 0, 0)); break;
            case MarkState.PersonOnRadar:
                Ship(away);
                var person = e.CreateObject("prisoner");
                person.Tag = "criminal";
                person.Position = sub.Position + new Vector3(0, 0, 30);
                host.Step();
                break;
        }
        var draws = host.Graphics.Draws;
        var (shape, meaning) = Expected(state);
        var tint = colours.Of(meaning);
        switch (state)
        {
            case MarkState.ZoneBehind:
                Assert.True(compass.Read()!.Value.Behind);
                Assert.Contains(draws, d => (d.Texture == GuidanceArt.UTurn(true) || d.Texture == GuidanceArt.UTurn(false)) && d.Tint == tint);
                break;
            case MarkState.EnemyHere:
                Assert.True(enemy.Shown!.Value.OnScreen, "the ship is on screen");
                // Four corners of two strokes each; no arrow of any kind in the enemy's colour.
                Assert.True(draws.Count(d => d.Kind == "rect" && d.Tint == tint && d.Rect.Width != d.Rect.Height) >= 8);
                Assert.DoesNotContain(draws, d => d.Texture == GuidanceArt.Pointer && d.Tint == tint);
                break;
            case MarkState.ZoneHere:
                Assert.False(e.FindComponent<ZoneMarker>()!.Shown!.Value.OnEdge);
                Assert.Contains(draws, d => d.Texture == shape && d.Tint == tint);
                break;
            case MarkState.ZoneOffScreen:
                var shown = e.FindComponent<ZoneMarker>()!.Shown!.Value;
                Assert.True(shown.OnEdge);
                Assert.Contains(draws, d => d.Texture == shape && d.Tint == tint && Vector2.Distance(Vector2.Transform(d.Rect.Center, d.Matrix), shown.At) < 2);
                break;
            default:
                Assert.Contains(draws, d => d.Texture == shape && d.Tint == tint);
                break;
        }
        // No mark of another meaning borrows this state's shape.
        if (shape != null) Assert.DoesNotContain(draws, d => d.Texture == shape && d.Tint != tint && d.Tint != HudStyle.SolidBacking);
    }

    /// <summary>The pictures of different states, laid over one another at one size, share under
    /// <see cref="MostShared"/> of their shapes (what they cover together over what either covers). The
    /// enemy's edge marker and its blip share the enemy's diamond on purpose: the sign is the enemy's
    /// wherever it shows.</summary>
    public const double MostShared = 0.6;

    [Fact]
    public void TheShapesOfDifferentStates_DoNotPassForOneAnother()
    {
        var shapes = new (string Name, Texture2D Picture, HudMeaning Meaning)[]
        {
            ("zone pointer and edge arrow", GuidanceArt.Pointer, HudMeaning.Guidance), ("turn round", GuidanceArt.UTurn(true), HudMeaning.Guidance),
            ("zone marker", GuidanceArt.ZoneMarker, HudMeaning.Guidance), ("enemy's edge marker", GuidanceArt.EnemyPointer, HudMeaning.Enemy),
            ("enemy blip", GuidanceArt.HostileBlip, HudMeaning.Enemy), ("person blip", GuidanceArt.PersonBlip, HudMeaning.Target),
            ("friend blip", GuidanceArt.FriendBlip, HudMeaning.None),
        };
        var alike = new List<string>();
        for (int i = 0; i < shapes.Length; i++)
            for (int j = i + 1; j < shapes.Length; j++)
            {
                if (shapes[i].Meaning == HudMeaning.Enemy && shapes[j].Meaning == HudMeaning.Enemy) continue;
                double shared = Overlap(shapes[i].Picture, shapes[j].Picture);
                if (shared >= MostShared) alike.Add($"{shapes[i].Name} and {shapes[j].Name}: {shared:F2}");
            }
        Assert.True(alike.Count == 0, string.Join("; ", alike));
    }

    /// <summary>Intersection over union of the two pictures' opaque parts, sampled on a 32 × 32 grid.</summary>
    private static double Overlap(Texture2D a, Texture2D b)
    {
        const int N = 32;
        int both = 0, either = 0;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                bool inA = a.GetPixel(x * a.Width / N, y * a.Height / N).A > 0.5f;
                bool inB = b.GetPixel(x * b.Width / N, y * b.Height / N).A > 0.5f;
                if (inA && inB) both++;
                if (inA || inB) either++;
            }
        return either == 0 ? 1 : (double)both / either;
    }
}
