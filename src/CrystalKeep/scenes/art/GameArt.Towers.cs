/*
 * Paints the towers, from a table that maps a kind's id to its colour, body painter and banner
 * settings. Tower, Guildmaster and TowerIcon hand Get a callback that runs DrawTower, which looks
 * the kind up and layers glow, shadow, body and banner from back to front. The body painters
 * measure upwards from TowerBase and grow with the level, sharing helpers for crystals, flames,
 * sparks and stone footings. AddTowerLook can add or replace entries, so the table is read and
 * written under cacheLock, and a kind must have its entry before it is drawn.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Rules;

namespace CrystalKeep.Scenes.Art;

public static partial class GameArt
{
    /// <summary>A tower at level 0..2; the second level adds trim and height, the third a banner and a glow.</summary>
    public static Sprite Tower(TowerKind kind, int level)
    {
        // Checked before Get is called, so a bad level fails at the caller and not later inside
        // the painting callback.
        if (level is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(level), level, "tower levels are 0..2");
        return Get($"tower/{kind}/{level}", 200, 200, WorldPixelsPerUnit, p => DrawTower(new Pen(p, Outline), kind, level, false), SitePivot);
    }

    /// <summary>The archer's gold-and-purple guild-master look.</summary>
    public static Sprite ArcherGuildmaster => Guildmaster(2);

    /// <summary>
    /// Draws the archer's body with the guild flag set. It has its own name segment because the
    /// picture differs from the plain archer's at the same level.
    /// </summary>
    public static Sprite Guildmaster(int level)
    {
        if (level is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(level), level, "tower levels are 0..2");
        return Get($"tower/Guildmaster/{level}", 200, 200, WorldPixelsPerUnit, p => DrawTower(new Pen(p, Outline), TowerKind.Archer, level, true), SitePivot);
    }

    /// <summary>A 96 px button icon: the first-level tower on a tile.</summary>
    public static Sprite TowerIcon(TowerKind kind) => Get($"icon/tower/{kind}", 96, 96, UiPixelsPerUnit, p =>
    {
        var tile = Theme.NeutralColor;
        p.Fill(Shape.RoundRect(1, 1, 94, 94, 14), tile.Shade(-0.35f));
        p.Fill(Shape.RoundRect(3, 3, 90, 88, 12), Paint.Linear(new(0, 3), new(0, 91), tile.Shade(0.12f), tile.Shade(-0.1f)));
        // The tile was painted in icon pixels; from here on the 200 px tower drawing is shrunk to
        // 200 * 0.44 = 88 px, which leaves 4 px on either side of the 96 px icon. Level 0 brings
        // neither glow nor banner.
        p.Transform(0.44f, 4, 6);
        DrawTower(new Pen(p, Outline), kind, 0, false);
    });

    /// <summary>
    /// How a kind looks: its theme colour, its body (drawn on a 200 px tile at level 0..2, standing on
    /// <c>TowerBase</c>) and, at level 3, where its banner flies and how it is trimmed.
    /// </summary>
    private sealed record TowerLook(Rgba Colour, Action<Pen, int, bool> Body, bool BannerLeft = false, float BannerY = 36,
        Rgba? Cloth = null, Rgba? Trim = null);

    /// <summary>
    /// Keys must equal TowerKind.Id. Only the archer's painter uses the guild flag, the others
    /// discard it. Money sets a trim but no cloth, so its banner takes the kind's own yellow and
    /// the red trim stands out against it.
    /// </summary>
    private static readonly Dictionary<string, TowerLook> looks = new()
    {
        // The crossbow and the longbow's bow take the right side, so their banners fly from the left.
        ["archer"] = new(H("#4DAA4A"), (pen, l, guild) => Archer(pen, l, guild), BannerY: 18, Cloth: H("#C8413A")),
        ["crossbow"] = new(H("#5A86B5"), (pen, l, _) => Crossbow(pen, l), BannerLeft: true, BannerY: 40),
        ["longbow"] = new(H("#2E6B3A"), (pen, l, _) => Longbow(pen, l), BannerLeft: true, BannerY: 30),
        ["freeze"] = new(H("#7FE3F0"), (pen, l, _) => Freeze(pen, l)),
        ["flame"] = new(H("#FF8A2B"), (pen, l, _) => Flame(pen, l)),
        ["shock"] = new(H("#B06CFF"), (pen, l, _) => Shock(pen, l)),
        ["red"] = new(H("#E8383D"), (pen, l, _) => RedTower(pen, l)),
        ["money"] = new(H("#F2C230"), (pen, l, _) => MoneyPress(pen, l), Trim: H("#C8413A")),
    };

    /// <summary>
    /// Gives a tower kind its picture: <paramref name="body"/> paints the tower at level 0..2 in its colour on a
    /// 200 x 200 tile, standing on y = 165; the plinth's shadow, the level-3 glow and banner come with it.
    /// </summary>
    public static void AddTowerLook(string kind, Rgba colour, Action<Painter, Rgba, int> body)
    {
        // The indexer replaces an existing entry with the same id instead of throwing. The body
        // gets the bare Painter, not the Pen, so it has no access to the Pen's line work, and the
        // guild flag is dropped. Banner settings keep their defaults: right side, y = 36, cloth in
        // the given colour, gold trim.
        lock (cacheLock) looks[kind] = new TowerLook(colour, (pen, l, _) => body(pen.P, colour, l));
    }

    /// <summary>
    /// Takes the lock because AddTowerLook may change the table while another thread draws. The
    /// record cannot be altered through its properties once built, so it can be used after the lock
    /// is released. An id without an entry throws.
    /// </summary>
    private static TowerLook Look(TowerKind kind)
    {
        lock (cacheLock)
            return looks.TryGetValue(kind.Id, out var look) ? look
                : throw new ArgumentOutOfRangeException(nameof(kind), kind, "no picture for this tower kind");
    }

    private static void DrawTower(Pen pen, TowerKind kind, int level, bool guild)
    {
        var look = Look(kind);
        // The theme colours just the glow and, when the look names no cloth, the banner. The body
        // painters choose their own colours, so changing a kind's entry colour here does not
        // repaint a built-in body.
        var theme = guild ? H("#7B4BC0") : look.Colour;
        // Painted first so that it stays behind the tower. A radius of 98 round the tile's centre
        // reaches from 2 to 198, just short of the 200 px edges.
        if (level == 2) pen.P.Glow(100, 100, 98, guild ? Gold : theme.Shade(0.2f), 0.42f);
        pen.P.Shadow(100, TowerBase - 6, 64, 18);
        look.Body(pen, level, guild);
        if (level == 2)
        {
            var left = look.BannerLeft;
            // The guild's purple wins over the look's cloth, which wins over the theme colour; the
            // trim falls back to gold in the same way.
            var cloth = guild ? H("#6B3FA0") : look.Cloth ?? theme;
            Banner(pen, left ? 56 : 150, look.BannerY, cloth, guild ? Gold : look.Trim ?? Gold, left ? -1 : 1);
        }
    }

    private static void Banner(Pen pen, float x, float y, Rgba cloth, Rgba trim, float dir = 1)
    {
        pen.Part(Shape.Line(x, y + 62, x, y, 5), DarkWood);
        // Multiplying the x offsets by dir mirrors the cloth about the pole. A pole at x = 150
        // with dir 1 flies to 186, one at 56 with dir -1 flies to 20. The point at 28 is the notch
        // of the swallowtail.
        pen.Part(Poly(x + 2 * dir, y + 3, x + 36 * dir, y + 7, x + 28 * dir, y + 17, x + 36 * dir, y + 27, x + 2 * dir, y + 30), cloth);
        pen.Flat(Shape.Line(x + 4 * dir, y + 9, x + 26 * dir, y + 11, 3), trim);
        pen.Round(x, y - 2, 4.5f, trim);
    }

    /// <summary>
    /// The footing reaches from 22 px above TowerBase to 2 px below it. Callers pass the left edge,
    /// so to stay centred on the tile x has to be 100 - w / 2, as in 62 with 76 or 70 with 60.
    /// </summary>
    private static void StoneBase(Pen pen, float x, float w)
    {
        pen.Part(Shape.RoundRect(x, TowerBase - 22, w, 24, 6), Stone);
        pen.Flat(Shape.Line(x + w / 2, TowerBase - 20, x + w / 2, TowerBase - 10, 2), Stone.Shade(-0.3f));
    }

    private static void Archer(Pen pen, int l, bool guild)
    {
        const float B = TowerBase;
        var roof = guild ? H("#6B3FA0") : H("#4DAA4A");
        var wood = guild ? H("#8A5A3A") : Wood;
        // The guild look is trimmed from level 0 on, while a plain archer has to reach level 1 for
        // its footing and gold.
        bool trimmed = l >= 1 || guild;
        float top = B - (56 + 14 * l);
        if (trimmed) StoneBase(pen, 62, 76);
        // On a footing the wall starts 18 px up, which is 4 px below the footing's top, so the two
        // overlap and no gap shows.
        float foot = trimmed ? B - 18 : B;
        var body = Poly(68, foot, 132, foot, 126, top, 74, top);
        pen.Part(body, wood);
        foreach (var x in new[] { 86f, 100f, 114f })
            pen.Flat(Shape.Line(x, top + 2, x + (x - 100) * 0.1f, B - 2, 2).Within(body), wood.Shade(-0.3f));
        pen.Flat(Shape.RoundRect(92, top + 16, 16, 26, 8), H("#2A1E16"));
        if (trimmed) pen.Part(Shape.RoundRect(72, top + 2, 56, 6, 2), Gold);
        pen.Part(Shape.RoundRect(58, top - 14, 84, 16, 4), wood.Shade(-0.1f));
        for (float x = 64; x < 140; x += 12) pen.Flat(Shape.Line(x, top - 12, x, top, 2), wood.Shade(-0.35f));
        float rt = top - 12, rh = 46 + 4 * l;
        var roofShape = Poly(48, rt + 2, 152, rt + 2, 100, rt - rh);
        pen.Part(roofShape, roof);
        for (int i = 1; i <= 2; i++)
            pen.Flat(Shape.Line(40, rt + 2 - rh * i / 3, 160, rt + 2 - rh * i / 3, 2.5f).Within(roofShape), roof.Shade(-0.3f));
        pen.Flat(Poly(100, rt - rh + 6, 62, rt - 2, 80, rt - 2).Within(roofShape), roof.Shade(0.2f));
        if (trimmed)
        {
            pen.Part(Shape.Line(48, rt + 2, 152, rt + 2, 6), Gold);
            pen.Round(100, rt - rh, 6, Gold);
        }
    }

    private static void Crossbow(Pen pen, int l)
    {
        const float B = TowerBase;
        var steel = H("#5A86B5");
        float h = 50 + 14 * l, top = B - h;
        var body = Shape.RoundRect(60, top, 80, h, 8);
        pen.Part(body, Stone);
        // Brick courses are 14 px apart. The remainder of row by 2 shifts the upright joints by
        // half their 20 px spacing on odd rows: 72, 92, 112, 132 and then 82, 102, 122.
        for (float y = top + 14, row = 0; y < B - 4; y += 14, row++)
        {
            pen.Flat(Shape.Line(60, y, 140, y, 2).Within(body), Stone.Shade(-0.3f));
            for (float x = 72 + row % 2 * 10; x < 136; x += 20)
                pen.Flat(Shape.Line(x, y + 2, x, y + 12, 2).Within(body), Stone.Shade(-0.3f));
        }
        if (l >= 1)
        {
            pen.Part(Shape.RoundRect(58, top + 2, 84, 7, 2), Silver);
            pen.Flat(Shape.RoundRect(96, top + 18, 8, 20, 4), Ink);
        }
        for (int i = 0; i < 5; i++) pen.Part(Shape.RoundRect(58 + i * 18, top - 12, 12, 14, 2), Stone.Shade(0.06f));
        pen.Part(Shape.Line(100, top - 4, 100, top - 22, 10), steel.Shade(-0.3f));
        pen.Part(Shape.RoundRect(62, top - 34, 70, 12, 5), Wood);
        // Clipping the ring at x = 132 leaves just its right-hand arc as the bow. The two strings
        // start on that arc, 22 px above and below its centre line, and meet at x = 102; moving
        // the ring means moving them too.
        pen.Part(Shape.Ring(112, top - 28, 30, 8).Within(Shape.RoundRect(132, top - 70, 40, 84, 0)), steel);
        pen.Flat(Shape.Line(134, top - 50, 102, top - 28, 2), Silver);
        pen.Flat(Shape.Line(134, top - 6, 102, top - 28, 2), Silver);
        pen.Part(Shape.Line(96, top - 28, 148, top - 28, 4), steel.Shade(0.25f));
        pen.Part(Poly(146, top - 34, 160, top - 28, 146, top - 22), Silver);
        if (l >= 1) pen.Round(66, top - 28, 6, Silver);
    }

    private static void Longbow(Pen pen, int l)
    {
        const float B = TowerBase;
        var wood = H("#6B4A2E");
        var roof = H("#2E6B3A");
        float top = B - (80 + 10 * l);
        if (l >= 1) StoneBase(pen, 70, 60);
        // As with the archer, the wall begins 18 px up once there is a footing under it, and at
        // the base itself otherwise.
        var body = Poly(76, B - (l >= 1 ? 18 : 0), 124, B - (l >= 1 ? 18 : 0), 118, top, 82, top);
        pen.Part(body, wood);
        pen.Flat(Shape.Line(100, top + 2, 100, B - 2, 2).Within(body), wood.Shade(-0.35f));
        pen.Flat(Shape.RoundRect(95, top + 14, 10, 20, 5), Ink);
        pen.Flat(Shape.RoundRect(95, top + 46, 10, 20, 5), Ink);
        if (l >= 1) pen.Part(Shape.RoundRect(80, top + 36, 40, 5, 2), Gold);
        pen.Part(Shape.RoundRect(70, top - 10, 60, 12, 3), wood.Shade(-0.1f));
        float rt = top - 8;
        var roofShape = Poly(64, rt + 2, 136, rt + 2, 100, rt - 44);
        pen.Part(roofShape, roof);
        pen.Flat(Poly(100, rt - 38, 74, rt - 2, 88, rt - 2).Within(roofShape), roof.Shade(0.22f));
        if (l >= 1)
        {
            pen.Part(Shape.Line(64, rt + 2, 136, rt + 2, 5), Gold);
            pen.Round(100, rt - 44, 5, Gold);
        }
        float cy = top + 44;
        // The bow is the part of the ring right of x = 146, 28 px from its centre at 118. There a
        // circle of radius 46 is about 36.5 px high to either side, which is why the string runs
        // from cy - 36 to cy + 36.
        pen.Part(Shape.Ring(118, cy, 46, 6).Within(Shape.RoundRect(146, cy - 60, 40, 120, 0)), H("#C08A4A"));
        pen.Flat(Shape.Line(146.5f, cy - 36, 146.5f, cy + 36, 2), Bone);
    }

    private static Vector2[] CrystalPoints(float cx, float by, float w, float h, float tilt)
    {
        // The order is bottom left, left shoulder, tip, right shoulder, bottom right, bottom
        // point, and Crystal picks its facets by these indices. The origin is the middle of the
        // foot, so tilt turns the crystal about (cx, by), and a positive tilt leans it right:
        // height 40 at 0.4 moves the tip about 15.6 px.
        Vector2[] local = [new(-w / 2, 0), new(-w / 2, -h * 0.72f), new(0, -h), new(w / 2, -h * 0.72f), new(w / 2, 0), new(0, w * 0.2f)];
        float c = MathF.Cos(tilt), s = MathF.Sin(tilt);
        return [.. local.Select(v => new Vector2(cx + v.X * c - v.Y * s, by + v.X * s + v.Y * c))];
    }

    /// <summary>A six-sided crystal with a lit left facet.</summary>
    private static void Crystal(Pen pen, float cx, float by, float w, float h, float tilt, Rgba colour)
    {
        var v = CrystalPoints(cx, by, w, h, tilt);
        pen.Part(Shape.Polygon(v), colour);
        pen.Flat(Shape.Polygon(v[0], v[1], v[2], v[5]), colour.Shade(0.35f));
        pen.Flat(Shape.Polygon(v[1], v[2], v[3]), colour.Shade(0.55f));
        // The gleam follows the line from the bottom left corner to the tip, between 15 and 60
        // percent of the way, nudged inwards by a fraction of the width. Its thickness is held at
        // 2 px or more, so that on a 14 px crystal it does not shrink to 1.1.
        var a = Vector2.Lerp(v[0], v[2], 0.15f) + new Vector2(w * 0.12f, 0);
        var b = Vector2.Lerp(v[0], v[2], 0.6f) + new Vector2(w * 0.08f, 0);
        pen.Flat(Shape.Line(a.X, a.Y, b.X, b.Y, MathF.Max(2, w * 0.08f)), Rgba.White.WithAlpha(0.6f));
    }

    private static void Sparkle(Painter p, float x, float y, float r, Rgba c)
    {
        // Eight points make a four-pointed star: the tips lie at distance r along the axes, and
        // the inner corners at a fifth of r keep its arms thin.
        p.Fill(Poly(x - r, y, x - r * 0.2f, y - r * 0.2f, x, y - r, x + r * 0.2f, y - r * 0.2f, x + r, y, x + r * 0.2f, y + r * 0.2f,
            x, y + r, x - r * 0.2f, y + r * 0.2f), c);
    }

    private static void Freeze(Pen pen, int l)
    {
        const float B = TowerBase;
        var ice = H("#7FE3F0");
        var stone = H("#8E9AA8");
        pen.Part(Shape.RoundRect(64, B - 28, 72, 30, 8), stone);
        pen.Part(Shape.Ellipse(100, B - 28, 36, 10), stone.Shade(0.18f));
        if (l >= 1) pen.Part(Shape.RoundRect(62, B - 14, 76, 6, 2), Silver);
        // The crystals are painted from the outer ones inwards, so the tall middle one ends up in
        // front. The small outer pair joins at level 1; the other three are always there and grow
        // with the level.
        if (l >= 1) Crystal(pen, 70, B - 28, 14, 28, -0.65f, ice);
        if (l >= 1) Crystal(pen, 130, B - 28, 14, 30, 0.7f, ice);
        Crystal(pen, 82, B - 30, 20, 44 + 10 * l, -0.35f, ice);
        Crystal(pen, 120, B - 30, 20, 40 + 10 * l, 0.4f, ice);
        Crystal(pen, 100, B - 26, 32, 78 + 16 * l, 0, ice);
        if (l >= 1) Sparkle(pen.P, 76, B - 90 - 8 * l, 7, Rgba.White);
        if (l >= 2) Sparkle(pen.P, 130, B - 110, 6, Rgba.White);
    }

    private static Shape FlameShape(float cx, float by, float w, float h)
    {
        float r = w / 2;
        // The circle rests on by and the polygon rises from its widest line to a tip slightly
        // right of the middle. The flame tapers upwards only while 0.55 * h is greater than w / 2,
        // so keep h well above w.
        return Shape.Circle(cx, by - r, r).Plus(Poly(cx - r, by - r, cx - w * 0.3f, by - h * 0.6f, cx + w * 0.12f, by - h,
            cx + w * 0.28f, by - h * 0.55f, cx + r, by - r));
    }

    private static void Flames(Pen pen, float cx, float by, float w, float h)
    {
        pen.P.Glow(cx, by - h * 0.45f, h * 0.9f, H("#FF9A3B"), 0.35f);
        // The side tongues come first so that the main flame overlaps them. The two paler cores
        // share its foot and centre, and so stay nested inside it at any size.
        pen.Part(FlameShape(cx - w * 0.55f, by, w * 0.45f, h * 0.55f), H("#FF8A2B"));
        pen.Part(FlameShape(cx + w * 0.55f, by, w * 0.45f, h * 0.5f), H("#FF8A2B"));
        pen.Part(FlameShape(cx, by, w, h), H("#FF8A2B"));
        pen.Flat(FlameShape(cx, by, w * 0.66f, h * 0.72f), H("#FFB43B"));
        pen.Flat(FlameShape(cx, by, w * 0.34f, h * 0.45f), H("#FFE27A"));
    }

    private static void Flame(Pen pen, int l)
    {
        const float B = TowerBase;
        var iron = H("#4F4A55");
        float bowlY = B - 40 - 10 * l;
        if (l >= 1) pen.Part(Shape.Ellipse(100, B - 4, 44, 9), Stone);
        pen.Part(Shape.Line(78, bowlY + 14, 64, B - 2, 8), iron);
        pen.Part(Shape.Line(122, bowlY + 14, 136, B - 2, 8), iron);
        pen.Part(Shape.Line(100, bowlY + 20, 100, B, 8), iron.Shade(-0.12f));
        // Keeps the lower half of the ellipse as the bowl. The rim ellipse painted later is
        // centred on the cut and hides its straight edge, and the flames come last, 4 px below the
        // rim's centre, so they seem to rise from within.
        var bowl = Shape.Ellipse(100, bowlY, 46, 30).Within(Shape.RoundRect(40, bowlY, 120, 40, 0));
        pen.Part(bowl, iron);
        if (l >= 1) pen.Flat(Shape.RoundRect(50, bowlY + 8, 100, 6, 2).Within(bowl), Gold);
        pen.Part(Shape.Ellipse(100, bowlY, 46, 11), iron.Shade(0.12f));
        pen.Flat(Shape.Ellipse(100, bowlY, 38, 7), H("#C2401E"));
        Flames(pen, 100, bowlY + 4, 36, 56 + 12 * l);
    }

    private static void Spark(Painter p, float x, float y, float angle, float length, int seed)
    {
        var rng = new NoiseRandom((uint)seed);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var side = new Vector2(-dir.Y, dir.X);
        var a = new Vector2(x, y);
        for (int i = 1; i <= 4; i++)
        {
            // Each joint lies a quarter of the length further along the angle and is pushed
            // sideways by up to 18 percent of the length. The fourth gets no push, so the spark
            // ends exactly at the asked distance and direction; the seed decides the zigzag
            // between.
            var b = new Vector2(x, y) + dir * (length * i / 4) + side * (i < 4 ? rng.Range(-1, 1) * length * 0.18f : 0);
            p.Fill(Shape.Line(a.X, a.Y, b.X, b.Y, 5), H("#B06CFF").WithAlpha(0.8f));
            p.Fill(Shape.Line(a.X, a.Y, b.X, b.Y, 2), H("#F3E8FF"));
            a = b;
        }
    }

    private static void Shock(Pen pen, int l)
    {
        const float B = TowerBase;
        var metal = H("#4A4E5E");
        var copper = H("#C87941");
        var violet = H("#B06CFF");
        // Gives 4, 6 or 8 coil rings, 10 px apart. The post, the orb and the sparks are placed
        // from yTop, so they rise along with the coil.
        int n = 4 + 2 * l;
        pen.Part(Shape.RoundRect(64, B - 22, 72, 24, 8), metal);
        if (l >= 1) pen.Part(Shape.RoundRect(62, B - 12, 76, 6, 2), Silver);
        float yTop = B - 22 - n * 10;
        pen.Part(Shape.RoundRect(90, yTop, 20, B - 18 - yTop, 4), metal.Shade(-0.1f));
        // The rings narrow from 28 towards 22 at any level, since the taper is divided by n. The
        // 6f keeps that division fractional; whole numbers would make the coil narrow in steps.
        for (int i = 0; i < n; i++) pen.Part(Shape.Ellipse(100, B - 28 - i * 10, 28 - i * 6f / n, 7), copper);
        pen.Part(Shape.Ellipse(100, yTop - 2, 16, 6), metal);
        float oy = yTop - 20;
        pen.P.Glow(100, oy, 46 + 8 * l, violet, 0.5f);
        pen.Round(100, oy, 16, violet);
        pen.P.Fill(Shape.Ellipse(94, oy - 6, 5, 3.5f), Rgba.White.WithAlpha(0.7f));
        // The side sparks start at the orb's edges, 100 - 16 and 100 + 16. With y growing
        // downwards these angles point left and right, both slightly up, and the one added at
        // level 1 points nearly straight up.
        Spark(pen.P, 84, oy - 4, MathF.PI * 1.1f, 30 + 4 * l, 3);
        Spark(pen.P, 116, oy - 2, -MathF.PI * 0.08f, 30 + 4 * l, 5);
        if (l >= 1) Spark(pen.P, 100, oy - 16, -MathF.PI * 0.55f, 18, 8);
    }

    private static void RedTower(Pen pen, int l)
    {
        const float B = TowerBase;
        var stone = H("#7A6E72");
        var red = H("#E8383D");
        float top = B - (58 + 14 * l);
        pen.Part(Shape.RoundRect(68, B - 16, 64, 18, 5), stone.Shade(-0.1f));
        // The height works out so that the shaft ends at B - 14, 2 px inside the plinth that
        // starts at B - 16.
        var shaft = Shape.RoundRect(84, top + 10, 32, B - 16 - top - 8, 3);
        pen.Part(shaft, stone);
        foreach (var x in new[] { 92f, 100f, 108f })
            pen.Flat(Shape.Line(x, top + 12, x, B - 18, 2).Within(shaft), stone.Shade(-0.3f));
        if (l >= 1) pen.Part(Shape.RoundRect(82, top + 22, 36, 6, 2), Gold);
        pen.Part(Shape.RoundRect(74, top, 52, 14, 4), stone.Shade(0.12f));
        // The orb's centre is derived from its radius, so it floats 2 px above the head slab at
        // each level while growing from 22 to 26.
        float r = 22 + 2 * l, oy = top - r - 2;
        pen.P.Glow(100, oy, 58 + 14 * l, red, 0.55f);
        if (l >= 1)
        {
            // The claws are painted before the orb and end inside its outline, so their tips
            // disappear behind it and they seem to hold it.
            pen.Part(Shape.Line(80, top + 2, 82, oy + 4, 5), Gold);
            pen.Part(Shape.Line(120, top + 2, 118, oy + 4, 5), Gold);
        }
        pen.Round(100, oy, r, red);
        pen.P.Fill(Shape.Ellipse(92, oy - 8, 7, 5), Rgba.White.WithAlpha(0.7f));
    }

    private static void MoneyPress(Pen pen, int l)
    {
        const float B = TowerBase;
        var gold = H("#F2C230");
        var iron = H("#5A5560");
        // The plate hangs lower with each level but the frame grows faster, so it stays clear of
        // the coins even as one is added per level: the gap is 8 px at level 0 and 16 at level 2.
        float top = B - 30 - (60 + 14 * l), plateY = top + 26 + 4 * l;
        pen.Part(Shape.RoundRect(56, B - 30, 88, 32, 6), H("#8A5A3A"));
        pen.Round(100, B - 14, 9, gold);
        for (int i = 0; i < 2 + l; i++) pen.Part(Shape.Ellipse(100, B - 34 - i * 6, 18, 6), gold);
        pen.Part(Shape.RoundRect(62, top, 12, B - 30 - top, 3), gold);
        pen.Part(Shape.RoundRect(126, top, 12, B - 30 - top, 3), gold);
        pen.Part(Shape.Line(100, top, 100, plateY, 10), iron);
        // Thread marks on the screw, one per 6 px, stopping short of the plate so that none is
        // drawn across it.
        for (float y = top + 6; y < plateY - 2; y += 6) pen.Flat(Shape.Line(95, y, 105, y + 3, 2), iron.Shade(-0.4f));
        pen.Part(Shape.RoundRect(78, plateY, 44, 10, 3), iron.Shade(0.1f));
        pen.Part(Shape.RoundRect(56, top - 12, 88, 16, 5), gold);
        if (l >= 1)
        {
            pen.Flat(Shape.Circle(70, top - 4, 3.5f), H("#E8383D"));
            pen.Flat(Shape.Circle(130, top - 4, 3.5f), H("#E8383D"));
        }
        pen.Part(Shape.Line(72, top - 22, 128, top - 22, 6), iron);
        pen.Part(Shape.Line(100, top - 12, 100, top - 22, 6), iron);
        pen.Round(100, top - 22, 7, gold);
    }
}
