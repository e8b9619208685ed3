/*
 * Copies a settled battle field once into flat arrays of structs, then replays its tick on those
 * arrays alone. FromField fills the walkers, shooters and areas and sizes the grid and bit rows,
 * so it must run before Tick. Tick then goes through its steps in a fixed order: towers add shots,
 * shots and walkers move, the grid is rebuilt from the new positions, and the overlap step looks
 * up walkers in it. Two things carry over from tick to tick: the bit rows of who was inside which
 * area, which tell entering from staying, and the enemy count of each reach area, which drives the
 * strike areas beside it.
 */
using System.Numerics;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Towers;

namespace CrystalKeep.Bench;

/// <summary>
/// The floor a battle tick can reach: the same field's work on plain struct arrays, with nothing of the engine in
/// between. Enemies walk their legs in steps, shooting towers keep or search the nearest living enemy in range and
/// fire shots that fly to the aim point and expire after a second, and a flat grid over the map finds what meets
/// what: shots hit enemies, waypoint areas turn them, freeze areas slow them while they stand in them, flame and
/// shock areas strike while enemies are in the tower's reach and hurt on entry, and tower bodies see them pass.
/// What the tick does for looks is here too: each walker's walking bob, its drawn place across the road easing
/// toward its lane, and its health bar once hurt.
/// </summary>
internal sealed class Kernel
{
    private struct Walker
    {
        public Vector2 Pos;
        /// <summary>
        /// Nav is the distance walked but not yet applied to Pos; Walk collects it over ticks and
        /// spends it in one step.
        /// </summary>
        public float Speed, StartSpeed, Nav, Radius;
        /// <summary>
        /// Freezes counts the freeze areas the walker stands in. Shown is the health Fill was last
        /// worked out from, and -1 forces the first update.
        /// </summary>
        public int Target, Health, Freezes, Full, Shown;
        public bool Dead, BarShown;
        public float AnimTime, Bob, FacingX, Lane, Fill;
        public Vector2 DrawOffset;
    }

    private struct Shooter
    {
        /// <summary>
        /// Aim belongs to the tower and not to the shot, so shots still in the air turn toward the
        /// newest aim point when the tower fires again.
        /// </summary>
        public Vector2 Pos, Muzzle, Aim;
        public float Range, Reload, Counter, ShotSpeed;
        public int Target, Strength;
    }

    private struct Shot
    {
        public Vector2 Pos;
        public int Tower;
        public float Life;
    }

    private enum AreaKind { Waypoint, Exit, Freeze, Flame, Shock, Body, Reach }

    private struct Area
    {
        public Vector2 Pos;
        /// <summary>
        /// Value is the speed taken off for a freeze area and the damage for flame and shock;
        /// Period and Clock time the strikes in seconds.
        /// </summary>
        public float Radius, Value, Period, Clock;
        public AreaKind Kind;
        public int Owner; // a strike area's reach area, a reach area's striking state
        public bool Active;
    }

    private const float Dt = 1f / 60f;
    private const float CellSize = 1.5f;
    private Walker[] walkers = Array.Empty<Walker>();
    private Shooter[] shooters = Array.Empty<Shooter>();
    private Shot[] shotList = new Shot[1024];
    private int shotCount;
    private Area[] areas = Array.Empty<Area>();
    private Vector2[] path = Array.Empty<Vector2>();
    private Vector2 exit, spawn;
    private float navUpdate, shotRadius;
    private ulong[] inside = Array.Empty<ulong>(); // area x walker overlaps of the last step, one bit each
    private int words;
    private Vector2 min;
    private int cols, rows;
    /// <summary>
    /// The walkers of cell c are cellItems[cellStart[c]] up to, but not including,
    /// cellItems[cellStart[c + 1]]; hence cellStart has one entry more than there are cells.
    /// </summary>
    private int[] cellStart = Array.Empty<int>(), cellItems = Array.Empty<int>(), cellOf = Array.Empty<int>(), fill = Array.Empty<int>();
    private long hits;
    private RoadStretch? stretch;

