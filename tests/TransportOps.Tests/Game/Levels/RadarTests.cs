/*
 * Checks where the radar places itself and its blips by stepping a test host and reading the draws
 * it recorded. The nested Radar class builds a scene with one RadarSystem, an optional player and
 * a known blip texture. A test sets fields through the configure callback while the scene is being
 * built, adds enemies, steps, and compares pixels. Unless a test says otherwise the screen is 960
 * x 640 and the radar is a 400-pixel square centred on (200, 200). The sweep angle is static, so
 * the radars of different tests share it.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

public class RadarTests
{
    private sealed class Radar
    {
        public readonly TestHost Host = new(rethrow: true);
        public RadarSystem R = null!;
        public SceneObject Player = null!;
        public readonly Texture2D Blip = new("blip", 20, 10);

        public Radar(int width = 960, int height = 640, Action<RadarSystem>? configure = null, bool withPlayer = true)
        {
            // Static state outlives a test, so without this reset the expected angle would depend
            // on which tests ran before.
            RadarSystem.rotationAngle = 0;
            // Engine and graphics each hold a screen size. Both are set to the same values before
            // the scene is built.
            Host.Engine.ScreenWidth = width;
            Host.Engine.ScreenHeight = height;
            Host.Graphics.ScreenWidth = width;
            Host.Graphics.ScreenHeight = height;
            Host.Build(e =>
            {
                var sub = e.CreateObject("submarine");
                R = sub.AddComponent<RadarSystem>();
                R.EnemyTag = new[] { "Enemy" };
                R.Navtexture = new[] { Blip };
                if (withPlayer)
                {
                    Player = e.CreateObject("player");
                    R.Player = Player;
                }
                // Runs after the defaults above, so a test can override any of them.
                configure?.Invoke(R);
            });
            // The sweep advances once per pass, so the number of passes has to be fixed for its
            // angle to be predictable.
            Host.DrawPasses = 1;
        }

        public SceneObject Enemy(Vector3 at)
        {
            var o = Host.Engine.CreateObject("enemy");
            o.Tag = "Enemy";
            o.Position = at;
            return o;
        }

        /// <summary>
        /// Picks out blips by their texture, which keeps background and sweep draws out of the
        /// counts.
        /// </summary>
        public List<RecordedDraw> Blips() => Host.Graphics.Draws.Where(d => d.Texture == Blip).ToList();
    }

    [Fact]
    public void WorldOffsets_MapToThePixelsAroundTheCentre()
    {
        var r = new Radar(configure: x => x.PositionAlignment = AlignmentOfRadar.RightBot);
        r.Player.Position = new Vector3(100, 0, 100);
        r.Host.Step();
        // The offset from the player is (50, 30, -20). X is added to the centre, 200 + 50 = 250; Z
        // is subtracted because screen Y grows downwards, 200 + 20 = 220; the height of 30 has no
        // effect.
        var q = r.R.ConvertToNavPosition(new Vector3(150, 30, 80));
        Assert.Equal(r.R.inposition + new Vector2(250, 220), q);
        // The bottom right corner less the radar's size: 960 - 400 = 560 and 640 - 400 = 240.
        Assert.Equal(new Vector2(560, 240), r.R.inposition);
    }

    [Theory]
    [InlineData(AlignmentOfRadar.None, 0, 0)]
    [InlineData(AlignmentOfRadar.LeftTop, 0, 0)]
    [InlineData(AlignmentOfRadar.RightTop, 560, 0)]
    [InlineData(AlignmentOfRadar.LeftBot, 0, 240)]
    [InlineData(AlignmentOfRadar.RightBot, 560, 240)]
    [InlineData(AlignmentOfRadar.MiddleTop, 280, 400)] // one radar size below the top edge
    [InlineData(AlignmentOfRadar.MiddleBot, 280, 240)]
    public void Alignment_PlacesTheSquare(AlignmentOfRadar a, float x, float y)
    {
        var r = new Radar(configure: c => { c.PositionAlignment = a; c.PositionOffset = new Vector2(0, 0); });
        r.Host.Step();
        Assert.Equal(new Vector2(x, y), r.R.inposition);
    }

    [Theory]
    [InlineData(100f, 100f, true)]     // exactly Distance x Scale: still a candidate
    [InlineData(100.01f, 100f, false)] // just beyond
    [InlineData(189f, 1000f, true)]    // 189 + 10 inside the disc of radius 200
    [InlineData(190f, 1000f, false)]   // 190 + 10 touches the edge: not drawn
    public void Blips_PassTheRangeAndDiscTests(float dx, float distance, bool drawn)
    {
        // The first two rows put the enemy at the limit of Distance, well inside the disc. The
        // last two raise Distance to 1000 so that only the disc's edge decides.
        var r = new Radar(configure: c => c.Distance = distance);
        r.Enemy(new Vector3(dx, 0, 0));
        r.Host.Step();
        Assert.Equal(drawn ? 1 : 0, r.Blips().Count);
    }

    [Fact]
    public void WideScreen_ScalesSizeAndScaleOnce_AndDrawsBlipsAtTextureSize()
    {
        var r = new Radar(1920, 1280, c => c.ScaleIndicator = 1.5f);
        r.Enemy(new Vector3(40, 0, 0));
        // Three frames show that the scaling is not repeated: doubling in each frame would take
        // the size from 400 to 3200.
        r.Host.Step(3);
        Assert.Equal(800, r.R.Size);
        Assert.Equal(0.5f, r.R.Scale);
        var blip = Assert.Single(r.Blips());
        // The halved scale turns an offset of 40 into 80 pixels from the new centre at 400. The 20
        // x 10 texture grows only by ScaleIndicator, to 30 x 15, and half of that is taken off to
        // centre it.
        Assert.Equal(new RectF(400 + 80 - 15, 400 - 7.5f, 30, 15), blip.Rect);
    }

    [Fact]
    public void ScaleOfZero_IsReplacedByOne()
    {
        // The range limit is Distance x Scale, so a scale left at zero would shrink it to nothing.
        var r = new Radar(configure: c => c.Scale = 0);
        r.Host.Step();
        Assert.Equal(1, r.R.Scale);
    }

    [Fact]
    public void WithoutPlayer_TheRadarCentresOnItsOwnObject()
    {
        var r = new Radar(withPlayer: false);
        r.R.Owner.Position = new Vector3(500, 0, 500);
        r.Enemy(new Vector3(510, 0, 500));
        r.Host.Step();
        // The missing player is filled in with the radar's own object, so the enemy 10 units away
        // lands 10 pixels right of the centre.
        Assert.Same(r.R.Owner, r.R.Player);
        var blip = Assert.Single(r.Blips());
        Assert.Equal(new Vector2(210, 200), blip.Rect.Center);
    }

    [Fact]
    public void MapRotation_SpinsTheSharedSweepOncePerPass_AndTurnsTheMapAgainstTheHeading()
    {
        var sweep = new Texture2D("sweep", 4, 4);
        var bg = new Texture2D("bg", 4, 4);
        var r = new Radar(configure: c => { c.radarRotate = sweep; c.NavBG = bg; c.MapRotation = true; });
        r.R.Owner.EulerAngles = new Vector3(0, 30, 0);
        r.Host.DrawPasses = 2;
        r.Host.Step(3);
        // Three steps of two passes advance the angle by one degree each, giving 6.
        Assert.Equal(6, RadarSystem.rotationAngle);
        var centre = new Vector2(200, 200);
        var bgDraw = r.Host.Graphics.Draws.Single(d => d.Texture == bg);
        // For a plain rotation M11 is the cosine and M12 the sine, so Atan2 gives back the angle:
        // a heading of 30 degrees must turn the map by -30.
        Assert.Equal(-30, MathF.Atan2(bgDraw.Matrix.M12, bgDraw.Matrix.M11) * Angles.Rad2Deg, 2);
        Assert.Equal(centre.X, Vector2.Transform(centre, bgDraw.Matrix).X, 2); // about the radar centre
        Assert.Equal(centre.Y, Vector2.Transform(centre, bgDraw.Matrix).Y, 2);

        r.R.MapRotation = false;
        r.Host.Step();
        // Switching rotation off freezes the angle where it was and does not reset it.
        Assert.Equal(6, RadarSystem.rotationAngle);
    }

    [Fact]
    public void HiddenOrSwitchedOff_DrawsNothing()
    {
        // The background gives the radar something to draw even without blips, so an empty list
        // means the whole radar is off.
        var r = new Radar(configure: c => c.NavBG = new Texture2D("bg", 4, 4));
        r.Enemy(new Vector3(10, 0, 0));
        r.R.Show = false;
        r.Host.Step();
        Assert.Empty(r.Host.Graphics.Draws);
        // Shown again first, so the second check depends on Enabled alone.
        r.R.Show = true;
        r.R.Enabled = false;
        r.Host.Step();
        Assert.Empty(r.Host.Graphics.Draws);
    }
}
