using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes.Art;

public enum TowerKind { Archer, Crossbow, Longbow, Freeze, Flame, Shock, Red, Money }

public enum ButtonStyle { Primary, Neutral, Danger, Disabled }

/// <summary>
/// Every sprite of the game, painted from code on first use and cached. World sprites are drawn at
/// 200 px per unit, twice the layout size, so they downsample cleanly; interface sprites at 100 px per unit
/// for the 1920 x 960 design canvas. Standing things (enemies, towers, sites, portal, gate) have their pivot
/// on the ground point they stand on.
/// </summary>
public static class GameArt
{
    public const float WorldPixelsPerUnit = 200f;
    public const float UiPixelsPerUnit = 100f;

    /// <summary>Outline width at 200 px per unit (3 px at layout size).</summary>
    private const float Outline = 6f;

    /// <summary>Towers and build sites stand on this point of their 200 x 200 canvas.</summary>
    private const float SiteY = 150f, TowerBase = 165f;

    private static readonly Vector2 SitePivot = new(0.5f, 1f - SiteY / 200f);
    private static readonly Vector2 FeetPivot = new(0.5f, 0.12f);

    private static readonly Dictionary<string, Sprite> cache = [];
    private static readonly Lock cacheLock = new();

    private static Rgba H(string hex) => Rgba.Hex(hex);

    private static readonly Rgba Ink = H("#10131C"), Bone = H("#EFE6D2"), Steel = H("#A7B1BC"), Gold = H("#E8B54A"),
        Wood = H("#A0703F"), DarkWood = H("#5E3F26"), Stone = H("#8E9098"), Silver = H("#D5DEE8"),
        IconWhite = H("#F2F4F8"), Pupil = H("#1B1420");

    /// <summary>Tier colour bands, plain to gold.</summary>
    private static readonly Rgba[] TierBand = [H("#D9D2C0"), H("#3FA34D"), H("#3F7FD6"), H("#A05BD6"), H("#FFB627")];

    private static readonly (string Name, Rgba Ground, Rgba Path, Rgba Accent, Rgba SkyTop, Rgba SkyLow)[] Regions =
    [
        ("Crystal Keep", H("#2A2150"), H("#3A2F5B"), H("#5CE1E6"), H("#0C0A1A"), H("#2A2150")),
        ("Meadow", H("#6DBE5A"), H("#C9A66B"), H("#F2E394"), H("#7CC6EE"), H("#E3F4FB")),
        ("Forest", H("#3E7D46"), H("#8A6A45"), H("#A7D37C"), H("#6FA7B8"), H("#D3EAD6")),
        ("Desert", H("#E0C27A"), H("#B98B4E"), H("#F29E4C"), H("#F0B870"), H("#FCE9C0")),
        ("Tundra", H("#DCEAF2"), H("#9FB8C8"), H("#7FC8F8"), H("#8DB8DA"), H("#EEF5FA")),
        ("Swamp", H("#5E7A4A"), H("#6E6248"), H("#9BC53D"), H("#56705A"), H("#B6C49A")),
        ("Canyon", H("#C8694A"), H("#8E4A34"), H("#F2B880"), H("#EE9A62"), H("#FBD8AA")),
        ("Volcano", H("#3B3536"), H("#5A4B47"), H("#FF7A30"), H("#1C1416"), H("#6E2E1E")),
        ("Crystal Caves", H("#3A2F5B"), H("#5B4C86"), H("#B28DFF"), H("#120D24"), H("#3A2F5B")),
    ];

