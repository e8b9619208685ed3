using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Rules;

namespace CrystalKeep.Scenes.Art;

/// <summary>
/// Every sprite of the game, painted from code on first use and cached. World sprites are drawn at
/// 200 px per unit, twice the layout size, so they downsample cleanly; interface sprites at 100 px per unit
/// for the 1920 x 960 design canvas. Standing things (enemies, towers, sites, portal, gate) have their pivot
/// on the ground point they stand on.
/// </summary>
public static partial class GameArt
{
    /// <summary>
    /// Canvas pixels divided by this give the size in the world: the 120 px canvas of a tier 0
    /// enemy is 0.6 units, a 200 px tower canvas is 1 unit.
    /// </summary>
    public const float WorldPixelsPerUnit = 200f;
    /// <summary>
    /// At this density the 960 x 480 backdrop measures 9.6 x 4.8 units.
    /// </summary>
    public const float UiPixelsPerUnit = 100f;

    /// <summary>Outline width at 200 px per unit (3 px at layout size).</summary>
    private const float Outline = 6f;

    /// <summary>Towers and build sites stand on this point of their 200 x 200 canvas.</summary>
    private const float SiteY = 150f, TowerBase = 165f;

    /// <summary>
    /// Canvas y runs down while the pivot fraction counts up from the bottom edge, hence the
    /// subtraction: 1 - 150 / 200 = 0.25. Towers and build sites share this pivot, so both line up
    /// when placed on the same point.
    /// </summary>
    private static readonly Vector2 SitePivot = new(0.5f, 1f - SiteY / 200f);
    /// <summary>
    /// A fraction fits each enemy size, as the drawing scales with its canvas. 0.12 from the bottom
    /// is y = 176 in the 200-unit layout, about where the shoes and paws are drawn.
    /// </summary>
    private static readonly Vector2 FeetPivot = new(0.5f, 0.12f);

    /// <summary>
    /// Maps a sprite name to its one sprite. It is touched in Cached alone, under cacheLock, and
    /// entries are not removed, so a sprite stays in memory once it has been asked for.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = [];
    /// <summary>
    /// Guards cache. The thread that holds it may enter again, so a make function that itself asked
    /// for another cached sprite would not block itself.
    /// </summary>
    private static readonly Lock cacheLock = new();

    /// <summary>
    /// Shorthand that keeps the drawing code readable; the string is parsed on each call, which
    /// happens while painting or while the static colours are set up.
    /// </summary>
    private static Rgba H(string hex) => Rgba.Hex(hex);

    private static readonly Rgba Ink = Theme.Ink, Bone = H("#EFE6D2"), Steel = H("#A7B1BC"), Gold = H("#E8B54A"),
        Wood = H("#A0703F"), DarkWood = H("#5E3F26"), Stone = H("#8E9098"), Silver = H("#D5DEE8"),
        IconWhite = Theme.TextColor, Pupil = H("#1B1420");

    /// <summary>Tier colour bands, plain to gold.</summary>
    private static readonly Rgba[] TierBand = [H("#D9D2C0"), H("#3FA34D"), H("#3F7FD6"), H("#A05BD6"), H("#FFB627")];

    // The menu's own look at index 0, then the regions' palettes from their records.
    private static readonly (string Name, Rgba Ground, Rgba Path, Rgba Accent, Rgba SkyTop, Rgba SkyLow) Keep =
        ("Crystal Keep", H("#2A2150"), H("#3A2F5B"), Theme.CrystalColor, H("#0C0A1A"), H("#2A2150"));

    private static readonly Lazy<(string Name, Rgba Ground, Rgba Path, Rgba Accent, Rgba SkyTop, Rgba SkyLow)[]> regionLooks =
        new(() => [Keep, .. GameRules.Default.Regions.Select(r => (r.Name, r.Ground, r.Path, r.Accent, r.SkyTop, r.SkyLow))]);

    private static (string Name, Rgba Ground, Rgba Path, Rgba Accent, Rgba SkyTop, Rgba SkyLow)[] Regions => regionLooks.Value;

