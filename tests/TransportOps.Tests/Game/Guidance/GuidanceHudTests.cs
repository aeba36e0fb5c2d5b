using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Guidance;

/// <summary>The feedback around the rules a newcomer runs into: the submarine's depth band, the ship to
/// fight, a truck's speed while it falls, and the radar's compass at any window shape.</summary>
public class GuidanceHudTests
{
    /// <summary>Coming fast at the zone, a road vehicle is told to slow down; coming slowly, or fast far from
    /// it, it is not.</summary>
    [Theory]
    [InlineData(25f, 0f, 12f, ParkingSpeedHint.Text)]
    [InlineData(25f, 0f, 3f, null)]
    [InlineData(80f, 0f, 12f, null)]
    // Passing the zone fast with it off to the side: too fast to turn into it.
    [InlineData(25f, 75f, 12f, ParkingSpeedHint.TurnText)]
    [InlineData(25f, -110f, 12f, ParkingSpeedHint.TurnText)]
    [InlineData(25f, 75f, 4f, null)]
    public void ComingFastAtTheZone_ShowsSlowDown(float distance, float bearing, float speed, string? said)
    {
        bool shown = said != null;
        var (host, compass, vehicle) = PointerTableTests.InPlay(5);
        var hint = host.Engine.FindComponent<ParkingSpeedHint>()!;
        var zone = compass.Target!;
        PointerTableTests.Place(host, vehicle, zone, yaw: 0, bearing: bearing, distance: distance);
        var body = vehicle.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        for (int i = 0; i < 3; i++)
        {
            body.Velocity = vehicle.Forward * speed;
            host.Step();
        }
        Assert.Equal(shown, hint.Showing);
        if (shown) Assert.Equal(said, hint.Hint!.Text);
    }

    [Fact]
    public void TooShallow_AMovementKey_ShowsDiveDeeper_AndFlashesTheBand_DeepEnoughItDoesNot()
    {
        var (host, _, sub) = PointerTableTests.InPlay(2);
        var hint = host.Engine.FindComponent<SubmarineDepthHint>()!;
        var hud = host.Engine.FindComponent<VehicleHud>()!;
        var map = GameInput.Of(host.Engine);
        var band = hud.Band!.Color;

        sub.Position = sub.Position with { Y = -6 };
        host.Step(10);
        Assert.False(hint.Showing, "no key, no hint");
        map.Hold(GameAction.Drive, InputSource.Script);
        var colours = new HashSet<Color>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            colours.Add(hud.Band!.Color);
        }
        Assert.True(hint.Showing, "the hint shows while a movement key is held too shallow");
        Assert.Equal(SubmarineDepthHint.Text, hint.Hint!.Text);
        Assert.True(colours.Count >= 2, "the band flashes");

        map.Release(GameAction.Drive, InputSource.Script);
        host.StepSeconds(SubmarineDepthHint.ShowSeconds + 0.5);
        Assert.False(hint.Showing, "the hint goes a moment after the last try");
        Assert.Equal(band, hud.Band!.Color);

