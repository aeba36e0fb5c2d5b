using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Where the radar square is anchored on screen.</summary>
public enum AlignmentOfRadar
{
    None = 0,
    LeftTop = 1,
    RightTop = 2,
    LeftBot = 3,
    RightBot = 4,
    MiddleTop = 5,
    MiddleBot = 6,
}

/// <summary>
/// The radar overlay, drawn in immediate mode: a background, one blip per nearby object of each listed tag,
/// a compass and a sweep. The layout is authored for a 960 x 640 screen and scaled at the first frame (and
/// again when the window changes size);
/// the span of world shown (<see cref="Size"/> x <see cref="Scale"/>) is the same on every screen. Turning
/// the component off stops both the computing and the drawing.
/// </summary>
public partial class RadarSystem : GameComponent
{
    public const float ReferenceWidth = 960f;
    public const float ReferenceHeight = 640f;

    /// <summary>Top-left corner of the radar square, recomputed every frame.</summary>
    public Vector2 inposition;
    /// <summary>Side of the square in pixels.</summary>
    public float Size = 400;
    /// <summary>Detection range in world units, multiplied by <see cref="Scale"/>.</summary>
    public float Distance = 100;
    /// <summary>Blip picture of each entry of <see cref="EnemyTag"/>, same index.</summary>
    public Texture2D[] Navtexture = Array.Empty<Texture2D>();
    public string[] EnemyTag = Array.Empty<string>();

    /// <summary>What the blips of each entry of <see cref="EnemyTag"/> stand for, same index: their colour in
    /// the HUD's palette (on top of <see cref="ColorMult"/>). Entries past its end are drawn untinted. The
    /// blip pictures are white shapes, one shape per meaning.</summary>
    public HudMeaning[] NavMeaning = Array.Empty<HudMeaning>();
    public Texture2D? NavCompass;

    /// <summary>Makes the compass picture for a window: given the window's size, a picture whose drawn size
    /// (its width × W/960 by its height × H/640) is the radar's square. Called whenever the layout is scaled;
    /// without it <see cref="NavCompass"/> stays as assigned.</summary>
    public Func<int, int, Texture2D>? CompassFor;
    public Texture2D? radarRotate;
    public Texture2D? NavBG;
    public Vector2 PositionOffset;
    public AlignmentOfRadar PositionAlignment = AlignmentOfRadar.None;
    /// <summary>World units per radar pixel; values of 0 or less are replaced by 1.</summary>
    public float Scale = 1;
    /// <summary>Size factor of the blips.</summary>
    public float ScaleIndicator = 1;
    /// <summary>The map turns with the heading and the sweep spins.</summary>
    public bool MapRotation;
    /// <summary>The centre of the radar; the radar's own object when left empty.</summary>
    public SceneObject? Player;
    public bool Show = true;
    public Color ColorMult = Color.White;

    /// <summary>Spin of the sweep in degrees, shared by every radar of the running game and one more per
    /// drawing pass.</summary>

    private readonly List<SceneObject> _found = new();

    private int W => Engine.ScreenWidth;
    private int H => Engine.ScreenHeight;

    // The authored values, for the 960 x 640 reference, and the window they were last scaled for.
    private float _authoredSize, _authoredScale;
    private Vector2 _authoredOffset;
    private int _scaledW, _scaledH;

    public override void OnFirstFrame()
    {
        _authoredSize = Size;
        _authoredScale = Scale;
        _authoredOffset = PositionOffset;
        ScaleToWindow();
    }

    /// <summary>Scales the authored layout to the window; again whenever the window changes size (the
    /// fullscreen toggle), so the radar keeps its share of the screen.</summary>
    private void ScaleToWindow()
    {
        _scaledW = W;
        _scaledH = H;
        Size = _authoredSize * (W / ReferenceWidth);
        Scale = _authoredScale * (ReferenceWidth / W);
        PositionOffset = new Vector2(_authoredOffset.X * (W / ReferenceWidth), _authoredOffset.Y * (H / ReferenceHeight));
        if (CompassFor != null && W > 0 && H > 0) NavCompass = CompassFor(W, H);
    }

    /// <summary>The size of compass picture that, drawn at width × W/960 by height × H/640, covers a radar
    /// square of <paramref name="authoredSize"/> reference pixels exactly.</summary>
    public static (int Width, int Height) CompassPictureSize(float authoredSize, int w, int h) =>
        (Math.Max(1, (int)MathF.Round(authoredSize)),
         Math.Max(1, (int)MathF.Round(authoredSize * (w / ReferenceWidth) / (h / ReferenceHeight))));

    /// <summary>The compass picture made for this radar in a window of this size (see <see cref="CompassFor"/>).</summary>
    public (int Width, int Height) CompassPictureSize(int w, int h) => CompassPictureSize(_authoredSize, w, h);