    public static Kernel FromField(HeavyField field)
    {
        var k = new Kernel();
        var battle = field.Battle;
        // Null waypoints are dropped here, so a walker's Target indexes this shortened list, and a
        // Target equal to its length means the exit.
        k.path = battle.waypoints!.Where(w => w != null).Select(w => P(w!.Position)).ToArray();
        k.exit = P(battle.exitPoint!.Position);
        k.spawn = P(battle.SpawnPoint!.Position);
        k.navUpdate = battle.NavigationUpdate;
        k.stretch = field.Stretch;
        // Full is the health at the moment of copying, so a walker already hurt in the battle
        // starts here as unhurt, with its bar hidden.
        k.walkers = battle.EnemyList.Where(e => e.IsAlive && !e.isDead).Select(e => new Walker
        {
            Pos = P(e.GameObject.LocalPosition),
            Speed = e.moveSpeed,
            StartSpeed = e.StartingSpeed,
            Radius = e.GetComponent<CircleCollider>()!.Radius,
            Target = e.target,
            Health = e.healthPoints,
            Full = e.healthPoints,
            Shown = -1,
            Lane = FieldLooks.Lane(e.GameObject.Id),
            FacingX = 1,
        }).ToArray();
        var areaList = new List<Area>();
        foreach (var w in k.path) areaList.Add(new Area { Pos = w, Radius = GameContent.WaypointRadius, Kind = AreaKind.Waypoint, Active = true });
        areaList.Add(new Area { Pos = k.exit, Radius = GameContent.ExitRadius, Kind = AreaKind.Exit, Active = true });
        var shooterList = new List<Shooter>();
        foreach (var tower in field.Towers)
        {
            // Takes the first active child whose name starts with "Level"; a tower without one
            // makes First throw.
            var level = tower.Children.First(c => c.ActiveSelf && c.Name.StartsWith("Level"));
            if (level.GetComponent<Tower>() is { } t)
            {
                shooterList.Add(new Shooter
                {
                    Pos = P(level.Position),
                    Muzzle = P(t.spawnPoint!.Position),
                    Range = t.AttackRadius,
                    Reload = t.TimeBetweenAttacks,
                    ShotSpeed = t.ProjetileSpeed,
                    Target = -1,
                    Strength = t.Projectile!.attackStrength,
                });
                k.shotRadius = t.Projectile.GetComponent<CircleCollider>()!.Radius;
                areaList.Add(new Area { Pos = P(level.Position), Radius = TowerTemplates.BodyRadius, Kind = AreaKind.Body, Active = true });
            }
            var reach = tower.GetComponent<CircleCollider>();
            var reachIndex = -1;
            if (reach != null)
            {
                // The index is taken before the add, so it is the reach area's own place in the
                // list. Effect areas below keep it as Owner, or -1 if the tower has no reach
                // collider.
                reachIndex = areaList.Count;
                areaList.Add(new Area { Pos = P(tower.Position), Radius = reach.Radius, Kind = AreaKind.Reach, Active = true, Owner = -1 });
            }
            foreach (var child in level.Children)
            {
                var col = child.GetComponent<CircleCollider>();
                if (col == null) continue;
                var freeze = child.GetComponent<FreezeEffect>();
                var flame = child.GetComponent<FlameDamage>();
                var shock = child.GetComponent<ShockDamage>();
                if (freeze == null && flame == null && shock == null) continue;
                var period = TowerPeriod(tower);
                // Freeze areas are on from the start and stay on, while flame and shock start off
                // and are switched by Overlaps. Freeze wins over flame, and flame over shock, in
                // both Kind and Value.
                areaList.Add(new Area
                {
                    Pos = P(child.Position),
                    Radius = col.Radius,
                    Owner = reachIndex,
                    Period = period,
                    Kind = freeze != null ? AreaKind.Freeze : flame != null ? AreaKind.Flame : AreaKind.Shock,
                    Value = freeze?.FreezeMovement ?? flame?.fireDamage ?? shock!.shockDamage,
                    Active = freeze != null,
                });
            }
        }
        k.shooters = shooterList.ToArray();
        k.areas = areaList.ToArray();
        // Rounds up to whole 64-bit words: 450 walkers give 513 / 64 = 8 words for each area.
        k.words = (k.walkers.Length + 63) / 64;
        k.inside = new ulong[k.areas.Length * k.words];
        k.min = new Vector2(-12, -8);
        // The grid spans 24 by 16 units from min: 16 + 1 = 17 columns and 11 + 1 = 12 rows, 204
        // cells in all.
        k.cols = (int)MathF.Ceiling(24 / CellSize) + 1;
        k.rows = (int)MathF.Ceiling(16 / CellSize) + 1;
        k.cellStart = new int[k.cols * k.rows + 1];
        k.cellItems = new int[k.walkers.Length];
        k.cellOf = new int[k.walkers.Length];
        return k;
    }

