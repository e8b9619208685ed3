/*
 * Paints the enemies, five families in five tiers, and turns a kind number into family, tier and
 * name. A kind is family * EnemyTiers + tier, and the calls that take one split it and pass
 * through CheckKind. Sprite requests end in StandingEnemy, which checks its arguments, rounds the
 * size and has DrawEnemy paint the figure. DrawEnemy puts the banner pole behind the body, calls
 * the family's own method, then adds the banner in front. Figures are written on a 200 by 200 grid
 * and scaled to the sprite, so their coordinates don't depend on the height asked for.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes.Art;

public static partial class GameArt
{
    /// <summary>
    /// Rows are families and columns are tiers, in the order DrawEnemy switches on. Kind 13 is row
    /// 13 / 5 = 2, column 13 % 5 = 3, the Orc Knight.
    /// </summary>
    private static readonly string[][] EnemyNames =
    [
        ["Goblin Scout", "Goblin Raider", "Goblin Skirmisher", "Goblin Veteran", "Goblin Warchief"],
        ["Wolf Cub", "Grey Wolf", "Dire Wolf", "Iron Wolf", "Alpha Wolf"],
        ["Orc Grunt", "Orc Warrior", "Orc Berserker", "Orc Knight", "Orc Warlord"],
        ["Cave Troll", "Hill Troll", "Stone Troll", "Armoured Troll", "Troll King"],
        ["Shade", "Wraith", "Dread Wraith", "Wraith Knight", "Wraith Lord"],
    ];

    /// <summary>
    /// Raising a count also needs new entries in the tables indexed by family or tier, such as
    /// EnemyNames and PoleFoot, and a drawing case for a new family.
    /// </summary>
    public const int EnemyFamilies = EnemyKindData.Families, EnemyTiers = EnemyKindData.Tiers, EnemyKinds = EnemyKindData.Count;

    /// <summary>Family 0..4 (goblin, wolf, orc, troll, wraith), tier 0..4: 0.6 to 1.0 units tall.</summary>
    public static Sprite Enemy(int family, int tier) => StandingEnemy(family, tier, 0.6f + 0.1f * tier);

    /// <summary>An enemy drawn <paramref name="height"/> units tall (0.4 to 1.4), so toughness reads as size.</summary>
    public static Sprite StandingEnemy(int family, int tier, float height)
    {
        // Checked before the sprite is requested, so a bad value never becomes part of a sprite
        // name or reaches the tables.
        if (family is < 0 or >= EnemyFamilies) throw new ArgumentOutOfRangeException(nameof(family), family, "families are 0..4");
        if (tier is < 0 or >= EnemyTiers) throw new ArgumentOutOfRangeException(nameof(tier), tier, "tiers are 0..4");
        // Rounds to a multiple of 4 pixels so that nearly equal heights share one name and size.
        // At 200 pixels per unit, 0.725 gives 145, or 36.25 fours, and becomes 144. Heights
        // outside 0.4 to 1.4 are clamped, not refused.
        int size = (int)MathF.Round(Math.Clamp(height, 0.4f, 1.4f) * WorldPixelsPerUnit / 4) * 4;
        return Get($"enemy/{family}/{tier}/{size}", size, size, WorldPixelsPerUnit, p =>
        {
            // Converts grid units to pixels. The outline is divided by the same factor, so after
            // scaling it has the same thickness on small and large enemies.
            float k = size / 200f;
            p.Transform(k);
            DrawEnemy(p, family, tier, Outline / k);
        }, FeetPivot);
    }

    /// <summary>
    /// Arguments are evaluated from left to right, so CheckKind has thrown for a bad kind before
    /// the remainder is taken.
    /// </summary>
    public static Sprite EnemyKind(int kind) => Enemy(CheckKind(kind) / EnemyTiers, kind % EnemyTiers);

    public static Sprite StandingEnemyKind(int kind, float height) => StandingEnemy(CheckKind(kind) / EnemyTiers, kind % EnemyTiers, height);

    public static string EnemyName(int kind) => EnemyNames[CheckKind(kind) / EnemyTiers][kind % EnemyTiers];

    /// <summary>
    /// Returns the kind unchanged so that the check can sit inside the expression that uses it.
    /// </summary>
    private static int CheckKind(int kind) => kind is >= 0 and < EnemyKinds
        ? kind
        : throw new ArgumentOutOfRangeException(nameof(kind), kind, "enemy kinds are 0..24");

    /// <summary>
    /// Where the tier banner's cloth hangs above its notched hem, as fractions of the enemy sprite (x, y, width,
    /// height): the same corner for every family, so one tier looks alike across them.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) TierBannerArea =
        (BannerLeft / 200f, BannerTop / 200f, BannerWidth / 200f, (BannerHeight - BannerNotch) / 200f);

    /// <summary>
    /// In grid units. The height of 48 includes the notch of 11, so TierBannerArea covers the 37
    /// above it. Being constants, they can be used by the static field declared before them.
    /// </summary>
    private const float BannerLeft = 14, BannerTop = 15, BannerWidth = 44, BannerHeight = 48, BannerNotch = 11;

    /// <summary>Where each family's banner pole meets its back, hidden behind the body.</summary>
    private static readonly Vector2[] PoleFoot = [new(80, 122), new(82, 100), new(78, 104), new(72, 96), new(74, 84)];

    /// <summary>
    /// Expects family and tier to be checked already. Pole, body and banner must keep this order,
    /// or the pole's foot would show on top of the body.
    /// </summary>
    private static void DrawEnemy(Painter p, int family, int tier, float outline)
    {
        var band = TierBand[tier];
        if (family == 4)
        {
            // Drawn on its own layer so the see-through cloak does not show its own overlaps.
            p.Glow(100, 100, 92, H("#8E7CC8"), 0.28f);
            p.Shadow(100, 182, 42, 9, 0.22f);
            // The layer needs the painter's size and scale, otherwise the ghost would not line up
            // with the shadow and banner when the two are combined.
            var layer = new Painter(p.Width, p.Height);
            layer.Transform(p.Scale);
            var ghost = new Pen(layer, outline);
            BannerPole(ghost, family, tier);
            Wraith(ghost, tier, band);
            p.Composite(layer, 0.88f);
            // The banner stays solid so the tier reads as plainly as on the others.
            Banner(new Pen(p, outline), tier);
            // The wraith has had its pole and banner by now; going on would draw them again.
            return;
        }
        var pen = new Pen(p, outline);
        BannerPole(pen, family, tier);
        switch (family)
        {
            case 0: Goblin(pen, tier, band); break;
            case 1: Wolf(pen, tier, band); break;
            case 2: Orc(pen, tier, band); break;
            // Only family 3 gets here, since 4 has returned and StandingEnemy refuses other
            // values.
            default: Troll(pen, tier, band); break;
        }
        Banner(pen, tier);
    }

    private static void BannerPole(Pen pen, int family, int tier)
    {
        // Tier 0 has neither pole nor banner; Banner makes the same test, and the two must agree.
        if (tier == 0) return;
        var foot = PoleFoot[family];
        // Runs from the middle of the banner's top edge, (36, 15), to the family's own point on
        // its back.
        pen.Part(Shape.Line(BannerLeft + BannerWidth / 2, BannerTop, foot.X, foot.Y, 5), DarkWood);
    }

    /// <summary>
    /// The tier's mark, a banner in the tier's band colour: none for the rank and file, one to three chevrons for the
    /// middle tiers (few enough to count at a glance), a star for the top one.
    /// </summary>
    private static void Banner(Pen pen, int tier)
    {
        if (tier == 0) return;
        float l = BannerLeft, t = BannerTop, r = l + BannerWidth, b = t + BannerHeight, cx = l + BannerWidth / 2;
        var cloth = TierBand[tier];
        // The middle of the hem sits at y 52 and its corners at 63, which cuts the notch into the
        // cloth.
        pen.Part(Poly(l, t, r, t, r, b, cx, b - BannerNotch, l, b), cloth);
        pen.Flat(Shape.Line(l - 3, t, r + 3, t, 4), DarkWood);
        var mark = Bone;
        if (tier >= EnemyTiers - 1)
        {
            pen.Flat(Shape.Polygon(StarPoints(cx, t + 21, 16, 7)), mark);
            return;
        }
        const float arm = 16, rise = 10, gap = 13;
        // Keeps the stack of chevrons centred on y 37 for any count. One starts at 32, two at 25.5
        // and three at 19; with three, the last begins at 45 and ends at 55. The sum is done in
        // floats, so the half step for two is not lost.
        float top = t + 22 - (tier - 1) * gap / 2 - rise / 2;
        for (int i = 0; i < tier; i++)
        {
            float y = top + i * gap;
            pen.Flat(Shape.Line(cx - arm, y + rise, cx, y, 8).Plus(Shape.Line(cx, y, cx + arm, y + rise, 8)), mark);
        }
    }

    /// <summary>
    /// Armour adds up with the tier, as in the other families: tier 1 has one shoulder plate, 2
    /// both, 3 a helmet, and 4 a breastplate and a spike. The skin also darkens by 0.04 a tier.
    /// Parts go from back to front, so a new piece must be added at the right depth.
    /// </summary>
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
        // The belt is drawn wider than the body and clipped to it, so its ends follow the curve of
        // the belly.
        pen.Flat(Shape.RoundRect(60, 136, 80, 11, 3).Within(body), band);
        if (t >= 4) pen.Plate(Shape.RoundRect(82, 110, 36, 22, 8), t);
        // The blade comes before the arm and grip so that they cover its lower end.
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
            // A circle 3 wider than the head, cut off at y 66, makes a cap that sits over the
            // skull and ends above the eyes, whose tops are at 69.
            pen.Plate(Shape.Circle(100, 82, 39).Within(Shape.RoundRect(50, 30, 100, 36, 0)), t);
            if (t >= 4) pen.Part(Poly(94, 46, 100, 22, 106, 46), Gold);
        }
        pen.Eye(86, 80, 9, 11, H("#FFE36B"));
        pen.Eye(114, 80, 9, 11, H("#FFE36B"));
        pen.Flat(Shape.Line(76, 66, 92, 71, 4), skin.Shade(-0.45f));
        pen.Flat(Shape.Line(124, 66, 108, 71, 4), skin.Shade(-0.45f));
        pen.Flat(Shape.Ellipse(100, 92, 5, 3.5f), skin.Shade(-0.25f));
        // Taking a slightly higher, wider ellipse out of the mouth leaves only its lower edge, a
        // grin.
        pen.Flat(Shape.Ellipse(100, 101, 13, 6).Minus(Shape.Ellipse(100, 96, 15, 6)), H("#3A1E1E"));
        pen.Flat(Poly(104, 101, 110, 101, 107, 107), Bone);
    }

    /// <summary>
    /// Seen from the side, facing right. The far legs are darker and go in before the body, the
    /// near legs after it, which gives the figure its depth. Tier 1 armours the back, 2 the
    /// shoulder, 3 the head, and 4 adds the haunch and three spikes.
    /// </summary>
    private static void Wolf(Pen pen, int t, Rgba band)
    {
        var fur = H("#8C8177").Shade(-0.05f * t);
        pen.P.Shadow(98, 176, 70, 12);
        pen.Part(Shape.Line(72, 128, 68, 170, 13), fur.Shade(-0.2f));
        pen.Part(Shape.Line(134, 126, 138, 170, 13), fur.Shade(-0.2f));
        pen.Part(Poly(50, 108, 20, 84, 14, 94, 28, 118, 50, 128), fur);
        var body = Shape.Ellipse(96, 114, 52, 28);
        pen.Part(body, fur);
        // The pale belly reaches below the body's ellipse and is clipped to it.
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
        // The collar carries the tier colour. It goes over the neck but before the head, which
        // covers its upper end.
        pen.Part(Shape.Line(128, 98, 140, 122, 11), band);
        pen.Round(150, 86, 24, fur);
        pen.Part(Poly(160, 76, 185, 89, 183, 102, 156, 106), fur.Shade(0.12f));
        pen.Flat(Shape.Circle(182, 93, 5), Pupil);
        pen.Flat(Shape.Line(164, 104, 180, 101, 2.5f), Pupil);
        pen.Flat(Poly(172, 102, 176, 102, 174, 109), Bone);
        if (t >= 3) pen.Plate(Poly(134, 68, 160, 62, 170, 76, 142, 80), t);
        // Must follow the head plate, which reaches down to y 80 and would cover the top of the
        // eye at 78.
        pen.Eye(158, 82, 5, 4, H("#FFD23F"));
    }

    /// <summary>
    /// The same ladder of armour as the goblin: one shoulder, both, helmet, then breastplate with
    /// horns.
    /// </summary>
    private static void Orc(Pen pen, int t, Rgba band)
    {
        var skin = H("#6F8F3A").Shade(-0.04f * t);
        var leather = H("#6B4A30");
        pen.P.Shadow(100, 178, 60, 13);
        pen.Part(Shape.Line(84, 146, 82, 170, 22), H("#5A4632"));
        pen.Part(Shape.Line(116, 146, 118, 170, 22), H("#5A4632"));
        pen.Part(Shape.Ellipse(80, 174, 15, 8), leather.Shade(-0.2f));
        pen.Part(Shape.Ellipse(120, 174, 15, 8), leather.Shade(-0.2f));
        // The axe is drawn early so that the fist added later closes around it: at the fist's
        // height of 146 the shaft is at x 161, almost the fist's centre at 162.
        pen.Part(Shape.Line(160, 164, 166, 64, 8), Wood);
        pen.Part(Poly(162, 62, 186, 52, 188, 92, 165, 84), Silver);
        pen.Part(Shape.Line(60, 104, 42, 144, 22), skin);
        pen.Round(42, 150, 12, skin);
        var body = Shape.RoundRect(56, 92, 88, 66, 30);
        pen.Part(body, skin);
        // Strap and belt are both clipped to the body, and the belt follows so that it crosses
        // over the strap; the buckle goes on last.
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
            // The helmet is the head's own shape cut at y 52, so it fits without a margin and ends
            // just above the brows, which start at 54.
            pen.Plate(head.Within(Shape.RoundRect(60, 30, 80, 22, 0)), t);
            if (t >= 4)
            {
                pen.Part(Poly(78, 44, 60, 18, 84, 38), Bone);
                pen.Part(Poly(122, 44, 140, 18, 116, 38), Bone);
            }
        }
        // The tusks come after the jaw because they rise from it across the face.
        pen.Part(Poly(86, 86, 89, 70, 94, 86), Bone);
        pen.Part(Poly(106, 86, 111, 70, 114, 86), Bone);
        pen.Eye(90, 63, 5, 5, H("#FF7A30"));
        pen.Eye(110, 63, 5, 5, H("#FF7A30"));
        pen.Flat(Shape.Line(80, 54, 96, 59, 5), skin.Shade(-0.5f));
        pen.Flat(Shape.Line(120, 54, 104, 59, 5), skin.Shade(-0.5f));
    }

    /// <summary>
    /// Arms and fists are drawn after the body and belt, so they hang in front. Armour follows the
    /// usual order: one shoulder, both, helmet, then a chest plate and spikes on the club.
    /// </summary>
    private static void Troll(Pen pen, int t, Rgba band)
    {
        var skin = H("#7E97A8").Shade(-0.04f * t);
        pen.P.Shadow(100, 180, 70, 14);
        // The handle ends at (38, 168), inside the left fist drawn later around (36, 164), so the
        // troll seems to grip it.
        pen.Part(Shape.Line(38, 168, 30, 108, 12), Wood);
        pen.Round(29, 100, 15, Wood.Shade(-0.12f));
        // The middle spike is raised by 6 to follow the round club head: the tips are at 74, 68
        // and 74.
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
        // The tuft's base at 46 lies below the top of the head at 42, so the head drawn next hides
        // where it starts.
        pen.Part(Poly(94, 46, 100, 32, 107, 46), H("#4F6B3A"));
        pen.Round(100, 70, 28, skin);
        if (t >= 3) pen.Plate(Shape.Circle(100, 70, 31).Within(Shape.RoundRect(60, 30, 80, 30, 0)), t);
        pen.Eye(89, 65, 5.5f, 5, H("#FFE36B"));
        pen.Eye(111, 65, 5.5f, 5, H("#FFE36B"));
        // The brows at 56 to 59 lie within the helmet's area, which reaches 60, so they have to be
        // drawn after it to show.
        pen.Flat(Shape.Line(80, 56, 96, 59, 5), skin.Shade(-0.5f));
        pen.Flat(Shape.Line(120, 56, 104, 59, 5), skin.Shade(-0.5f));
        pen.Part(Shape.Ellipse(100, 80, 8, 10), skin.Shade(-0.06f));
        pen.Flat(Poly(86, 94, 90, 86, 94, 94), Bone);
        pen.Flat(Poly(106, 94, 110, 86, 114, 94), Bone);
    }

    /// <summary>The wraiths' cloak, the darkest body colour of the enemies.</summary>
    public static readonly Rgba WraithCloak = H("#5B4A8A");

    /// <summary>
    /// Draws no ground shadow, unlike the other families, because DrawEnemy has already put one on
    /// the main painter; here it would go through the see-through layer. The pen passed in belongs
    /// to that layer.
    /// </summary>
    private static void Wraith(Pen pen, int t, Rgba band)
    {
        var cloak = WraithCloak.Shade(-0.05f * t);
        // Points along the hem alternate between low and high, from 176 up to 150, for a ragged
        // edge. The outline is kept because the band is clipped to it below.
        var cloakShape = Poly(100, 28, 134, 52, 146, 100, 156, 160, 140, 150, 128, 172, 114, 154, 100, 176,
            86, 154, 72, 172, 60, 150, 44, 160, 54, 100, 66, 52);
        // The sleeves go in before the cloak, which hides where they join it.
        pen.Part(Poly(64, 84, 28, 122, 38, 132, 72, 106), cloak.Shade(-0.12f));
        pen.Part(Poly(136, 84, 172, 122, 162, 132, 128, 106), cloak.Shade(-0.12f));
        pen.Part(Shape.Circle(32, 130, 7), H("#CFC8E8"));
        pen.Part(Shape.Circle(168, 130, 7), H("#CFC8E8"));
        pen.Part(cloakShape, cloak);
        pen.Flat(Poly(54, 118, 146, 108, 148, 121, 54, 131).Within(cloakShape), band);
        if (t >= 4) pen.Plate(Shape.RoundRect(82, 90, 36, 16, 6), t);
        if (t >= 1) pen.Plate(Shape.Ellipse(132, 68, 16, 10), t);
        if (t >= 2) pen.Plate(Shape.Ellipse(68, 68, 16, 10), t);
        // The dark hollow of the hood must come before the eyes, which are drawn inside it.
        pen.Flat(Shape.Ellipse(100, 64, 22, 24), H("#140D22"));
        if (t >= 3)
        {
            // The crown takes the place of a helmet: steel at tier 3, gold at tier 4.
            var crown = t >= 4 ? Gold : Steel;
            pen.Part(Poly(76, 40, 80, 22, 88, 34, 100, 16, 112, 34, 120, 22, 124, 40), crown);
        }
        var glowEye = H("#7FF3FF");
        // The glows go under the solid eyes, so the pupils keep a sharp edge within the halo.
        pen.P.Glow(92, 64, 11, glowEye, 0.7f);
        pen.P.Glow(108, 64, 11, glowEye, 0.7f);
        pen.Flat(Shape.Ellipse(92, 64, 4, 6), glowEye);
        pen.Flat(Shape.Ellipse(108, 64, 4, 6), glowEye);
    }
}