    private static Sprite Cached(string name, Func<Sprite> make)
    {
        lock (cacheLock)
        {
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

    private static (string Name, Rgba Ground, Rgba Path, Rgba Accent, Rgba SkyTop, Rgba SkyLow) Region(int region, int min = 1)
    {
        if (region < min || region >= Regions.Length)
            throw new ArgumentOutOfRangeException(nameof(region), region, $"regions are {min}..{Regions.Length - 1}");
        return Regions[region];
    }

    public static Rgba GroundColor(int region) => Region(region).Ground;
    public static Rgba PathColor(int region) => Region(region).Path;
    public static Rgba AccentColor(int region) => Region(region).Accent;
    public static string RegionName(int region) => Region(region).Name;

    /// <summary>Draws parts with the cartoon outline and top-left light.</summary>
    private readonly struct Pen(Painter p, float outline)
    {
        public Painter P => p;

        public void Part(Shape s, Rgba c)
        {
            var (a, b) = s.Bounds;
            p.Outlined(s, Paint.Lit(c, a.X, a.Y, b.X, b.Y), outline);
        }

        public void Round(float cx, float cy, float r, Rgba c) =>
            p.Outlined(Shape.Circle(cx, cy, r), Paint.Ball(c, cx, cy, r), outline);

        public void Flat(Shape s, Rgba c) => p.Fill(s, c);

        public void Eye(float x, float y, float rx, float ry, Rgba iris)
        {
            p.Fill(Shape.Ellipse(x, y, rx + 1.5f, ry + 1.5f), Pupil);
            p.Fill(Shape.Ellipse(x, y, rx, ry), iris);
            p.Fill(Shape.Circle(x + rx * 0.25f, y + ry * 0.15f, MathF.Min(rx, ry) * 0.55f), Pupil);
            p.Fill(Shape.Circle(x - rx * 0.2f, y - ry * 0.3f, MathF.Min(rx, ry) * 0.25f), Rgba.White);
        }

        /// <summary>An armour plate: steel, gold on the top tier, with a rivet.</summary>
        public void Plate(Shape s, int tier)
        {
            Part(s, tier >= 4 ? Gold : Steel);
            var (a, b) = s.Bounds;
            var c = (a + b) / 2;
            p.Fill(Shape.Circle(c.X, c.Y, 2.5f), (tier >= 4 ? Gold : Steel).Shade(-0.45f));
            p.Fill(Shape.Line(a.X + (b.X - a.X) * 0.25f, a.Y + (b.Y - a.Y) * 0.3f, a.X + (b.X - a.X) * 0.5f, a.Y + (b.Y - a.Y) * 0.22f, 2.5f),
                Rgba.White.WithAlpha(0.55f));
        }
    }

    private static Shape Poly(params float[] xy) => Shape.Polygon(xy);

    private static Shape EllipseRing(float cx, float cy, float rx, float ry, float w) =>
        Shape.Ellipse(cx, cy, rx + w / 2, ry + w / 2).Minus(Shape.Ellipse(cx, cy, rx - w / 2, ry - w / 2));

    /// <summary>Small fixed-seed generator: the art is the same on every run.</summary>
    private struct Rng(uint seed)
    {
        private uint s = seed * 2654435761u + 1;

        public float Next()
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return (s & 0xFFFFFF) / (float)0x1000000;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }

    // ---------------------------------------------------------------- enemies

    private static readonly string[][] EnemyNames =
    [
        ["Goblin Scout", "Goblin Raider", "Goblin Skirmisher", "Goblin Veteran", "Goblin Warchief"],
        ["Wolf Cub", "Grey Wolf", "Dire Wolf", "Iron Wolf", "Alpha Wolf"],
        ["Orc Grunt", "Orc Warrior", "Orc Berserker", "Orc Knight", "Orc Warlord"],
        ["Cave Troll", "Hill Troll", "Stone Troll", "Armoured Troll", "Troll King"],
        ["Shade", "Wraith", "Dread Wraith", "Wraith Knight", "Wraith Lord"],
    ];

    public const int EnemyFamilies = 5, EnemyTiers = 5, EnemyKinds = EnemyFamilies * EnemyTiers;

    /// <summary>Family 0..4 (goblin, wolf, orc, troll, wraith), tier 0..4: 0.6 to 1.0 units tall.</summary>
    public static Sprite Enemy(int family, int tier)
    {
        if (family is < 0 or >= EnemyFamilies) throw new ArgumentOutOfRangeException(nameof(family), family, "families are 0..4");
        if (tier is < 0 or >= EnemyTiers) throw new ArgumentOutOfRangeException(nameof(tier), tier, "tiers are 0..4");
        int size = 120 + 20 * tier;
        return Get($"enemy/{family}/{tier}", size, size, WorldPixelsPerUnit, p =>
        {
            float k = size / 200f;
            p.Transform(k);
            DrawEnemy(p, family, tier, Outline / k);
        }, FeetPivot);
    }

    public static Sprite EnemyKind(int kind) => Enemy(CheckKind(kind) / EnemyTiers, kind % EnemyTiers);

    public static string EnemyName(int kind) => EnemyNames[CheckKind(kind) / EnemyTiers][kind % EnemyTiers];

    private static int CheckKind(int kind) => kind is >= 0 and < EnemyKinds
        ? kind
        : throw new ArgumentOutOfRangeException(nameof(kind), kind, "enemy kinds are 0..24");

    private static void DrawEnemy(Painter p, int family, int tier, float outline)
    {
        var band = TierBand[tier];
        if (family == 4)
        {
            // Drawn on its own layer so the see-through cloak does not show its own overlaps.
            p.Glow(100, 100, 92, H("#8E7CC8"), 0.28f);
            p.Shadow(100, 182, 42, 9, 0.22f);
            var layer = new Painter(p.Width, p.Height);
            layer.Transform(p.Scale);
            Wraith(new Pen(layer, outline), tier, band);
            p.Composite(layer, 0.88f);
            return;
        }
        var pen = new Pen(p, outline);
        switch (family)
        {
            case 0: Goblin(pen, tier, band); break;
            case 1: Wolf(pen, tier, band); break;
            case 2: Orc(pen, tier, band); break;
            default: Troll(pen, tier, band); break;
        }
    }

    private static void Goblin(Pen pen, int t, Rgba band)
    {
        var skin = H("#86B84A").Shade(-0.04f * t);
        var cloth = H("#8A5A3A");
        pen.P.Shadow(100, 178, 52, 12);
        pen.Part(Shape.Line(86, 146, 84, 170, 16), cloth.Shade(-0.2f));
        pen.Part(Shape.Line(114, 146, 116, 170, 16), cloth.Shade(-0.2f));
        pen.Part(Shape.Ellipse(80, 174, 13, 7), DarkWood);
        pen.Part(Shape.Ellipse(120, 174, 13, 7), DarkWood);
        pen.Part(Shape.Line(70, 120, 56, 146, 13), skin);
        var body = Shape.Ellipse(100, 132, 34, 32);
        pen.Part(body, cloth);
        pen.Flat(Shape.RoundRect(60, 136, 80, 11, 3).Within(body), band);
        if (t >= 4) pen.Plate(Shape.RoundRect(82, 110, 36, 22, 8), t);
        pen.Part(Poly(144, 136, 168, 108, 173, 113, 150, 142), Silver);
        pen.Part(Shape.Line(130, 120, 146, 140, 13), skin);
        pen.Part(Shape.Line(140, 146, 154, 132, 6), DarkWood);
        if (t >= 1) pen.Plate(Shape.Ellipse(128, 112, 15, 10), t);
        if (t >= 2) pen.Plate(Shape.Ellipse(72, 112, 15, 10), t);
        pen.Part(Poly(70, 76, 24, 54, 72, 98), skin);
        pen.Part(Poly(130, 76, 176, 54, 128, 98), skin);
        pen.Flat(Poly(66, 80, 38, 64, 68, 90), skin.Shade(-0.2f));
        pen.Flat(Poly(134, 80, 162, 64, 132, 90), skin.Shade(-0.2f));
        pen.Round(100, 82, 36, skin);
        if (t >= 3)
        {
            pen.Plate(Shape.Circle(100, 82, 39).Within(Shape.RoundRect(50, 30, 100, 36, 0)), t);
            if (t >= 4) pen.Part(Poly(94, 46, 100, 22, 106, 46), Gold);
        }
        pen.Eye(86, 80, 9, 11, H("#FFE36B"));
        pen.Eye(114, 80, 9, 11, H("#FFE36B"));
        pen.Flat(Shape.Line(76, 66, 92, 71, 4), skin.Shade(-0.45f));
        pen.Flat(Shape.Line(124, 66, 108, 71, 4), skin.Shade(-0.45f));
        pen.Flat(Shape.Ellipse(100, 92, 5, 3.5f), skin.Shade(-0.25f));
        pen.Flat(Shape.Ellipse(100, 101, 13, 6).Minus(Shape.Ellipse(100, 96, 15, 6)), H("#3A1E1E"));
        pen.Flat(Poly(104, 101, 110, 101, 107, 107), Bone);
    }

    private static void Wolf(Pen pen, int t, Rgba band)
    {
        var fur = H("#8C8177").Shade(-0.05f * t);
        pen.P.Shadow(98, 176, 70, 12);
        pen.Part(Shape.Line(72, 128, 68, 170, 13), fur.Shade(-0.2f));
        pen.Part(Shape.Line(134, 126, 138, 170, 13), fur.Shade(-0.2f));
        pen.Part(Poly(50, 108, 20, 84, 14, 94, 28, 118, 50, 128), fur);
        var body = Shape.Ellipse(96, 114, 52, 28);
        pen.Part(body, fur);
        pen.Flat(Shape.Ellipse(102, 130, 40, 12).Within(body), fur.Shade(0.3f));
        if (t >= 4) pen.Plate(Shape.Ellipse(62, 106, 15, 14), t);
        pen.Part(Shape.Line(60, 128, 58, 170, 15), fur);
        pen.Part(Shape.Line(126, 128, 124, 170, 15), fur);
        pen.Part(Shape.Ellipse(60, 173, 11, 6), fur.Shade(-0.1f));
        pen.Part(Shape.Ellipse(126, 173, 11, 6), fur.Shade(-0.1f));
        if (t >= 1)
        {
            pen.Plate(Shape.Ellipse(92, 92, 30, 12), t);
            if (t >= 4)
                for (int i = 0; i < 3; i++)
                    pen.Part(Poly(76 + i * 14, 86, 82 + i * 14, 72, 88 + i * 14, 86), Steel);
        }
        if (t >= 2) pen.Plate(Shape.Ellipse(124, 106, 14, 14), t);
        pen.Part(Poly(132, 74, 134, 44, 150, 66), fur);
        pen.Part(Poly(150, 64, 162, 40, 167, 70), fur);
        pen.Part(Shape.Ellipse(142, 100, 20, 24), fur);
        pen.Part(Shape.Line(128, 98, 140, 122, 11), band);
        pen.Round(150, 86, 24, fur);
        pen.Part(Poly(160, 76, 185, 89, 183, 102, 156, 106), fur.Shade(0.12f));
        pen.Flat(Shape.Circle(182, 93, 5), Pupil);
        pen.Flat(Shape.Line(164, 104, 180, 101, 2.5f), Pupil);
        pen.Flat(Poly(172, 102, 176, 102, 174, 109), Bone);
        if (t >= 3) pen.Plate(Poly(134, 68, 160, 62, 170, 76, 142, 80), t);
        pen.Eye(158, 82, 5, 4, H("#FFD23F"));
    }

    private static void Orc(Pen pen, int t, Rgba band)
    {
        var skin = H("#6F8F3A").Shade(-0.04f * t);
        var leather = H("#6B4A30");
        pen.P.Shadow(100, 178, 60, 13);
        pen.Part(Shape.Line(84, 146, 82, 170, 22), H("#5A4632"));
        pen.Part(Shape.Line(116, 146, 118, 170, 22), H("#5A4632"));
        pen.Part(Shape.Ellipse(80, 174, 15, 8), leather.Shade(-0.2f));
        pen.Part(Shape.Ellipse(120, 174, 15, 8), leather.Shade(-0.2f));
        pen.Part(Shape.Line(160, 164, 166, 64, 8), Wood);
        pen.Part(Poly(162, 62, 186, 52, 188, 92, 165, 84), Silver);
        pen.Part(Shape.Line(60, 104, 42, 144, 22), skin);
        pen.Round(42, 150, 12, skin);
        var body = Shape.RoundRect(56, 92, 88, 66, 30);
        pen.Part(body, skin);
        pen.Flat(Shape.Line(64, 94, 136, 150, 10).Within(body), leather);
        pen.Flat(Shape.RoundRect(56, 140, 88, 12, 3).Within(body), band);
        pen.Flat(Shape.RoundRect(94, 139, 12, 14, 3), Gold);
        if (t >= 4) pen.Plate(Shape.RoundRect(78, 102, 44, 32, 10), t);
        pen.Part(Shape.Line(140, 104, 158, 140, 22), skin);
        pen.Round(162, 146, 12, skin);
        if (t >= 1) pen.Plate(Shape.Ellipse(140, 100, 20, 14), t);
        if (t >= 2) pen.Plate(Shape.Ellipse(60, 100, 20, 14), t);
        pen.Part(Poly(78, 62, 56, 52, 78, 76), skin);
        pen.Part(Poly(122, 62, 144, 52, 122, 76), skin);
        var head = Shape.RoundRect(74, 40, 52, 54, 20);
        pen.Part(head, skin);
        pen.Part(Shape.Ellipse(100, 84, 26, 14), skin.Shade(-0.06f));
        if (t >= 3)
        {
            pen.Plate(head.Within(Shape.RoundRect(60, 30, 80, 22, 0)), t);
            if (t >= 4)
            {
                pen.Part(Poly(78, 44, 60, 18, 84, 38), Bone);
                pen.Part(Poly(122, 44, 140, 18, 116, 38), Bone);
            }
        }
        pen.Part(Poly(86, 86, 89, 70, 94, 86), Bone);
        pen.Part(Poly(106, 86, 111, 70, 114, 86), Bone);
        pen.Eye(90, 63, 5, 5, H("#FF7A30"));
        pen.Eye(110, 63, 5, 5, H("#FF7A30"));
        pen.Flat(Shape.Line(80, 54, 96, 59, 5), skin.Shade(-0.5f));
        pen.Flat(Shape.Line(120, 54, 104, 59, 5), skin.Shade(-0.5f));
    }

    private static void Troll(Pen pen, int t, Rgba band)
    {
        var skin = H("#7E97A8").Shade(-0.04f * t);
        pen.P.Shadow(100, 180, 70, 14);
        pen.Part(Shape.Line(38, 168, 30, 108, 12), Wood);
        pen.Round(29, 100, 15, Wood.Shade(-0.12f));
        if (t >= 4)
            for (int i = 0; i < 3; i++)
                pen.Part(Poly(17 + i * 12, 88 - (i == 1 ? 6 : 0), 21 + i * 12, 74 - (i == 1 ? 6 : 0), 25 + i * 12, 88 - (i == 1 ? 6 : 0)), Steel);
        pen.Part(Shape.Line(76, 150, 72, 172, 28), skin.Shade(-0.12f));
        pen.Part(Shape.Line(124, 150, 128, 172, 28), skin.Shade(-0.12f));
        var body = Shape.Ellipse(100, 116, 56, 50);
        pen.Part(body, skin);
        pen.Flat(Shape.Ellipse(104, 128, 34, 28).Within(body), skin.Shade(0.18f));
        pen.Flat(Shape.RoundRect(40, 138, 120, 16, 3).Within(body), band);
        pen.Part(Poly(86, 152, 114, 152, 110, 170, 90, 170), H("#6E5A44"));
        if (t >= 4) pen.Plate(Shape.Ellipse(100, 112, 26, 18), t);
        pen.Part(Shape.Line(54, 96, 38, 158, 24), skin);
        pen.Round(36, 164, 14, skin);
        pen.Part(Shape.Line(146, 96, 162, 158, 24), skin);
        pen.Round(164, 164, 14, skin);
        if (t >= 1) pen.Plate(Shape.Ellipse(60, 90, 22, 15), t);
        if (t >= 2) pen.Plate(Shape.Ellipse(140, 90, 22, 15), t);
        pen.Part(Shape.Ellipse(71, 72, 8, 12), skin);
        pen.Part(Shape.Ellipse(129, 72, 8, 12), skin);
        pen.Part(Poly(94, 46, 100, 32, 107, 46), H("#4F6B3A"));
        pen.Round(100, 70, 28, skin);
        if (t >= 3) pen.Plate(Shape.Circle(100, 70, 31).Within(Shape.RoundRect(60, 30, 80, 30, 0)), t);
        pen.Eye(89, 65, 5.5f, 5, H("#FFE36B"));
        pen.Eye(111, 65, 5.5f, 5, H("#FFE36B"));
        pen.Flat(Shape.Line(80, 56, 96, 59, 5), skin.Shade(-0.5f));
        pen.Flat(Shape.Line(120, 56, 104, 59, 5), skin.Shade(-0.5f));
        pen.Part(Shape.Ellipse(100, 80, 8, 10), skin.Shade(-0.06f));
        pen.Flat(Poly(86, 94, 90, 86, 94, 94), Bone);
        pen.Flat(Poly(106, 94, 110, 86, 114, 94), Bone);
    }

    private static void Wraith(Pen pen, int t, Rgba band)
    {
        var cloak = H("#5B4A8A").Shade(-0.05f * t);
        var cloakShape = Poly(100, 28, 134, 52, 146, 100, 156, 160, 140, 150, 128, 172, 114, 154, 100, 176,
            86, 154, 72, 172, 60, 150, 44, 160, 54, 100, 66, 52);
        pen.Part(Poly(64, 84, 28, 122, 38, 132, 72, 106), cloak.Shade(-0.12f));
        pen.Part(Poly(136, 84, 172, 122, 162, 132, 128, 106), cloak.Shade(-0.12f));
        pen.Part(Shape.Circle(32, 130, 7), H("#CFC8E8"));
        pen.Part(Shape.Circle(168, 130, 7), H("#CFC8E8"));
        pen.Part(cloakShape, cloak);
        pen.Flat(Poly(54, 118, 146, 108, 148, 121, 54, 131).Within(cloakShape), band);
        if (t >= 4) pen.Plate(Shape.RoundRect(82, 90, 36, 16, 6), t);
        if (t >= 1) pen.Plate(Shape.Ellipse(132, 68, 16, 10), t);
        if (t >= 2) pen.Plate(Shape.Ellipse(68, 68, 16, 10), t);
        pen.Flat(Shape.Ellipse(100, 64, 22, 24), H("#140D22"));
        if (t >= 3)
        {
            var crown = t >= 4 ? Gold : Steel;
            pen.Part(Poly(76, 40, 80, 22, 88, 34, 100, 16, 112, 34, 120, 22, 124, 40), crown);
        }
        var glowEye = H("#7FF3FF");
        pen.P.Glow(92, 64, 11, glowEye, 0.7f);
        pen.P.Glow(108, 64, 11, glowEye, 0.7f);
        pen.Flat(Shape.Ellipse(92, 64, 4, 6), glowEye);
        pen.Flat(Shape.Ellipse(108, 64, 4, 6), glowEye);
    }

    // ---------------------------------------------------------------- towers

    /// <summary>A tower at level 0..2; the second level adds trim and height, the third a banner and a glow.</summary>
    public static Sprite Tower(TowerKind kind, int level)
    {
        if (level is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(level), level, "tower levels are 0..2");
        return Get($"tower/{kind}/{level}", 200, 200, WorldPixelsPerUnit, p => DrawTower(new Pen(p, Outline), kind, level, false), SitePivot);
    }

    /// <summary>The archer's gold-and-purple guild-master look.</summary>
    public static Sprite ArcherGuildmaster => Guildmaster(2);

    public static Sprite Guildmaster(int level)
    {
        if (level is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(level), level, "tower levels are 0..2");
        return Get($"tower/Guildmaster/{level}", 200, 200, WorldPixelsPerUnit, p => DrawTower(new Pen(p, Outline), TowerKind.Archer, level, true), SitePivot);
    }

    /// <summary>A 96 px button icon: the first-level tower on a tile.</summary>
    public static Sprite TowerIcon(TowerKind kind) => Get($"icon/tower/{kind}", 96, 96, UiPixelsPerUnit, p =>
    {
        var tile = H("#3A4A6B");
        p.Fill(Shape.RoundRect(1, 1, 94, 94, 14), tile.Shade(-0.35f));
        p.Fill(Shape.RoundRect(3, 3, 90, 88, 12), Paint.Linear(new(0, 3), new(0, 91), tile.Shade(0.12f), tile.Shade(-0.1f)));
        p.Transform(0.44f, 4, 6);
        DrawTower(new Pen(p, Outline), kind, 0, false);
    });

    private static Rgba TowerColour(TowerKind kind, bool guild) => guild ? H("#7B4BC0") : kind switch
    {
        TowerKind.Archer => H("#4DAA4A"),
        TowerKind.Crossbow => H("#5A86B5"),
        TowerKind.Longbow => H("#2E6B3A"),
        TowerKind.Freeze => H("#7FE3F0"),
        TowerKind.Flame => H("#FF8A2B"),
        TowerKind.Shock => H("#B06CFF"),
        TowerKind.Red => H("#E8383D"),
        _ => H("#F2C230"),
    };

    private static void DrawTower(Pen pen, TowerKind kind, int level, bool guild)
    {
        var theme = TowerColour(kind, guild);
        if (level == 2) pen.P.Glow(100, 100, 98, guild ? Gold : theme.Shade(0.2f), 0.42f);
        pen.P.Shadow(100, TowerBase - 6, 64, 18);
        switch (kind)
        {
            case TowerKind.Archer: Archer(pen, level, guild); break;
            case TowerKind.Crossbow: Crossbow(pen, level); break;
            case TowerKind.Longbow: Longbow(pen, level); break;
            case TowerKind.Freeze: Freeze(pen, level); break;
            case TowerKind.Flame: Flame(pen, level); break;
            case TowerKind.Shock: Shock(pen, level); break;
            case TowerKind.Red: RedTower(pen, level); break;
            default: MoneyPress(pen, level); break;
        }
        if (level == 2)
        {
            // The crossbow and the longbow's bow take the right side, so their banners fly from the left.
            bool left = kind is TowerKind.Crossbow or TowerKind.Longbow;
            float y = kind switch { TowerKind.Archer => 18, TowerKind.Longbow => 30, TowerKind.Crossbow => 40, _ => 36 };
            var cloth = guild ? H("#6B3FA0") : kind == TowerKind.Archer ? H("#C8413A") : theme;
            Banner(pen, left ? 56 : 150, y, cloth, guild || kind != TowerKind.Money ? Gold : H("#C8413A"), left ? -1 : 1);
        }
    }

    private static void Banner(Pen pen, float x, float y, Rgba cloth, Rgba trim, float dir = 1)
    {
        pen.Part(Shape.Line(x, y + 62, x, y, 5), DarkWood);
        pen.Part(Poly(x + 2 * dir, y + 3, x + 36 * dir, y + 7, x + 28 * dir, y + 17, x + 36 * dir, y + 27, x + 2 * dir, y + 30), cloth);
        pen.Flat(Shape.Line(x + 4 * dir, y + 9, x + 26 * dir, y + 11, 3), trim);
        pen.Round(x, y - 2, 4.5f, trim);
    }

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
        bool trimmed = l >= 1 || guild;
        float top = B - (56 + 14 * l);
        if (trimmed) StoneBase(pen, 62, 76);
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
        pen.Part(Shape.Ring(118, cy, 46, 6).Within(Shape.RoundRect(146, cy - 60, 40, 120, 0)), H("#C08A4A"));
        pen.Flat(Shape.Line(146.5f, cy - 36, 146.5f, cy + 36, 2), Bone);
    }

    private static Vector2[] CrystalPoints(float cx, float by, float w, float h, float tilt)
    {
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
        var a = Vector2.Lerp(v[0], v[2], 0.15f) + new Vector2(w * 0.12f, 0);
        var b = Vector2.Lerp(v[0], v[2], 0.6f) + new Vector2(w * 0.08f, 0);
        pen.Flat(Shape.Line(a.X, a.Y, b.X, b.Y, MathF.Max(2, w * 0.08f)), Rgba.White.WithAlpha(0.6f));
    }

    private static void Sparkle(Painter p, float x, float y, float r, Rgba c)
    {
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
        return Shape.Circle(cx, by - r, r).Plus(Poly(cx - r, by - r, cx - w * 0.3f, by - h * 0.6f, cx + w * 0.12f, by - h,
            cx + w * 0.28f, by - h * 0.55f, cx + r, by - r));
    }

    private static void Flames(Pen pen, float cx, float by, float w, float h)
    {
        pen.P.Glow(cx, by - h * 0.45f, h * 0.9f, H("#FF9A3B"), 0.35f);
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
        var bowl = Shape.Ellipse(100, bowlY, 46, 30).Within(Shape.RoundRect(40, bowlY, 120, 40, 0));
        pen.Part(bowl, iron);
        if (l >= 1) pen.Flat(Shape.RoundRect(50, bowlY + 8, 100, 6, 2).Within(bowl), Gold);
        pen.Part(Shape.Ellipse(100, bowlY, 46, 11), iron.Shade(0.12f));
        pen.Flat(Shape.Ellipse(100, bowlY, 38, 7), H("#C2401E"));
        Flames(pen, 100, bowlY + 4, 36, 56 + 12 * l);
    }

    private static void Spark(Painter p, float x, float y, float angle, float length, int seed)
    {
        var rng = new Rng((uint)seed);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var side = new Vector2(-dir.Y, dir.X);
        var a = new Vector2(x, y);
        for (int i = 1; i <= 4; i++)
        {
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
        int n = 4 + 2 * l;
        pen.Part(Shape.RoundRect(64, B - 22, 72, 24, 8), metal);
        if (l >= 1) pen.Part(Shape.RoundRect(62, B - 12, 76, 6, 2), Silver);
        float yTop = B - 22 - n * 10;
        pen.Part(Shape.RoundRect(90, yTop, 20, B - 18 - yTop, 4), metal.Shade(-0.1f));
        for (int i = 0; i < n; i++) pen.Part(Shape.Ellipse(100, B - 28 - i * 10, 28 - i * 6f / n, 7), copper);
        pen.Part(Shape.Ellipse(100, yTop - 2, 16, 6), metal);
        float oy = yTop - 20;
        pen.P.Glow(100, oy, 46 + 8 * l, violet, 0.5f);
        pen.Round(100, oy, 16, violet);
        pen.P.Fill(Shape.Ellipse(94, oy - 6, 5, 3.5f), Rgba.White.WithAlpha(0.7f));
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
        var shaft = Shape.RoundRect(84, top + 10, 32, B - 16 - top - 8, 3);
        pen.Part(shaft, stone);
        foreach (var x in new[] { 92f, 100f, 108f })
            pen.Flat(Shape.Line(x, top + 12, x, B - 18, 2).Within(shaft), stone.Shade(-0.3f));
        if (l >= 1) pen.Part(Shape.RoundRect(82, top + 22, 36, 6, 2), Gold);
        pen.Part(Shape.RoundRect(74, top, 52, 14, 4), stone.Shade(0.12f));
        float r = 22 + 2 * l, oy = top - r - 2;
        pen.P.Glow(100, oy, 58 + 14 * l, red, 0.55f);
        if (l >= 1)
        {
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
        float top = B - 30 - (60 + 14 * l), plateY = top + 26 + 4 * l;
        pen.Part(Shape.RoundRect(56, B - 30, 88, 32, 6), H("#8A5A3A"));
        pen.Round(100, B - 14, 9, gold);
        for (int i = 0; i < 2 + l; i++) pen.Part(Shape.Ellipse(100, B - 34 - i * 6, 18, 6), gold);
        pen.Part(Shape.RoundRect(62, top, 12, B - 30 - top, 3), gold);
        pen.Part(Shape.RoundRect(126, top, 12, B - 30 - top, 3), gold);
        pen.Part(Shape.Line(100, top, 100, plateY, 10), iron);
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

    // ---------------------------------------------------------------- projectiles (all fly along +x)

    public static Sprite Arrow => Get("projectile/arrow", 80, 20, WorldPixelsPerUnit, p => DrawArrow(p, 80, H("#C8413A"), 4));
    public static Sprite LongArrow => Get("projectile/longarrow", 112, 20, WorldPixelsPerUnit, p => DrawArrow(p, 112, H("#2E6B3A"), 4));

    /// <summary>The crossbow's short, heavy bolt.</summary>
    public static Sprite Bolt => Get("projectile/bolt", 60, 20, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, 2.5f);
        var steel = H("#5A86B5");
        pen.Part(Poly(4, 3, 16, 8, 16, 12, 4, 17, 8, 10), steel.Shade(0.2f));
        pen.Part(Shape.Line(6, 10, 44, 10, 6), DarkWood);
        pen.Part(Poly(40, 3, 57, 10, 40, 17), steel);
    });

    private static void DrawArrow(Painter p, float len, Rgba fletch, float shaft)
    {
        var pen = new Pen(p, 2.5f);
        pen.Part(Poly(3, 3, 20, 8.5f, 12, 9), fletch);
        pen.Part(Poly(3, 17, 20, 11.5f, 12, 11), fletch);
        pen.Part(Shape.Line(5, 10, len - 14, 10, shaft), Wood);
        pen.Part(Poly(len - 18, 4, len - 3, 10, len - 18, 16), Silver);
    }

    public static Sprite RedOrb => Get("projectile/redorb", 72, 40, WorldPixelsPerUnit, p => Orb(p, H("#E8383D"), H("#FFB0A8")));
    public static Sprite FlameOrb => Get("projectile/flameorb", 72, 40, WorldPixelsPerUnit, p => Orb(p, H("#FF8A2B"), H("#FFE27A")));

    private static void Orb(Painter p, Rgba colour, Rgba core)
    {
        p.Fill(Poly(52, 8, 52, 32, 2, 20), Paint.Linear(new(52, 20), new(2, 20), colour.WithAlpha(0.75f), colour.WithAlpha(0)));
        p.Fill(Poly(52, 14, 52, 26, 14, 20), Paint.Linear(new(52, 20), new(14, 20), core.WithAlpha(0.8f), core.WithAlpha(0)));
        p.Glow(52, 20, 19, colour, 0.7f);
        new Pen(p, 2.5f).Round(52, 20, 11, colour);
        p.Fill(Shape.Circle(53, 21, 5.5f), core);
        p.Fill(Shape.Ellipse(48, 15, 3.5f, 2.5f), Rgba.White.WithAlpha(0.8f));
    }

    /// <summary>A jagged bright bolt one unit long; the scene stretches it between tower and target.</summary>
    public static Sprite Lightning => Get("projectile/lightning", 200, 40, WorldPixelsPerUnit, p =>
    {
        var rng = new Rng(42);
        var pts = new Vector2[11];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new(4 + 192f * i / (pts.Length - 1), i == 0 || i == pts.Length - 1 ? 20 : 20 + rng.Range(-12, 12));
        void Path(float width, Rgba c, float soft)
        {
            for (int i = 1; i < pts.Length; i++)
                p.Fill(Shape.Line(pts[i - 1].X, pts[i - 1].Y, pts[i].X, pts[i].Y, width), c, 0, soft);
        }
        Path(14, H("#B06CFF").WithAlpha(0.35f), 8);
        Path(6, H("#C9A6FF"), 1);
        Path(2.5f, Rgba.White, 1);
        var fork = pts[4];
        p.Fill(Shape.Line(fork.X, fork.Y, fork.X + 22, fork.Y + (fork.Y < 20 ? -12 : 12), 2.5f), H("#E9D4FF"));
    });

    // ---------------------------------------------------------------- areas (1 unit across at scale 1)

    public static Sprite FreezeArea => Area("freeze", H("#7FE3F0"), (p, rng) =>
    {
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7 + rng.Range(-0.3f, 0.3f), r = rng.Range(30, 75);
            Sparkle(p, 100 + MathF.Cos(a) * r, 100 + MathF.Sin(a) * r, rng.Range(5, 9), Rgba.White.WithAlpha(0.75f));
        }
    });

    public static Sprite FlameArea => Area("flame", H("#FF8A2B"), (p, rng) =>
    {
        for (int i = 0; i < 10; i++)
        {
            float a = rng.Range(0, MathF.Tau), r = rng.Range(15, 80);
            p.Glow(100 + MathF.Cos(a) * r, 100 + MathF.Sin(a) * r, 9, H("#FFE27A"), 0.8f);
        }
    });

    public static Sprite ShockArea => Area("shock", H("#B06CFF"), (p, rng) =>
    {
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5 + rng.Range(-0.4f, 0.4f);
            Spark(p, 100 + MathF.Cos(a) * 30, 100 + MathF.Sin(a) * 30, a, 45, i + 11);
        }
    });