    public override void OnFrame()
    {
        if (W != _scaledW || H != _scaledH) ScaleToWindow();
        Player ??= Owner;
        if (Scale <= 0) Scale = 1;
        Vector2 corner;
        switch (PositionAlignment)
        {
            case AlignmentOfRadar.None:
            case AlignmentOfRadar.LeftTop: corner = Vector2.Zero; break;
            case AlignmentOfRadar.RightTop: corner = new Vector2(W - Size, 0); break;
            case AlignmentOfRadar.LeftBot: corner = new Vector2(0, H - Size); break;
            case AlignmentOfRadar.RightBot: corner = new Vector2(W - Size, H - Size); break;
            // The top-centre square sits one radar size below the top edge.
            case AlignmentOfRadar.MiddleTop: corner = new Vector2(W / 2 - Size * 0.5f, Size); break;
            case AlignmentOfRadar.MiddleBot: corner = new Vector2(W / 2 - Size * 0.5f, H - Size); break;
            default: return;
        }
        inposition = corner + PositionOffset;
    }

    /// <summary>The screen point at which a world position shows: the player at the centre, world x to the
    /// right, world z up the screen, one pixel per <see cref="Scale"/> units. (0, 0) without a player.</summary>
    public Vector2 ConvertToNavPosition(Vector3 position)
    {
        if (Player == null) return Vector2.Zero;
        var p0 = Player.Position;
        float s = Size, k = Scale;
        return new Vector2(
            inposition.X + ((position.X - p0.X) + s * k * 0.5f) / k,
            inposition.Y + (s * k * 0.5f - (position.Z - p0.Z)) / k);
    }

    /// <summary>Draws one blip for each object in range whose whole blip lies inside the radar disc.</summary>
    public void DrawNav(IImmediateGraphics g, IReadOnlyList<SceneObject> objects, Texture2D navtexture)
    {
        if (Player == null) return;
        bool highContrast = HudStyle.Of(Engine).HighContrast;
        var centre = inposition + new Vector2(Size * 0.5f, Size * 0.5f);
        float m = MathF.Max(Scale, 1);
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (Vector3.Distance(Player.Position, obj.Position) > Distance * Scale) continue;
            var q = ConvertToNavPosition(obj.Position);
            if (!(Vector2.Distance(q, centre) + navtexture.Width / 2 < Size * 0.5f)) continue;
            float w = ScaleIndicator * (navtexture.Width / m);
            float h = ScaleIndicator * (navtexture.Height / m);
            var rect = new RectF(q.X - w / 2, q.Y - h / 2, w, h);
            if (highContrast)
            {
                // A dark copy a little larger behind the blip: a thicker rim against the radar's face.
                var tint = g.Tint;
                g.Tint = HudStyle.SolidBacking;
                g.DrawTexture(new RectF(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), navtexture);
                g.Tint = tint;
            }
            g.DrawTexture(rect, navtexture);
        }
    }

    public override void OnDraw(IImmediateGraphics g)
    {
        if (!Show) return;
        g.Tint = ColorMult;
        var centre = inposition + new Vector2(Size * 0.5f, Size * 0.5f);
        float yaw = Owner.EulerAngles.Y;
        if (MapRotation) g.RotateAroundPivot(-yaw, centre);
        var square = new RectF(inposition.X, inposition.Y, Size, Size);
        if (NavBG != null) g.DrawTexture(square, NavBG);
        var palette = HudStyle.Of(Engine).Palette;
        for (int i = 0; i < EnemyTag.Length; i++)
        {
            Engine.FindAllWithTag(EnemyTag[i], _found);
            g.Tint = i < NavMeaning.Length ? ColorMult * palette.Of(NavMeaning[i]) : ColorMult;
            DrawNav(g, _found, Navtexture[i]);
        }
        g.Tint = ColorMult;
        g.RotateAroundPivot(yaw, centre);
        if (NavCompass != null)
        {
            // The compass, centred on the radar, at its picture's size scaled like the reference layout.
            float cw = NavCompass.Width * (W / ReferenceWidth), ch = NavCompass.Height * (H / ReferenceHeight);
            g.DrawTexture(new RectF(centre.X - cw / 2, centre.Y - ch / 2, cw, ch), NavCompass);
        }
        if (radarRotate != null)
        {
            g.BeginGroup(new RectF(0, 0, W, H));
            if (MapRotation)
            {
                Session.RadarRotationAngle++;
                g.RotateAroundPivot(Session.RadarRotationAngle, centre);
            }
            g.DrawTexture(square, radarRotate);
            g.EndGroup();
        }
    }
}