    /// <summary>
    /// The strike period is the length of the "Attack" clip, or half a second when the animator,
    /// the state or the clip is missing.
    /// </summary>
    private static float TowerPeriod(GameObject tower)
    {
        var anim = tower.GetComponent<Animator>();
        var attack = anim?.States.FirstOrDefault(s => s.Name == "Attack")?.Clip;
        return attack?.Length ?? 0.5f;
    }

    private static Vector2 P(Vector3 v) => new(v.X, v.Y);

    public string Describe() => $"{walkers.Length} walkers, {shooters.Length} shooters, {areas.Length} areas, {shotCount} live shots";

    /// <summary>One tick of the whole field's work.</summary>
    public void Tick()
    {
        // Grid must come after Walk and before Overlaps, or lookups would use cells the walkers
        // have left. Recycle comes last, so a walker sent back is not tested at its new place
        // until the next tick, when the grid knows it.
        Towers();
        Shots();
        Walk();
        Grid();
        Overlaps();
        Recycle();
    }

    private void Towers()
    {
        for (var t = 0; t < shooters.Length; t++)
        {
            ref var s = ref shooters[t];
            // Counts down even without a target, so a tower that has waited long enough fires on
            // the first tick after it finds one.
            s.Counter -= Dt;
            if (s.Target < 0 || walkers[s.Target].Dead)
            {
                var best = float.PositiveInfinity;
                var chosen = -1;
                for (var e = 0; e < walkers.Length; e++)
                {
                    if (walkers[e].Dead) continue;
                    var d = Vector2.Distance(s.Pos, walkers[e].Pos);
                    // The strict comparison keeps the lowest index when two walkers are equally
                    // near.
                    if (d <= s.Range && d < best) { best = d; chosen = e; }
                }
                s.Target = chosen;
                // Finding a target uses up the tick; the first shot can leave on the next one.
                continue;
            }
            var fire = s.Counter <= 0;
            // The reload starts again even if the target turns out to be out of range below and no
            // shot leaves.
            if (fire) s.Counter = s.Reload;
            var lost = Vector2.Distance(s.Pos, walkers[s.Target].Pos) > s.Range;
            if (fire && !lost)
            {
                s.Aim = walkers[s.Target].Pos;
                if (shotCount == shotList.Length) Array.Resize(ref shotList, shotCount * 2);
                shotList[shotCount++] = new Shot { Pos = s.Muzzle, Tower = t, Life = 1f };
            }
            if (lost) s.Target = -1;
        }
    }

    private void Shots()
    {
        for (var i = 0; i < shotCount; i++)
        {
            ref var p = ref shotList[i];
            p.Life -= Dt;
            // Removes by moving the last shot into this slot, and steps i back so that the moved
            // shot is handled too. The order of the shots is not kept.
            if (p.Life <= 0) { shotList[i--] = shotList[--shotCount]; continue; }
            ref var s = ref shooters[p.Tower];
            var d = s.Aim - p.Pos;
            var len = d.Length();
            var step = s.ShotSpeed * Dt;
            // Lands exactly on the aim point when it is within one step, so a shot never flies
            // past it; it then waits there until it hits or its life ends.
            p.Pos = len <= step || len == 0 ? s.Aim : p.Pos + d / len * step;
        }
    }