    /// <summary>The style of a region's props and landscape ("tundra"); none for the menu.</summary>
    public static string RegionProps(int region) => region == 0 ? "" : GameRules.Default.Region(region).Props;

    /// <summary>
    /// Returns the sprite stored under the name, or makes it. The name is the whole key: anything
    /// that changes the picture has to be part of it, or the first caller's version is handed to
    /// the others.
    /// </summary>
    private static Sprite Cached(string name, Func<Sprite> make)
    {
        // The lock spans both the lookup and the making, so two threads asking for the same name
        // at once cannot end up with two different sprites.
        lock (cacheLock)
        {
            // The store happens after make has returned. If make throws, nothing is kept and the
            // next request tries again.
            if (!cache.TryGetValue(name, out var s)) cache[name] = s = make();
            return s;
        }
    }

    private static Sprite Get(string name, int w, int h, float ppu, Action<Painter> draw, Vector2? pivot = null, int border = 0) =>
        Cached(name, () => new Sprite(name, w, h, () =>
        {
            var p = new Painter(w, h);
            draw(p);
            return p.ToPixels();
        }, ppu)
        { Pivot = pivot ?? new Vector2(0.5f, 0.5f), Border = border });

    /// <summary>
    /// Looks up a region after checking it against min and the table's length. With nine rows and
    /// the default min the valid numbers are 1 to 8; Background passes 0 as min to let the menu's
    /// row through.
    /// </summary>
    private static (string Name, Rgba Ground, Rgba Path, Rgba Accent, Rgba SkyTop, Rgba SkyLow) Region(int region, int min = 1)
    {
        // Checked here so that a bad number fails with the allowed range in its message instead of
        // a plain index error.
        if (region < min || region >= Regions.Length)
            throw new ArgumentOutOfRangeException(nameof(region), region, $"regions are {min}..{Regions.Length - 1}");
        return Regions[region];
    }

    /// <summary>
    /// This and the next three accessors use Region's default lower bound, so region 0 throws here
    /// although Background accepts it.
    /// </summary>
    public static Rgba GroundColor(int region) => Region(region).Ground;
    public static Rgba PathColor(int region) => Region(region).Path;
    public static Rgba AccentColor(int region) => Region(region).Accent;
    public static string RegionName(int region) => Region(region).Name;