        sub.Position = sub.Position with { Y = -45 };
        map.Hold(GameAction.Drive, InputSource.Script);
        host.Step(30);
        Assert.False(hint.Showing, "deep enough the submarine moves and nothing is said");
    }

    [Fact]
    public void TheShip_IsMarkedOnScreenAndOnTheRadar_WithABarOfItsHitPoints()
    {
        var (host, _, _) = PointerTableTests.InPlay(1);
        var marker = host.Engine.FindComponent<EnemyMarker>()!;
        host.Step(2);
        Assert.NotNull(marker.Shown);
        float Bar()
        {
            // The bars are the red rectangles drawn over a dark back; the widest one is the on-screen bar.
            host.Graphics.Draws.Clear();
            host.Step();
            return host.Graphics.Draws.Where(d => d.Kind == "rect" && d.Tint == HudPalette.Standard.Enemy).Max(d => d.Rect.Width);
        }
        float full = Bar();
        marker.Enemy!.TakeDamage(marker.Enemy.HitPoints / 2, null, DamageFlags.None, default);
        float half = Bar();
        Assert.InRange(half / full, 0.4f, 0.6f);
        var radar = host.Engine.FindComponents<RadarSystem>().Single(r => r.IsActiveAndEnabled);
        var square = new RectF(radar.inposition.X, radar.inposition.Y, radar.Size, radar.Size);
        Assert.Contains(host.Graphics.Draws, d => d.Kind == "rect" && d.Tint == HudPalette.Standard.Enemy && square.Contains(d.Rect.Center));
    }

    /// <summary>Out of the guns' reach the marker says which way to close in (and draws it); within reach it
    /// says nothing.</summary>
    [Fact]
    public void TheShipOutOfReach_IsSaidUnderItsMarker_WithTheWayToCloseIn()
    {
        var (host, _, sub) = PointerTableTests.InPlay(1);
        var marker = host.Engine.FindComponent<EnemyMarker>()!;
        var ship = marker.Enemy!.Owner.Position;
        string? Said(Vector3 at)
        {
            sub.Position = at;
            host.Graphics.Draws.Clear();
            host.Step();
            return marker.Shown != null ? marker.ReachText : "not marked";
        }
        var across = Vector3.Normalize(new Vector3(sub.Position.X - ship.X, 0, sub.Position.Z - ship.Z));
        Assert.Equal(EnemyMarker.RiseText, Said(ship + across * 60 + new Vector3(0, -170, 0)));
        Assert.Contains(host.Graphics.Draws, d => d.Kind == "text" && d.Text == EnemyMarker.RiseText && d.Tint == HudPalette.Standard.Enemy);
        Assert.Equal(EnemyMarker.CloserText, Said(ship + across * 250 + new Vector3(0, -12, 0)));
        Assert.Null(Said(ship + across * 100 + new Vector3(0, -12, 0)));
        Assert.DoesNotContain(host.Graphics.Draws, d => d.Kind == "text" && (d.Text == EnemyMarker.RiseText || d.Text == EnemyMarker.CloserText));
    }

    [Fact]
    public void AShipSeenBehindTheRadar_IsMarkedThereByTheRadarAlone()
    {
        var (host, _, _) = PointerTableTests.InPlay(1);
        var marker = host.Engine.FindComponent<EnemyMarker>()!;
        var radar = host.Engine.FindComponents<RadarSystem>().Single(r => r.IsActiveAndEnabled);
        var cam = Camera.Rendering(host.Engine)!;
        var centre = radar.inposition + new Vector2(radar.Size / 2, radar.Size / 2);
        // A point well out in front of the camera whose picture falls on the radar's middle.
        Vector3? behindRadar = null;
        for (float dx = -1; dx <= 0 && behindRadar == null; dx += 0.02f)
            for (float dy = 0; dy <= 1 && behindRadar == null; dy += 0.02f)
            {
                var p = cam.Owner.Position + (cam.Owner.Forward + cam.Owner.Right * dx + cam.Owner.Up * dy) * 150;
                var q = cam.WorldToScreenPoint(p, 960, 640);
                if (q.Z > 1 && Vector2.Distance(new Vector2(q.X, q.Y), centre) < 15) behindRadar = p;
            }
        Assert.NotNull(behindRadar);
        marker.Enemy!.Owner.Position = behindRadar.Value - new Vector3(0, marker.CentreHeight, 0);
        host.Step();
        Assert.True(marker.Shown!.Value.OnScreen);
        // Only the radar's own small bar is drawn in the enemy's colour: no brackets or bar over the radar.
        Assert.True(host.Graphics.Draws.Count(d => d.Kind == "rect" && d.Tint == HudPalette.Standard.Enemy) <= 1);
        Assert.Contains(host.Graphics.Draws, d => d.Texture == TransportOps.Game.Art.GuidanceArt.HostileBlip);
    }

    [Fact]
    public void AFallingTruck_ReadsItsGroundSpeed()
    {
        var (host, _, truck) = PointerTableTests.InPlay(3);
        var hud = host.Engine.FindComponent<VehicleHud>()!;
        var body = truck.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        body.Velocity = new Vector3(1.5f, -60f, 2f); // 2.5 units a second over the ground, falling fast
        host.Step();
        body.Velocity = new Vector3(1.5f, -60f, 2f);
        host.Step();
        Assert.Equal("9 km/h", hud.Readout!.Text);
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1920, 1080)]
    [InlineData(600, 900)]
    public void TheRadarsCompass_IsItsPictureScaledByTheReferenceScreen_AndFillsTheRadar(int w, int h)
    {
        var host = new TestHost();
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        host.Graphics.ScreenWidth = w;
        host.Graphics.ScreenHeight = h;
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 2);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var radar = host.Engine.FindComponents<RadarSystem>().Single(r => r.IsActiveAndEnabled);
        host.DrawPasses = 1;
        host.Step(3);
        var compass = radar.NavCompass!;
        var draw = host.Graphics.Draws.Last(d => d.Texture == compass);
        Assert.Equal(compass.Width * (w / 960f), draw.Rect.Width, 2);
        Assert.Equal(compass.Height * (h / 640f), draw.Rect.Height, 2);
        // The picture is made so that, scaled so, it covers the radar's square.
        Assert.Equal(radar.Size, draw.Rect.Width, 0);
        Assert.Equal(radar.Size, draw.Rect.Height, 0);
    }

    [Fact]
    public void APieceBetweenTheViewAndTheVehicle_TurnsSeeThrough_AndSolidAgainOnceClear()
    {
        var (host, _, bus) = PointerTableTests.InPlay(3);
        host.Step(30);
        var cam = Camera.Rendering(host.Engine)!;
        var solid = new Material(new Color(0.5f, 0.4f, 0.3f));
        var wall = host.Engine.CreateObject("Wall");
        var mr = wall.AddComponent<MeshRenderer>();
        mr.Mesh = Primitives.Box(new Vector3(3, 3, 0.5f));
        mr.Material = solid;
        var between = Vector3.Lerp(cam.Owner.Position, bus.Position + Vector3.UnitY, 0.4f);
        wall.Position = between;
        host.StepSeconds(2.5); // a look for new pieces every two seconds
        Assert.True(mr.Material!.Color.A < 1, "the piece in the way is see-through");
        Assert.Same(solid.Texture, mr.Material.Texture);

        wall.Position = between + new Vector3(40, 0, 0);
        host.Step(2);
        Assert.Same(solid, mr.Material);
    }

    /// <summary>A piece that comes into the way after long enough to be taken for still scenery (shown where it
    /// has stood for seconds) or for a moving thing (carried in by an object that has been moving for seconds)
    /// turns see-through in the frame it arrives, and solid again once it is carried out.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APieceThatArrivesInTheWay_LongStillOrLongMoving_TurnsSeeThroughInThatFrame(bool carried)
    {
        var (host, _, bus) = PointerTableTests.InPlay(3);
        host.Step(30);
        var cam = Camera.Rendering(host.Engine)!;
        var solid = new Material(new Color(0.5f, 0.4f, 0.3f));
        var between = Vector3.Lerp(cam.Owner.Position, bus.Position + Vector3.UnitY, 0.4f);
        var aside = between + new Vector3(40, 0, 0);
        var carrier = host.Engine.CreateObject("Carrier");
        carrier.Position = carried ? aside : between;
        var wall = host.Engine.CreateObject("Wall");
        wall.SetParent(carrier);
        wall.LocalPosition = Vector3.Zero;
        var mr = wall.AddComponent<MeshRenderer>();
        mr.Mesh = Primitives.Box(new Vector3(3, 3, 0.5f));
        mr.Material = solid;
        mr.Enabled = carried; // the still one stands hidden where it will show
        for (int i = 0; i < 5 * 60; i++)
        {
            if (carried) carrier.Position = aside + new Vector3(0, 0, 0.05f * (i % 2));
            host.Step();
        }
        Assert.Same(solid, mr.Material);

        if (carried) carrier.Position = between;
        else mr.Enabled = true;
        host.Step();
        Assert.True(mr.Material!.Color.A < 1, "the piece that arrived in the way is see-through");

        carrier.Position = aside;
        mr.Enabled = true;
        host.Step();
        Assert.Same(solid, mr.Material);
    }

    public static TheoryData<Vector3, Vector3> Ways => new()
    {
        // On the first stretch: head for its end. Past a corner: the next one. Near the last corner: the zone.
        { new Vector3(0, 0, 20), new Vector3(0, 0, 100) },
        { new Vector3(30, 0, 104), new Vector3(100, 0, 100) },
        { new Vector3(96, 0, 100), new Vector3(100, 0, 200) },
        // Off the way, nearest the second stretch: back onto it towards its end.
        { new Vector3(60, 0, 130), new Vector3(100, 0, 100) },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void TheWay_HeadsForTheEndOfTheNearestStretch(Vector3 at, Vector3 expected)
    {
        var corners = new[] { new Vector3(0, 0, 100), new Vector3(100, 0, 100) };
        var (aim, left) = RouteGuide.Next(corners, new Vector3(100, 0, 200), at);
        Assert.Equal(expected, aim);
        Assert.True(left >= Vector3.Distance(at with { Y = 0 }, new Vector3(100, 0, 200)) - 0.01f, "the way is never shorter than the straight line");
    }

    /// <summary>At speed the way turns towards the next stretch well before its corner, in time to brake for
    /// the junction; slowly, only in the last few metres.</summary>
    [Theory]
    [InlineData(3f, false)]  // walking pace, 20 m short of the corner: still the corner
    [InlineData(16f, true)]  // 58 km/h, 20 m short: already the road after it
    public void AtSpeed_TheWayTurnsBeforeTheCorner(float speed, bool turned)
    {
        var corners = new[] { new Vector3(0, 0, 100), new Vector3(100, 0, 100) };
        var (aim, _) = RouteGuide.Next(corners, new Vector3(100, 0, 200), new Vector3(0, 0, 80), RouteGuide.ReachAt(speed));
        Assert.Equal(turned ? corners[1] : corners[0], aim);
    }
}