    private void Walk()
    {
        for (var e = 0; e < walkers.Length; e++)
        {
            ref var w = ref walkers[e];
            if (w.Dead) continue;
            Looks(ref w);
            w.Nav += w.Speed * Dt;
            // Position changes only once the collected distance passes navUpdate. With navUpdate
            // 0.05 and 0.03 walked per tick, the first tick does nothing and the second moves
            // 0.06.
            if (w.Nav <= navUpdate) continue;
            // A negative Target is taken as the first waypoint. Target does not advance here but
            // in Meet, when the walker enters a waypoint area.
            var to = w.Target < path.Length ? path[Math.Max(w.Target, 0)] : exit;
            var delta = to - w.Pos;
            var dist = delta.Length();
            var x0 = w.Pos.X;
            // Arriving stops at the point, and any distance left over is lost when Nav is cleared.
            w.Pos = dist <= w.Nav || dist == 0 ? to : w.Pos + delta / dist * w.Nav;
            // Within 0.08 units sideways the old facing stays, so walkers do not flip on legs that
            // run straight up or down.
            if (to.X > x0 + 0.08f) w.FacingX = 1;
            else if (to.X < x0 - 0.08f) w.FacingX = -1;
            w.Nav = 0;
        }
    }

    private const float BobLength = 0.5f, BobHeight = 0.035f, Follow = 6f;

    private void Looks(ref Walker w)
    {
        // The walking clip: a bob up and down over half a second.
        w.AnimTime += Dt;
        var t = w.AnimTime % BobLength;
        // A triangle wave: 0 at the start, 0.0175 at 0.125 s, the full 0.035 at 0.25 s and back to
        // 0 at half a second.
        w.Bob = t <= BobLength / 2 ? BobHeight * (t / (BobLength / 2)) : BobHeight * (1 - (t - BobLength / 2) / (BobLength / 2));
        // Drawn across the road at its own lane, easing toward it as the road turns.
        var to = w.Target < path.Length ? path[Math.Max(w.Target, 0)] : exit;
        var d = to - w.Pos;
        var len = d.Length();
        // On the target itself there is no direction to divide out, so the offset stays as it was.
        if (len >= 1e-4f)
        {
            var dir = d / len;
            // A quarter turn to the left of the heading: walking along (1, 0) with lane 0.2 gives
            // (0, 0.2).
            var lane = new Vector2(-dir.Y, dir.X) * w.Lane;
            // At 60 ticks a second this closes a tenth of the remaining gap each tick.
            w.DrawOffset += (lane - w.DrawOffset) * MathF.Min(1f, Dt * Follow);
        }
        // The health bar shows once hurt and follows the health.
        w.BarShown = w.Health < w.Full && w.Full > 0;
        // Fill is worked out again only when the health has changed since the last time.
        if (!w.BarShown || w.Health == w.Shown) return;
        w.Shown = w.Health;
        w.Fill = Math.Clamp(w.Health / (float)w.Full, 0f, 1f);
    }

    private int Cell(Vector2 p)
    {
        // Positions off the map fall into the edge cells. CellsNear clamps the same way, so such
        // walkers are still found.
        var x = Math.Clamp((int)((p.X - min.X) / CellSize), 0, cols - 1);
        var y = Math.Clamp((int)((p.Y - min.Y) / CellSize), 0, rows - 1);
        return y * cols + x;
    }

    /// <summary>The grid cells a circle of radius r around c can reach, with slack for the walkers' own radii.</summary>
    private (int X0, int X1, int Y0, int Y1) CellsNear(Vector2 c, float r) =>
        (Math.Clamp((int)((c.X - r - 0.3f - min.X) / CellSize), 0, cols - 1),
         Math.Clamp((int)((c.X + r + 0.3f - min.X) / CellSize), 0, cols - 1),
         Math.Clamp((int)((c.Y - r - 0.3f - min.Y) / CellSize), 0, rows - 1),
         Math.Clamp((int)((c.Y + r + 0.3f - min.Y) / CellSize), 0, rows - 1));