    private static Sprite Area(string name, Rgba c, Action<Painter, Rng> decorate) =>
        Get($"area/{name}", 200, 200, WorldPixelsPerUnit, p =>
        {
            p.Fill(Shape.Circle(100, 100, 97), Paint.Radial(new(100, 100), 97, c.WithAlpha(0.1f), c.WithAlpha(0.38f)));
            p.Ring(100, 100, 95, 4, c.WithAlpha(0.75f));
            decorate(p, new Rng((uint)name.Length * 31));
        });

    /// <summary>A thin white ring one unit across, drawn finely so it stays thin when scaled to a tower's range.</summary>
    public static Sprite RangeRing => Get("area/range", 400, 400, 400, p =>
    {
        p.Circle(200, 200, 196, Rgba.White.WithAlpha(0.08f));
        p.Ring(200, 200, 196, 4, Rgba.White.WithAlpha(0.75f));
    });

    // ---------------------------------------------------------------- world

    /// <summary>A round stone plinth seen from three-quarters above.</summary>
    public static Sprite BuildSite => Get("world/buildsite", 200, 200, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, Outline);
        p.Shadow(100, SiteY + 10, 88, 24);
        pen.Part(Shape.Ellipse(100, SiteY + 8, 80, 32), Stone.Shade(-0.25f));
        var top = Shape.Ellipse(100, SiteY - 2, 80, 33);
        pen.Part(top, Stone);
        p.Fill(EllipseRing(100, SiteY - 2, 58, 24, 3), Stone.Shade(-0.25f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.3f;
            p.Fill(Shape.Line(100 + MathF.Cos(a) * 60, SiteY - 2 + MathF.Sin(a) * 25, 100 + MathF.Cos(a) * 82, SiteY - 2 + MathF.Sin(a) * 35, 3).Within(top),
                Stone.Shade(-0.25f));
        }
        p.Fill(Shape.Ellipse(84, SiteY - 12, 36, 10).Within(top), Rgba.White.WithAlpha(0.12f));
    }, SitePivot);

    /// <summary>A faint warm ring laid over the plinth when a tower may be built there.</summary>
    public static Sprite BuildSiteGlow => Get("world/buildsite-glow", 200, 200, WorldPixelsPerUnit, p =>
    {
        var c = H("#FFF2A8");
        p.Fill(Shape.Ellipse(100, SiteY - 2, 80, 34), c.WithAlpha(0.15f));
        p.Fill(EllipseRing(100, SiteY, 86, 40, 8), c.WithAlpha(0.8f), 0, 10);
    }, SitePivot);

    /// <summary>The spawn point: a dark swirling portal in a stone frame.</summary>
    public static Sprite Portal => Get("world/portal", 240, 240, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, Outline);
        var stone = H("#5A5566");
        var violet = H("#8E4FD6");
        p.Shadow(120, 206, 92, 20, 0.4f);
        p.Glow(120, 120, 118, violet, 0.4f);
        pen.Part(Shape.Ellipse(120, 118, 78, 98), stone);
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.PI * (0.9f + i * 1.2f / 8);
            p.Fill(Shape.Line(120 + MathF.Cos(a) * 66, 118 + MathF.Sin(a) * 84, 120 + MathF.Cos(a) * 80, 118 + MathF.Sin(a) * 100, 3),
                stone.Shade(-0.35f));
        }
        p.Fill(Shape.Ellipse(120, 120, 62, 82), Paint.Radial(new(120, 124), 84, H("#06030D"), H("#4A1F78")));
        for (int i = 0; i < 4; i++)
        {
            float k = 0.8f - i * 0.18f;
            p.Fill(EllipseRing(120 + i * 3, 122 + i * 4, 58 * k, 76 * k, 3).Within(Shape.RoundRect(0, 0, 240, 120 + i * 14, 0)),
                H("#B28DFF").WithAlpha(0.55f - i * 0.1f));
        }
        foreach (var a in new[] { 0.75f, 1.25f, 1.75f, 2.25f })
        {
            float x = 120 + MathF.Cos(a * MathF.PI) * 72, y = 118 + MathF.Sin(a * MathF.PI) * 90;
            p.Glow(x, y, 10, H("#B28DFF"), 0.8f);
            p.Circle(x, y, 3.5f, H("#E4D4FF"));
        }
        pen.Part(Shape.RoundRect(54, 192, 132, 18, 6), stone.Shade(0.1f));
    }, new(0.5f, 1f - 204f / 240f));

    /// <summary>The exit: the keep's gate between two towers.</summary>
    public static Sprite Gate => Get("world/gate", 240, 240, WorldPixelsPerUnit, p =>
    {
        var pen = new Pen(p, Outline);
        var stone = H("#9A94A0");
        var roof = H("#3A4A6B");
        p.Shadow(120, 218, 104, 18, 0.4f);
        var wall = Shape.RoundRect(66, 96, 108, 120, 4);
        pen.Part(wall, stone.Shade(-0.08f));
        for (int i = 0; i < 5; i++) pen.Part(Shape.RoundRect(70 + i * 21, 84, 14, 16, 2), stone.Shade(-0.08f));
        foreach (var x in new[] { 20f, 164f })
        {
            var tower = Shape.RoundRect(x, 70, 56, 146, 6);
            pen.Part(tower, stone);
            for (float y = 92; y < 210; y += 18) p.Fill(Shape.Line(x, y, x + 56, y, 2).Within(tower), stone.Shade(-0.3f));
            p.Fill(Shape.RoundRect(x + 22, 104, 12, 22, 6), Ink);
            pen.Part(Poly(x - 6, 74, x + 62, 74, x + 28, 26), roof);
            pen.Part(Shape.Line(x + 28, 28, x + 28, 12, 3), DarkWood);
            pen.Part(Poly(x + 30, 12, x + 50, 17, x + 30, 22), H("#E8505B"));
        }
        var door = Shape.RoundRect(88, 126, 64, 60, 32).Plus(Shape.RoundRect(88, 158, 64, 58, 0));
        pen.Part(door, H("#2A1E16"));
        for (float x = 98; x < 150; x += 12) p.Fill(Shape.Line(x, 130, x, 214, 3).Within(door), Steel.Shade(-0.2f));
        for (float y = 140; y < 214; y += 16) p.Fill(Shape.Line(88, y, 152, y, 3).Within(door), Steel.Shade(-0.2f));
        p.Glow(120, 70, 20, H("#5CE1E6"), 0.7f);
        Crystal(pen, 120, 84, 16, 30, 0, H("#5CE1E6"));
    }, new(0.5f, 1f - 216f / 240f));

    public static Sprite PathStone => Get("world/pathstone", 48, 36, WorldPixelsPerUnit, p =>
    {
        var c = H("#A89F90");
        new Pen(p, 3).Part(Shape.Ellipse(24, 19, 19, 12), c);
        p.Fill(Shape.Ellipse(19, 15, 8, 4), Rgba.White.WithAlpha(0.25f));
    });

    /// <summary>A seamless soft two-tone ground texture for the region, 2.56 units square.</summary>
    public static Sprite Ground(int region)
    {
        var g = Region(region).Ground;
        return Cached($"world/ground/{region}", () => new Sprite($"world/ground/{region}", 256, 256, () =>
        {
            const int n = 256;
            var light = g.Shade(0.06f);
            var dark = Rgba.Lerp(g.Shade(-0.1f), Region(region).Path, 0.12f);
            var px = new Rgba[n * n];
            uint seed = (uint)region * 97;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = x / (float)n, v = y / (float)n;
                    float f = 0.6f * TileNoise(u, v, 4, seed) + 0.3f * TileNoise(u, v, 8, seed + 1) + 0.1f * TileNoise(u, v, 16, seed + 2);
                    float t = Math.Clamp((f - 0.42f) / 0.16f, 0f, 1f);
                    var c = Rgba.Lerp(light, dark, t * t * (3 - 2 * t));
                    px[y * n + x] = c.Shade((TileNoise(u, v, 64, seed + 3) - 0.5f) * 0.06f);
                }
            return px;
        }, UiPixelsPerUnit));
    }

    /// <summary>Value noise that wraps at the tile's edges.</summary>
    private static float TileNoise(float u, float v, int cells, uint seed)
    {
        float fx = u * cells, fy = v * cells;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float V(int i, int j)
        {
            uint h = (uint)(i % cells) * 374761393u + (uint)(j % cells) * 668265263u + seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        float a = V(ix, iy) + (V(ix + 1, iy) - V(ix, iy)) * tx;
        float b = V(ix, iy + 1) + (V(ix + 1, iy + 1) - V(ix, iy + 1)) * tx;
        return a + (b - a) * ty;
    }

    /// <summary>A soft elliptical ground shadow, 1 x 0.5 units.</summary>
    public static Sprite Shadow => Get("world/shadow", 200, 100, WorldPixelsPerUnit, p => p.Shadow(100, 50, 96, 46, 0.4f));

    public static Sprite HealthBarBack => Get("world/healthbar-back", 104, 20, WorldPixelsPerUnit, p =>
    {
        p.RoundRect(0, 0, 104, 20, 7, Ink.WithAlpha(0.85f));
        p.RoundRect(3, 3, 98, 14, 5, H("#2A3142"));
    });

    /// <summary>White, so the renderer tints it green to red; fits inside the back with a 4 px margin.</summary>
    public static Sprite HealthBarFill => Get("world/healthbar-fill", 96, 12, WorldPixelsPerUnit, p =>
    {
        p.Fill(Shape.RoundRect(0, 0, 96, 12, 4), Paint.Linear(new(0, 0), new(0, 12), Rgba.White, H("#CFCFCF")));
        p.Fill(Shape.RoundRect(3, 2, 90, 3, 1.5f), Rgba.White);
    });

    // ---------------------------------------------------------------- interface (100 px per unit, 1920 x 960 canvas)

    private static readonly Rgba PanelFill = H("#1E2433"), PanelLine = H("#3A4560");

    /// <summary>A rounded panel with outline and soft shadow; nine-slice so it stretches to any size.</summary>
    public static Sprite Panel => Get("ui/panel", 128, 128, UiPixelsPerUnit, p =>
    {
        const float m = 8, s = 128 - 2 * m, r = 18;
        p.Fill(Shape.RoundRect(m, m + 4, s, s, r), Ink, 0, 10, 0.55f);
        p.Fill(Shape.RoundRect(m, m, s, s, r).Minus(Shape.RoundRect(m + 2, m + 2, s - 4, s - 4, r - 2)), PanelLine);
        p.Fill(Shape.RoundRect(m + 2, m + 2, s - 4, s - 4, r - 2), PanelFill.WithAlpha(0.94f));
    }, border: 28);

    public static Rgba ButtonColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => H("#3FA34D"),
        ButtonStyle.Neutral => H("#3A4A6B"),
        ButtonStyle.Danger => H("#B8433A"),
        _ => H("#5B6170"),
    };

    /// <summary>A rounded button with a darker bottom edge; the pressed one sits 2 px lower in the same rectangle.</summary>
    public static Sprite Button(ButtonStyle style, bool pressed) =>
        Get($"ui/button/{style}/{(pressed ? "down" : "up")}", 160, 80, UiPixelsPerUnit, p =>
        {
            var c = ButtonColor(style);
            float y = pressed ? 2 : 0;
            p.RoundRect(0, y, 160, 78, 14, c.Shade(-Painter.OutlineDarken));
            p.Fill(Shape.RoundRect(0, y, 160, 74, 14), Paint.Linear(new(0, y), new(0, y + 74), c.Shade(0.1f), c.Shade(-0.06f)));
            p.RoundRect(8, y + 3, 144, 3, 1.5f, Rgba.White.WithAlpha(style == ButtonStyle.Disabled ? 0.08f : 0.2f));
        }, border: 22);

    public static Sprite ToggleOn => Toggle(true);
    public static Sprite ToggleOff => Toggle(false);

    private static Sprite Toggle(bool on) => Get($"ui/toggle/{(on ? "on" : "off")}", 96, 52, UiPixelsPerUnit, p =>
    {
        var track = on ? H("#3FA34D") : H("#4A5266");
        p.RoundRect(2, 2, 92, 48, 24, track.Shade(-Painter.OutlineDarken));
        p.Fill(Shape.RoundRect(4, 4, 88, 44, 22), Paint.Linear(new(0, 4), new(0, 48), track.Shade(-0.12f), track.Shade(0.08f)));
        float x = on ? 70 : 26;
        p.Fill(Shape.Circle(x, 28, 19), Ink, 0, 4, 0.4f);
        p.Fill(Shape.Circle(x, 26, 18), Paint.Ball(IconWhite, x, 26, 18, 0.1f));
    });

    public static Sprite SliderBack => Get("ui/slider-back", 192, 28, UiPixelsPerUnit, p =>
    {
        p.RoundRect(0, 0, 192, 28, 14, PanelLine);
        p.RoundRect(2, 2, 188, 24, 12, Ink.WithAlpha(0.9f));
    }, border: 14);

    public static Sprite SliderFill => Get("ui/slider-fill", 192, 28, UiPixelsPerUnit, p =>
    {
        var c = H("#5CE1E6");
        p.Fill(Shape.RoundRect(2, 2, 188, 24, 12), Paint.Linear(new(0, 2), new(0, 26), c.Shade(0.2f), c.Shade(-0.15f)));
        p.RoundRect(10, 5, 172, 4, 2, Rgba.White.WithAlpha(0.35f));
    }, border: 14);

    /// <summary>A small white block for tinted rectangles.</summary>
    public static Sprite White => Get("ui/white", 4, 4, UiPixelsPerUnit, p => p.Clear(Rgba.White));

    /// <summary>Interface icons, 64 px: coloured ones carry their own meaning, the white glyphs sit on buttons.</summary>
    public static class Icons
    {
        private const int S = 64;

        private static Sprite Icon(string name, Action<Pen> draw) =>
            Get($"ui/icon/{name}", S, S, UiPixelsPerUnit, p => draw(new Pen(p, 2.5f)));

        /// <summary>A white glyph with a dark rim and drop shadow, readable on any button colour.</summary>
        private static Sprite Glyph(string name, Func<Shape> shape, float round = 0, Action<Pen>? extra = null) => Icon(name, pen =>
        {
            var s = shape();
            pen.P.Transform(1, 0, 2);
            pen.P.Fill(s, Ink, round + 2, 3, 0.35f);
            pen.P.Transform(1);
            pen.P.Fill(s, Ink.WithAlpha(0.6f), round + 2);
            pen.P.Fill(s, Paint.Linear(new(0, 8), new(0, 56), IconWhite, IconWhite.Shade(-0.1f)), round);
            extra?.Invoke(pen);
        });

        public static Sprite Bolt => Icon("bolt", pen => pen.Part(Poly(38, 3, 12, 36, 29, 36, 22, 61, 52, 24, 35, 24, 44, 3), H("#FFD23F")));

        public static Sprite Gem => Icon("gem", pen =>
        {
            var c = H("#5CE1E6");
            pen.Part(Poly(16, 8, 48, 8, 60, 24, 32, 58, 4, 24), c);
            pen.Flat(Poly(20, 11, 44, 11, 52, 23, 12, 23), c.Shade(0.35f));
            pen.Flat(Poly(12, 26, 30, 26, 32, 52), c.Shade(0.15f));
            pen.Flat(Poly(34, 26, 52, 26, 32, 52), c.Shade(-0.15f));
            pen.Flat(Shape.Line(22, 14, 30, 14, 3), Rgba.White.WithAlpha(0.8f));
        });

        public static Sprite Heart => Icon("heart", pen =>
        {
            var c = H("#E8505B");
            pen.Part(Shape.Circle(21, 23, 14).Plus(Shape.Circle(43, 23, 14)).Plus(Poly(8.5f, 29, 55.5f, 29, 32, 56)), c);
            pen.Flat(Shape.Ellipse(18, 18, 5, 3.5f), Rgba.White.WithAlpha(0.7f));
        });

        public static Sprite Lock => Icon("lock", pen =>
        {
            pen.Part(Shape.Ring(32, 26, 13, 7).Within(Shape.RoundRect(0, 0, 64, 30, 0)).Plus(Shape.RoundRect(15.5f, 24, 7, 8, 0)).Plus(Shape.RoundRect(41.5f, 24, 7, 8, 0)), Steel);
            pen.Part(Shape.RoundRect(12, 28, 40, 30, 7), H("#C9A34A"));
            pen.Flat(Shape.Circle(32, 40, 5).Plus(Poly(29, 42, 35, 42, 34, 51, 30, 51)), Ink);
        });

        public static Sprite Check => Icon("check", pen => pen.Part(Shape.Line(12, 34, 26, 48, 11).Plus(Shape.Line(26, 48, 52, 16, 11)), H("#5BD16A")));

        public static Sprite Star => Icon("star", pen => pen.Part(Shape.Polygon(StarPoints(32, 34, 29, 12.5f)), H("#FFD23F")));

        private static Shape Note() =>
            Shape.Ellipse(20, 46, 8, 6).Plus(Shape.Ellipse(44, 40, 8, 6)).Plus(Shape.Line(26.5f, 46, 26.5f, 16, 5))
                .Plus(Shape.Line(50.5f, 40, 50.5f, 10, 5)).Plus(Poly(24, 12, 53, 6, 53, 16, 24, 22));

        public static Sprite MusicOn => Glyph("music-on", Note);
        public static Sprite MusicOff => Glyph("music-off", Note, 0, pen => pen.Part(Shape.Line(10, 10, 54, 54, 6), H("#E8505B")));

        public static Sprite Pause => Glyph("pause", () => Shape.RoundRect(16, 12, 11, 40, 3).Plus(Shape.RoundRect(37, 12, 11, 40, 3)));
        public static Sprite Play => Glyph("play", () => Poly(21, 14, 49, 32, 21, 50), 3);
        public static Sprite FastForward => Glyph("fast-forward", () => Poly(10, 16, 32, 32, 10, 48).Plus(Poly(32, 16, 54, 32, 32, 48)), 2);
        public static Sprite Close => Glyph("close", () => Shape.Line(17, 17, 47, 47, 10).Plus(Shape.Line(47, 17, 17, 47, 10)));

        public static Sprite Chat => Glyph("chat", () => Shape.RoundRect(6, 10, 52, 36, 12).Plus(Poly(16, 42, 13, 57, 31, 44))
            .Minus(Shape.Circle(20, 28, 4)).Minus(Shape.Circle(32, 28, 4)).Minus(Shape.Circle(44, 28, 4)));

        public static Sprite Video => Glyph("video", () => Shape.RoundRect(6, 18, 36, 28, 6).Plus(Poly(40, 32, 58, 20, 58, 44)));

        public static Sprite Gear => Glyph("gear", () =>
        {
            Shape g = Shape.Circle(32, 32, 19);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8, c = MathF.Cos(a), s = MathF.Sin(a);
                Vector2 P(float u, float v) => new(32 + c * u - s * v, 32 + s * u + c * v);
                g = g.Plus(Shape.Polygon(P(14, -5.5f), P(28, -4), P(28, 4), P(14, 5.5f)));
            }
            return g.Minus(Shape.Circle(32, 32, 8));
        });

        public static Sprite Trophy => Icon("trophy", pen =>
        {
            var gold = H("#FFD23F");
            pen.Part(Shape.Ring(14, 24, 9, 5).Plus(Shape.Ring(50, 24, 9, 5)), gold.Shade(-0.1f));
            pen.Part(Shape.RoundRect(18, 54, 28, 7, 2), gold.Shade(-0.15f));
            pen.Part(Shape.RoundRect(28, 40, 8, 15, 2), gold);
            pen.Part(Shape.Ellipse(32, 20, 18, 24).Within(Shape.RoundRect(0, 8, 64, 40, 0)), gold);
            pen.Flat(Shape.Ellipse(25, 20, 4, 9), Rgba.White.WithAlpha(0.5f));
        });

        public static Sprite Skull => Icon("skull", pen =>
        {
            pen.Part(Shape.Circle(32, 28, 22).Plus(Shape.RoundRect(20, 36, 24, 22, 6)), Bone);
            pen.Flat(Shape.Ellipse(23, 30, 6, 7).Plus(Shape.Ellipse(41, 30, 6, 7)).Plus(Poly(32, 38, 28, 45, 36, 45)), Ink);
            for (int i = 0; i < 3; i++) pen.Flat(Shape.Line(26 + i * 6, 50, 26 + i * 6, 57, 2), Ink);
        });

        public static Sprite Bird => Icon("bird", pen =>
        {
            var blue = H("#5CADE6");
            pen.Part(Poly(6, 28, 20, 34, 12, 40), blue.Shade(-0.1f));
            pen.Part(Shape.Ellipse(30, 38, 18, 14), blue);
            pen.Part(Poly(47, 22, 60, 26, 47, 30), H("#FFB627"));
            pen.Round(42, 24, 11, blue);
            pen.Part(Shape.Ellipse(27, 37, 11, 6), blue.Shade(-0.15f));
            pen.Flat(Shape.Circle(45, 21, 2.5f), Ink);
        });

        public static Sprite Store => Icon("store", pen =>
        {
            pen.Part(Shape.RoundRect(10, 26, 44, 32, 3), IconWhite);
            pen.Flat(Shape.RoundRect(26, 38, 12, 20, 2), H("#3A4A6B"));
            var awning = Shape.RoundRect(6, 10, 52, 16, 4);
            pen.Part(awning, H("#E8505B"));
            for (int i = 0; i < 3; i++) pen.Flat(Shape.RoundRect(14 + i * 14, 10, 7, 16, 0).Within(awning), IconWhite);
            for (int i = 0; i < 4; i++) pen.Flat(Shape.Circle(12 + i * 13.3f, 27, 5), i % 2 == 0 ? H("#E8505B") : IconWhite);
        });

        public static Sprite Flag => Icon("flag", pen =>
        {
            pen.Part(Shape.Line(16, 8, 16, 58, 5), Silver);
            pen.Part(Poly(18, 10, 54, 16, 44, 25, 54, 34, 18, 36), H("#E8505B"));
        });

        public static Sprite[] All =>
        [
            Bolt, Gem, Heart, Lock, Check, Star, MusicOn, MusicOff, Pause, Play, FastForward, Close,
            Trophy, Skull, Chat, Bird, Video, Store, Flag, Gear,
        ];
    }

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            v[i] = new(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }

    // ---------------------------------------------------------------- backdrops and logo

    /// <summary>A 2:1 backdrop for menus and level screens; region 0 is the main menu's crystal keep.</summary>
    public static Sprite Background(int region)
    {
        Region(region, 0);
        return Get($"ui/background/{region}", 960, 480, UiPixelsPerUnit, p =>
        {
            if (region == 0) MenuBackdrop(p);
            else Landscape(p, region);
            p.Fill(Shape.RoundRect(0, 0, 960, 480, 0), Paint.Radial(new(480, 240), 560, Ink.WithAlpha(0), Ink.WithAlpha(0.5f)));
        });
    }

    /// <summary>A triangle wave 0..1..0 with period 1: cheap mountain ridges.</summary>
    private static float Peak(float x) => 1 - 2 * MathF.Abs(x - MathF.Floor(x) - 0.5f);

    private static void Landscape(Painter p, int region)
    {
        var (_, ground, path, accent, skyTop, skyLow) = Regions[region];
        var rng = new Rng((uint)region * 7919);
        var pen = new Pen(p, 3);
        float ph = region * 1.7f;
        p.Fill(Shape.RoundRect(0, 0, 960, 480, 0), Paint.Linear(new(0, 0), new(0, 320), skyTop, skyLow));
        bool dark = region is 7 or 8;
        var sun = dark ? accent : Rgba.Lerp(accent, Rgba.White, 0.5f);
        if (region != 8)
        {
            p.Glow(760, 100, 170, sun, dark ? 0.35f : 0.55f);
            if (region != 7) p.Circle(760, 100, 42, sun);
        }

        var far = Rgba.Lerp(ground, skyLow, 0.55f);
        Func<float, float> farLine = region switch
        {
            4 => x => 270 - 120 * Peak(x / 210 + ph) - 40 * Peak(x / 83 + ph * 2),
            6 => x => 270 - (90 + 30 * MathF.Sin(x / 190)) * Math.Clamp(MathF.Sin(x / 72 + ph) * 3 - 1, 0, 1) - 8 * MathF.Sin(x / 23),
            7 => x => MathF.Max(150 + 3 * MathF.Sin(x / 9), 330 - 220 * MathF.Max(0, 1 - MathF.Abs(x - 300) / 280)),
            _ => x => 262 + 28 * MathF.Sin(x / 90 + ph) + 16 * MathF.Sin(x / 37 + ph * 2),
        };
        p.Terrain(farLine, region switch { 6 => Rgba.Lerp(path, skyLow, 0.35f), 7 => ground.Shade(-0.3f), _ => far });
        if (region == 4) p.Terrain(farLine, H("#F7FBFF"), 1, x => 176 + 10 * MathF.Sin(x / 23));
        if (region == 7)
        {
            p.Glow(300, 150, 120, accent, 0.6f);
            for (int i = 0; i < 3; i++)
            {
                var a = new Vector2(280 + i * 20, 150);
                for (int k = 1; k <= 5; k++)
                {
                    var b = new Vector2(a.X + (i - 1) * 12 + rng.Range(-8, 8), 150 + k * 34);
                    p.Fill(Shape.Line(a.X, a.Y, b.X, b.Y, 6 - k * 0.6f), accent, 0, 3);
                    a = b;
                }
            }
        }

        var mid = Rgba.Lerp(ground, skyLow, 0.25f).Shade(-0.05f);
        float MidLine(float x) => 322 + 18 * MathF.Sin(x / 140 + ph * 1.3f) + 9 * MathF.Sin(x / 53 + ph);
        if (region == 8)
        {
            for (int i = 0; i < 14; i++)
            {
                float x = i * 72 + rng.Range(-20, 20), w = rng.Range(26, 50), h = rng.Range(50, 140);
                pen.Part(Poly(x - w, -4, x + w, -4, x + rng.Range(-6, 6), h), ground.Shade(-0.3f));
            }
        }
        // Things standing on the middle ridge go in before it so the ridge hides their feet.
        for (int i = 0; i < 12; i++)
        {
            float x = 40 + i * 80 + rng.Range(-25, 25), y = MidLine(x) + 6, s = rng.Range(0.8f, 1.2f);
            switch (region)
            {
                case 1 when i % 3 == 0: RoundTree(pen, x, y, s, ground.Shade(-0.15f)); break;
                case 2: Pine(pen, x, y, s * 1.2f, ground.Shade(-0.28f), false); break;
                case 3 when i % 4 == 1: Cactus(pen, x, y, s); break;
                case 4 when i % 2 == 0: Pine(pen, x, y, s, H("#3E6B6A"), true); break;
                case 5 when i % 3 == 1: DeadTree(pen, x, y, s, H("#3A3A2E")); break;
                case 6 when i % 4 == 2: pen.Part(Poly(x - 22 * s, y + 4, x + 22 * s, y + 4, x + 13 * s, y - 110 * s, x - 15 * s, y - 110 * s), path.Shade(-0.1f)); break;
                case 8 when i % 3 == 0: CrystalCluster(pen, x, y, s, accent); break;
            }
        }
        p.Terrain(MidLine, mid);

        float NearLine(float x) => 372 + 14 * MathF.Sin(x / 170 + ph * 0.7f) + 6 * MathF.Sin(x / 61 + ph);
        p.Terrain(NearLine, Paint.Linear(new(0, 360), new(0, 480), ground.Shade(0.05f), ground.Shade(-0.18f)));
        Vector2[] road = [new(-40, 458), new(160, 424), new(360, 448), new(560, 412), new(760, 442), new(1000, 416)];
        for (int i = 1; i < road.Length; i++)
            p.Fill(Shape.Line(road[i - 1].X, road[i - 1].Y, road[i].X, road[i].Y, 46), path, 0, 4);
        for (int i = 0; i < 14; i++)
        {
            int seg = 1 + i % (road.Length - 1);
            var at = Vector2.Lerp(road[seg - 1], road[seg], rng.Next());
            p.Ellipse(at.X, at.Y + rng.Range(-12, 12), rng.Range(4, 8), rng.Range(3, 5), path.Shade(rng.Next() < 0.5f ? 0.15f : -0.15f));
        }

        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(0, 960), y = rng.Range(NearLine(x) + 8, 478);
            if (MathF.Abs(y - RoadY(road, x)) < 30) continue;
            switch (region)
            {
                case 1: p.Circle(x, y, 4, i % 3 == 0 ? Rgba.White : accent); p.Circle(x, y, 1.6f, H("#FFB627")); break;
                case 2 or 5: p.Ellipse(x, y, 9, 4, accent.Shade(-0.1f).WithAlpha(0.85f)); break;
                case 3 or 6: pen.Part(Shape.Ellipse(x, y, rng.Range(6, 12), rng.Range(4, 7)), path.Shade(-0.15f)); break;
                case 4: Sparkle(p, x, y, 5, Rgba.White.WithAlpha(0.8f)); break;
                case 7: p.Fill(Shape.Line(x, y, x + rng.Range(-20, 20), y + rng.Range(-6, 6), 3), accent, 0, 2); break;
                default: p.Glow(x, y, 8, accent, 0.6f); break;
            }
        }
        if (region == 7)
            for (int i = 0; i < 20; i++) p.Glow(rng.Range(150, 520), rng.Range(60, 300), 4, accent, 0.8f);
    }

    private static float RoadY(Vector2[] road, float x)
    {
        for (int i = 1; i < road.Length; i++)
            if (x <= road[i].X) return road[i - 1].Y + (road[i].Y - road[i - 1].Y) * (x - road[i - 1].X) / (road[i].X - road[i - 1].X);
        return road[^1].Y;
    }

    private static void RoundTree(Pen pen, float x, float y, float s, Rgba leaf)
    {
        pen.Part(Shape.Line(x, y, x, y - 40 * s, 9 * s), DarkWood);
        pen.Part(Shape.Circle(x - 16 * s, y - 48 * s, 20 * s).Plus(Shape.Circle(x + 16 * s, y - 48 * s, 20 * s)).Plus(Shape.Circle(x, y - 66 * s, 24 * s)), leaf);
        pen.Flat(Shape.Circle(x - 8 * s, y - 74 * s, 8 * s), leaf.Shade(0.2f));
    }

    private static void Pine(Pen pen, float x, float y, float s, Rgba needles, bool snow)
    {
        pen.Part(Shape.Line(x, y, x, y - 20 * s, 7 * s), DarkWood);
        for (int i = 0; i < 3; i++)
        {
            float by = y - 14 * s - i * 22 * s, w = (30 - i * 7) * s;
            pen.Part(Poly(x - w, by, x + w, by, x, by - 38 * s), needles);
            if (snow) pen.Flat(Poly(x - w * 0.35f, by - 26 * s, x + w * 0.35f, by - 26 * s, x, by - 38 * s), H("#F7FBFF"));
        }
    }

    private static void Cactus(Pen pen, float x, float y, float s)
    {
        var green = H("#6F9A4A");
        pen.Part(Shape.Line(x, y, x, y - 64 * s, 16 * s).Plus(Shape.Line(x - 18 * s, y - 30 * s, x - 18 * s, y - 48 * s, 10 * s))
            .Plus(Shape.Line(x - 18 * s, y - 30 * s, x, y - 30 * s, 10 * s)).Plus(Shape.Line(x + 16 * s, y - 40 * s, x + 16 * s, y - 56 * s, 10 * s))
            .Plus(Shape.Line(x + 16 * s, y - 40 * s, x, y - 40 * s, 10 * s)), green);
    }

    private static void DeadTree(Pen pen, float x, float y, float s, Rgba bark)
    {
        pen.Part(Shape.Line(x, y, x + 4 * s, y - 80 * s, 10 * s).Plus(Shape.Line(x + 2 * s, y - 46 * s, x - 24 * s, y - 70 * s, 5 * s))
            .Plus(Shape.Line(x + 3 * s, y - 60 * s, x + 26 * s, y - 84 * s, 5 * s)), bark);
    }

    private static void CrystalCluster(Pen pen, float x, float y, float s, Rgba c)
    {
        pen.P.Glow(x, y - 30 * s, 60 * s, c, 0.45f);
        Crystal(pen, x - 16 * s, y, 16 * s, 44 * s, -0.4f, c);
        Crystal(pen, x + 16 * s, y, 16 * s, 40 * s, 0.45f, c);
        Crystal(pen, x, y + 2, 22 * s, 70 * s, 0.05f, c);
    }

    private static void MenuBackdrop(Painter p)
    {
        var pen = new Pen(p, 3);
        var rng = new Rng(2024);
        var cyan = H("#5CE1E6");
        var violet = H("#B28DFF");
        p.Fill(Shape.RoundRect(0, 0, 960, 480, 0), Paint.Linear(new(0, 0), new(0, 480), H("#0C0A1A"), H("#2A2150")));
        p.Glow(480, 260, 440, H("#5B4C86"), 0.5f);
        p.Terrain(x => 300 + 40 * MathF.Sin(x / 110) + 20 * MathF.Sin(x / 41 + 1), H("#1E1838"));
        for (int i = 0; i < 16; i++)
        {
            float x = i * 64 + rng.Range(-16, 16), w = rng.Range(20, 40), h = rng.Range(40, i is > 4 and < 11 ? 70 : 130);
            pen.Part(Poly(x - w, -4, x + w, -4, x + rng.Range(-6, 6), h), H("#221B40"));
        }
        p.Ellipse(480, 440, 300, 100, H("#1A1530"));
        var stone = H("#3A3160");
        var roof = H("#5B4C86");
        var lamp = H("#FFD23F");
        foreach (var x in new[] { 360f, 540f })
        {
            pen.Part(Shape.RoundRect(x, 270, 60, 120, 4), stone);
            pen.Part(Poly(x - 8, 274, x + 68, 274, x + 30, 214), roof);
            p.RoundRect(x + 24, 300, 12, 20, 6, lamp);
        }
        pen.Part(Shape.RoundRect(400, 310, 160, 80, 4), stone.Shade(-0.1f));
        for (int i = 0; i < 7; i++) pen.Part(Shape.RoundRect(402 + i * 23, 298, 14, 14, 2), stone.Shade(-0.1f));
        pen.Part(Shape.RoundRect(440, 210, 80, 180, 4), stone);
        for (int i = 0; i < 4; i++) pen.Part(Shape.RoundRect(438 + i * 22, 196, 16, 16, 2), stone);
        p.RoundRect(472, 240, 16, 26, 8, lamp);
        p.Fill(Shape.RoundRect(456, 340, 48, 50, 24).Plus(Shape.RoundRect(456, 366, 48, 24, 0)), H("#140F26"));
        p.Glow(480, 160, 110, cyan, 0.55f);
        Crystal(pen, 480, 200, 34, 74, 0, cyan);
        foreach (var (x, flip) in new[] { (100f, 1f), (860f, -1f) })
        {
            p.Glow(x, 430, 150, violet, 0.35f);
            Crystal(pen, x - 40 * flip, 484, 30, 90, -0.45f * flip, violet);
            Crystal(pen, x + 44 * flip, 484, 26, 70, 0.5f * flip, cyan);
            Crystal(pen, x, 490, 44, 150, -0.08f * flip, cyan);
        }
        p.Terrain(x => 446 + 10 * MathF.Sin(x / 70), H("#141025"));
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0, 960), y = rng.Range(140, 460);
            Sparkle(p, x, y, rng.Range(2, 5), (i % 2 == 0 ? cyan : violet).WithAlpha(rng.Range(0.4f, 0.9f)));
        }
    }

    /// <summary>The crystal emblem beside the title text.</summary>
    public static Sprite Logo => Get("ui/logo", 256, 256, UiPixelsPerUnit, p =>
    {
        var pen = new Pen(p, 5);
        var cyan = H("#5CE1E6");
        var violet = H("#B28DFF");
        p.Glow(128, 128, 126, cyan, 0.5f);
        pen.Part(Shape.Ring(128, 134, 94, 12), Gold);
        Crystal(pen, 94, 206, 34, 100, -0.45f, violet);
        Crystal(pen, 162, 206, 34, 100, 0.45f, violet);
        Crystal(pen, 128, 214, 58, 186, 0, cyan);
        Sparkle(p, 60, 60, 12, Rgba.White);
        Sparkle(p, 200, 84, 8, Rgba.White);
    });

    // ---------------------------------------------------------------- catalogue

    /// <summary>Every sprite in the catalogue, for preloading.</summary>
    public static IEnumerable<Sprite> All
    {
        get
        {
            for (int k = 0; k < EnemyKinds; k++) yield return EnemyKind(k);
            foreach (var kind in Enum.GetValues<TowerKind>())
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
            foreach (var style in Enum.GetValues<ButtonStyle>())
            {
                yield return Button(style, false);
                yield return Button(style, true);
            }
            foreach (var icon in Icons.All) yield return icon;
        }
    }
}