    /// <summary>Draws parts with the cartoon outline and top-left light.</summary>
    private readonly struct Pen(Painter p, float outline)
    {
        /// <summary>
        /// Gives access to the painter itself for what takes no outline or part lighting, such as
        /// glows, ground shadows and changes of transform.
        /// </summary>
        public Painter P => p;

        /// <summary>
        /// Fills a shape with a light-to-dark paint and rims it. Use it for pieces that should read
        /// as separate bodies; the outline also separates a piece from what was painted before it.
        /// </summary>
        public void Part(Shape s, Rgba c)
        {
            // The light is spread over the shape's own bounding box, not over the whole figure, so
            // a small shoe gets the full range from light to dark just as the body does.
            var (a, b) = s.Bounds;
            p.Outlined(s, Paint.Lit(c, a.X, a.Y, b.X, b.Y), outline);
        }

        /// <summary>
        /// The round counterpart of Part: the shading follows a ball instead of a slope across the
        /// box, for heads, fists, knobs and orbs.
        /// </summary>
        public void Round(float cx, float cy, float r, Rgba c) =>
            p.Outlined(Shape.Circle(cx, cy, r), Paint.Ball(c, cx, cy, r), outline);

        /// <summary>
        /// Plain colour with no rim, for markings that lie on a part. Callers often clip the shape
        /// with Within so that the marking ends exactly at the edge of the part below.
        /// </summary>
        public void Flat(Shape s, Rgba c) => p.Fill(s, c);

        /// <summary>
        /// Builds an eye from four layers, each covering the one before: dark rim, iris, pupil,
        /// highlight. Called after any helmet plate, so the plate cannot hide the eye.
        /// </summary>
        public void Eye(float x, float y, float rx, float ry, Rgba iris)
        {
            p.Fill(Shape.Ellipse(x, y, rx + 1.5f, ry + 1.5f), Pupil);
            p.Fill(Shape.Ellipse(x, y, rx, ry), iris);
            // The smaller radius sets the pupil so that it fits flat eyes too. For the goblin's 9
            // x 11 eye it has radius 4.95 and sits 2.25 right and 1.65 below the centre, which
            // gives the look its direction.
            p.Fill(Shape.Circle(x + rx * 0.25f, y + ry * 0.15f, MathF.Min(rx, ry) * 0.55f), Pupil);
            p.Fill(Shape.Circle(x - rx * 0.2f, y - ry * 0.3f, MathF.Min(rx, ry) * 0.25f), Rgba.White);
        }

        /// <summary>An armour plate: steel, gold on the top tier, with a rivet.</summary>
        public void Plate(Shape s, int tier)
        {
            // Both the plate and its rivet switch from steel to gold at tier 4, so the highest
            // tier is told apart even where it wears the same pieces as tier 3.
            Part(s, tier >= 4 ? Gold : Steel);
            var (a, b) = s.Bounds;
            // The rivet goes to the middle of the bounding box, which for a lopsided shape is not
            // its centre of area.
            var c = (a + b) / 2;
            p.Fill(Shape.Circle(c.X, c.Y, 2.5f), (tier >= 4 ? Gold : Steel).Shade(-0.45f));
            // A glint placed by fractions of the box, so it fits any plate size. On the goblin's
            // 36 x 22 chest plate at (82, 110) it runs from (91, 116.6) to (100, 114.84).
            p.Fill(Shape.Line(a.X + (b.X - a.X) * 0.25f, a.Y + (b.Y - a.Y) * 0.3f, a.X + (b.X - a.X) * 0.5f, a.Y + (b.Y - a.Y) * 0.22f, 2.5f),
                Rgba.White.WithAlpha(0.55f));
        }
    }

    /// <summary>
    /// Takes the corners as a flat list of alternating x and y, so the number of values has to be
    /// even.
    /// </summary>
    private static Shape Poly(params float[] xy) => Shape.Polygon(xy);

    /// <summary>
    /// An elliptical band centred on the given radii, half of w outside and half inside: radii 86 x
    /// 40 with w 8 leave the area between 90 x 44 and 82 x 36. Both radii must exceed w / 2 for a
    /// hole to remain.
    /// </summary>
    private static Shape EllipseRing(float cx, float cy, float rx, float ry, float w) =>
        Shape.Ellipse(cx, cy, rx + w / 2, ry + w / 2).Minus(Shape.Ellipse(cx, cy, rx - w / 2, ry - w / 2));

    // ---------------------------------------------------------------- catalogue

    /// <summary>Every sprite in the catalogue, for preloading.</summary>
    public static IEnumerable<Sprite> All
    {
        get
        {
            for (int k = 0; k < EnemyKinds; k++) yield return EnemyKind(k);
            foreach (var kind in Rules.GameRules.Default.Towers.Select(t => t.Kind))
            {
                for (int l = 0; l < 3; l++) yield return Tower(kind, l);
                yield return TowerIcon(kind);
            }
            for (int l = 0; l < 3; l++) yield return Guildmaster(l);
            Sprite[] single =
            [
                Arrow, Bolt, LongArrow, RedOrb, FlameOrb, Lightning, FreezeArea, FlameArea, ShockArea, RangeRing,
                BuildSite, BuildSiteGlow, Portal, Gate, PathStone, Shadow, HealthBarBack, HealthBarFill,
                Panel, ToggleOn, ToggleOff, SliderBack, SliderFill, White, Logo,
            ];
            foreach (var s in single) yield return s;
            for (int r = 1; r < Regions.Length; r++) yield return Ground(r);
            for (int r = 0; r < Regions.Length; r++) yield return Background(r);
            foreach (var look in new[] { ButtonLook.Primary, ButtonLook.Neutral, ButtonLook.Danger }) yield return Button(look);
            yield return Button(ButtonLook.Neutral, disabled: true);
            foreach (var icon in Icons.All) yield return icon;
        }
    }
}