    /// <summary>
    /// A counting sort of the living walkers by cell: count, sum up to get the starts, then place.
    /// Counts of 2, 0 and 1 give starts 0, 2, 2, 3.
    /// </summary>
    private void Grid()
    {
        Array.Clear(cellStart);
        for (var e = 0; e < walkers.Length; e++)
        {
            // Dead walkers get no cell, so the next overlap step no longer sees them and they drop
            // out of every area they were in.
            var c = walkers[e].Dead ? -1 : Cell(walkers[e].Pos);
            cellOf[e] = c;
            // Counted one slot ahead, so that the running sum below turns each entry into the
            // start of its own cell.
            if (c >= 0) cellStart[c + 1]++;
        }
        for (var c = 0; c < cols * rows; c++) cellStart[c + 1] += cellStart[c];
        // An array kept, not stackalloc: the runtime compiles a method with a stack allocation once, without
        // the profile of its hot loops, and the kernel is to be the floor.
        if (fill.Length != cols * rows) fill = new int[cols * rows];
        // The copy serves as the write position of each cell and is advanced while placing;
        // cellStart itself must stay whole for the lookups.
        Array.Copy(cellStart, fill, cols * rows);
        for (var e = 0; e < walkers.Length; e++)
            if (cellOf[e] >= 0) cellItems[fill[cellOf[e]]++] = e;
    }

    private void Overlaps()
    {
        // Strike areas flash for part of each attack while an enemy is in the tower's reach.
        for (var a = 0; a < areas.Length; a++)
        {
            ref var ar = ref areas[a];
            if (ar.Kind is not (AreaKind.Flame or AreaKind.Shock)) continue;
            ar.Clock += Dt;
            // For a reach area, Owner holds the number of walkers counted in it on the previous
            // tick, since the counts are renewed only in the loop below.
            var striking = ar.Owner >= 0 && areas[ar.Owner].Owner > 0;
            // With nobody in reach the clock is parked at the full period, so the first tick with
            // an enemy starts a new strike at once instead of waiting out a period.
            if (ar.Clock >= ar.Period) ar.Clock = striking ? 0 : ar.Period;
            ar.Active = striking && ar.Clock < ar.Period * TowerTemplates.StrikeShare;
        }
        for (var a = 0; a < areas.Length; a++)
        {
            ref var ar = ref areas[a];
            var row = inside.AsSpan(a * words, words);
            if (!ar.Active)
            {
                // Switched off: everything inside leaves.
                for (var wi = 0; wi < words; wi++)
                    for (var bits = row[wi]; bits != 0; bits &= bits - 1)
                        Leave(ref ar, wi * 64 + BitOperations.TrailingZeroCount(bits));
                // Forgetting who was inside makes the next flash count as a fresh entry, which is
                // how a walker that stays put is hurt once per strike.
                row.Clear();
                continue;
            }
            var seen = 0;
            ForEachNear(ar.Pos, ar.Radius, ref ar, row, ref seen, out var now);
            // Those inside before and not now leave.
            for (var wi = 0; wi < words; wi++)
            {
                // Before 0110 and now 0011 gives 0100: only the third walker left. The loop then
                // takes the set bits one by one, lowest first.
                var gone = row[wi] & ~now[wi];
                for (var bits = gone; bits != 0; bits &= bits - 1) Leave(ref ar, wi * 64 + BitOperations.TrailingZeroCount(bits));
                row[wi] = now[wi];
            }
            if (ar.Kind == AreaKind.Reach) ar.Owner = seen;
        }
        for (var i = 0; i < shotCount; i++)
        {
            ref var p = ref shotList[i];
            // Shots are tested after the areas, with the same removal by swapping in the last one;
            // a shot that hits anything is used up.
            if (HitNear(p.Pos, shotRadius, shooters[p.Tower].Strength)) shotList[i--] = shotList[--shotCount];
        }
    }

    /// <summary>
    /// One buffer shared by all calls of ForEachNear, so its result must be used before the next
    /// call overwrites it.
    /// </summary>
    private ulong[] nowBits = Array.Empty<ulong>();

    private void ForEachNear(Vector2 c, float r, ref Area area, Span<ulong> row, ref int seen, out Span<ulong> now)
    {
        if (nowBits.Length != words) nowBits = new ulong[words];
        now = nowBits;
        now.Clear();
        // Walkers are filed by their centre alone, so the search reaches 0.3 beyond the circle; a
        // walker with a larger radius could be missed.
        var (x0, x1, y0, y1) = CellsNear(c, r);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * cols + x;
                for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                {
                    var e = cellItems[i];
                    var rr = r + walkers[e].Radius;
                    // Compares squares to spare a root; circles that just touch count as
                    // overlapping.
                    if (Vector2.DistanceSquared(c, walkers[e].Pos) > rr * rr) continue;
                    // Walker 130 is bit 2 of word 2.
                    now[e >> 6] |= 1UL << (e & 63);
                    // Row still holds the last step's bits here, because the caller replaces them
                    // only afterwards; that makes Meet run on entry and not on every tick inside.
                    if ((row[e >> 6] & (1UL << (e & 63))) == 0) Meet(ref area, e);
                    seen++;
                }
            }
    }

    /// <summary>
    /// The grid was built before the areas struck, so a walker killed earlier in this step can
    /// still be hit and use up a shot.
    /// </summary>
    private bool HitNear(Vector2 c, float r, int strength)
    {
        var (x0, x1, y0, y1) = CellsNear(c, r);
        var hit = false;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * cols + x;
                for (var i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                {
                    var e = cellItems[i];
                    var rr = r + walkers[e].Radius;
                    if (Vector2.DistanceSquared(c, walkers[e].Pos) > rr * rr) continue;
                    Hurt(e, strength);
                    hit = true; // every enemy it meets in this step is hurt
                }
            }
        return hit;
    }

    private void Meet(ref Area a, int e)
    {
        ref var w = ref walkers[e];
        switch (a.Kind)
        {
            case AreaKind.Waypoint: w.Target++; break;
            case AreaKind.Freeze:
                w.Freezes++;
                // Taken from the starting speed and not the current one, so overlapping freezes do
                // not add up: the last one entered sets the speed, never below 0.15.
                w.Speed = MathF.Max(w.StartSpeed - a.Value, 0.15f);
                break;
            case AreaKind.Flame:
            case AreaKind.Shock:
                Hurt(e, (int)a.Value);
                break;
            case AreaKind.Body:
            case AreaKind.Exit:
            case AreaKind.Reach:
                hits++;
                break;
        }
    }

    private void Leave(ref Area a, int e)
    {
        if (a.Kind != AreaKind.Freeze) return;
        ref var w = ref walkers[e];
        // Speed comes back only on leaving the last freeze area, so each entry counted in Meet
        // needs its matching Leave.
        if (--w.Freezes == 0) w.Speed = w.StartSpeed;
    }

    private void Hurt(int e, int points)
    {
        ref var w = ref walkers[e];
        var left = w.Health - points;
        // A killing blow leaves Health at its last value, so Dead and not Health tells who is
        // alive.
        if (left <= 0) w.Dead = true;
        else w.Health = left;
    }

    private void Recycle()
    {
        // With a stretch set, walkers past its end go back to its start, keeping health and freeze
        // count; areas they stood in let them go on the next overlap step.
        if (stretch is { } road)
        {
            for (var e = 0; e < walkers.Length; e++)
            {
                ref var w = ref walkers[e];
                if (w.Dead || !road.IsPast(w.Target, w.Pos)) continue;
                w.Pos = road.Start;
                w.Target = road.StartTarget;
            }
            return;
        }
        for (var e = 0; e < walkers.Length; e++)
        {
            ref var w = ref walkers[e];
            // On the whole road, only walkers already heading for the exit and within 1.5 units of
            // it are sent back to the spawn point.
            if (w.Dead || w.Target < path.Length || Vector2.Distance(w.Pos, exit) > 1.5f) continue;
            w.Pos = spawn;
            w.Target = 0;
        }
    }
}
