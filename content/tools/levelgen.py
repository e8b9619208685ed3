"""Drafts the level files: maps from a set of road shapes, build sites beside the road, and the battle values.

Usage: python3 content/tools/levelgen.py content/levels
"""
import json, math, random, sys, os
sys.path.insert(0, os.path.dirname(__file__))
from fmt import dumps

OUT = sys.argv[1] if len(sys.argv) > 1 else "content/levels"

# ---------------------------------------------------------------- geometry

# The field the road and the sites use; the head-up bars cover y above 4.1 and below -3.85.
XMIN, XMAX, YMIN, YMAX = -9.0, 9.0, -3.1, 3.3
SITE_YMIN, SITE_YMAX = -3.15, 3.15
EDGE = 9.35          # spawn portal and exit gate stand this far out
WP_R, ENEMY_R = 0.1, 0.3
MARGIN = 0.25
EXIT_R = 0.4
SITE_CLEAR = 1.0     # site centre to road centre line
SITE_GAP = 1.2       # between site centres


def d_seg(p, a, b):
    ax, ay = a; bx, by = b; px, py = p
    dx, dy = bx - ax, by - ay
    l2 = dx * dx + dy * dy
    t = 0 if l2 == 0 else max(0, min(1, ((px - ax) * dx + (py - ay) * dy) / l2))
    cx, cy = ax + t * dx, ay + t * dy
    return math.hypot(px - cx, py - cy)


def legs(spawn, wps, exit_):
    pts = [spawn] + wps + [exit_]
    return list(zip(pts, pts[1:]))


def check_path(spawn, wps, exit_):
    """The walking rules: an enemy turns at any area of its path's tag, so no leg may pass near another waypoint
    of the same path, and only the final leg may reach the exit."""
    problems = []
    R = WP_R + ENEMY_R + MARGIN
    ls = legs(spawn, wps, exit_)
    n = len(wps)
    for k, (a, b) in enumerate(ls):
        for j, w in enumerate(wps):
            if k < n and j in (k - 1, k):
                continue
            if k == n and j == n - 1:
                continue
            if d_seg(w, a, b) <= R:
                problems.append(f"leg {k} passes waypoint {j}")
        if k < n and d_seg(exit_, a, b) <= EXIT_R + ENEMY_R + MARGIN:
            problems.append(f"leg {k} passes the exit")
    return problems


def path_len(spawn, wps, exit_):
    return sum(math.hypot(b[0] - a[0], b[1] - a[1]) for a, b in legs(spawn, wps, exit_))


# ---------------------------------------------------------------- road shapes (spawn on the left, before mirroring)

TOP, MID, LOW = 2.9, 0.2, -2.7


def s_curve(v):
    return (-EDGE, 2.3), [[(-4.6, 2.3), (-4.6, -1.9), (2.8, -1.9), (2.8, 1.3)]], (EDGE, 1.3)


def serpentine(v, legs_=3):
    xs = [-6.5 + 13.0 * k / (legs_ - 1) for k in range(legs_)]
    ys = [TOP, LOW]
    wps, y = [], TOP
    for k, x in enumerate(xs):
        wps.append((x, y))
        y = LOW if y == TOP else TOP
        wps.append((x, y))
    last = wps.pop()
    # the last vertical leg ends half way, and the road leaves for the gate
    end = (last[0], MID)
    wps.append(end)
    return (-EDGE, TOP), [wps], (EDGE, MID)


def lanes(v, n=3):
    ys = {2: [2.0, -1.7], 3: [TOP, MID, LOW]}[n]
    wps, right = [], True
    for k, y in enumerate(ys):
        if k > 0:
            wps.append((7.4 if not right else -7.4, y))
        if k < len(ys) - 1:
            wps.append((7.4 if right else -7.4, y))
            right = not right
    exit_ = (EDGE if right else -EDGE, ys[-1])
    return (-EDGE, ys[0]), [wps], exit_


def zigzag(v, n=4):
    xs = [-6.6 + 13.2 * k / (n - 1) for k in range(n)]
    wps = [(x, TOP if k % 2 else LOW) for k, x in enumerate(xs)]
    return (-EDGE, TOP), [wps], (EDGE, MID if n % 2 else TOP - 0.3)


def spiral(v):
    return (-EDGE, TOP), [[(7.6, TOP), (7.6, LOW), (-6.6, LOW), (-6.6, MID)]], (4.0, MID)


def staircase(v):
    return (-EDGE, TOP), [[(-5.4, TOP), (-5.4, 1.0), (-1.2, 1.0), (-1.2, -0.9), (3.0, -0.9), (3.0, LOW)]], (EDGE, LOW)


def hook(v):
    # the road crosses itself half way up the long climb
    return (-EDGE, LOW), [[(4.6, LOW), (4.6, TOP), (-6.4, TOP), (-6.4, MID)]], (EDGE, MID)


def comb(v):
    return (-EDGE, MID), [[(-6.2, MID), (-6.2, TOP), (-2.0, TOP), (-2.0, LOW), (2.2, LOW), (2.2, TOP), (6.2, TOP), (6.2, MID)]], (EDGE, MID)


def bends(v):
    # a long sweep with two wide bends: short and direct
    return (-EDGE, 1.6), [[(-3.5, 1.6), (-0.5, -1.8), (5.0, -1.8)]], (EDGE, 1.2)


def diamond(v):
    s, e = (-EDGE, MID), (EDGE, MID)
    return s, [[(-5.8, TOP), (5.8, TOP)], [(-5.8, LOW), (5.8, LOW)]], e


def fork(v):
    s, e = (-EDGE, MID), (EDGE, MID)
    up = [(-6.6, MID), (-6.6, TOP), (-2.0, TOP), (-2.0, 1.3), (2.4, 1.3), (2.4, TOP), (6.6, TOP), (6.6, MID)]
    down = [(-6.6, MID - 0.01), (-6.6, LOW), (-1.0, LOW), (-1.0, -0.9), (3.4, -0.9), (3.4, LOW), (6.6, LOW), (6.6, MID - 0.01)]
    return s, [up, down], e


def cross(v):
    s, e = (-EDGE, MID), (EDGE, MID)
    return s, [[(-5.6, TOP), (5.6, LOW)], [(-5.6, LOW), (5.6, TOP)]], e


def twin_lanes(v):
    # one road along the top and back along the middle, the other straight along the bottom
    s, e = (-EDGE, 1.5), (EDGE, -1.2)
    a = [(-6.8, 1.5), (-6.8, TOP), (6.8, TOP), (6.8, 0.6), (-3.5, 0.6), (-3.5, -1.2)]
    b = [(-6.8, 1.5 - 0.01), (-6.8, LOW), (4.2, LOW), (4.2, -1.2)]
    return s, [a, b], e


def winding(v, rng=None, turns=4):
    """A road of straight legs turning at right angles, always gaining ground toward the gate."""
    rng = rng or random.Random(0)
    y = rng.uniform(LOW, TOP)
    x = -EDGE
    wps = []
    xs = sorted(rng.uniform(-7.4, 7.4) for _ in range(turns))
    # keep the turns apart so no leg grazes another waypoint
    for k in range(1, len(xs)):
        xs[k] = max(xs[k], xs[k - 1] + 2.2)
    xs = [min(7.6, v_) for v_ in xs]
    for xk in xs:
        ny = y
        while abs(ny - y) < 1.6:
            ny = rng.uniform(LOW, TOP)
        wps += [(xk, y), (xk, ny)]
        y = ny
    return (-EDGE, wps[0][1]), [wps], (EDGE, y)


def twin_winding(v, rng=None, turns=2):
    """Two roads from one portal to one gate, one winding through the upper field and one through the lower."""
    rng = rng or random.Random(0)
    ys, ye = rng.uniform(MID - 0.9, MID + 0.9), rng.uniform(MID - 0.9, MID + 0.9)
    def one(lo, hi, x0):
        wps, y = [], ys
        xs = [x0]
        for _ in range(turns * 2 - 1):
            xs.append(min(7.0, xs[-1] + rng.uniform(2.4, 4.2)))
        band = [rng.uniform(lo, hi) for _ in range(turns)]
        for k in range(turns):
            wps += [(xs[2 * k], y), (xs[2 * k], band[k])]
            y = band[k]
            if 2 * k + 1 < len(xs):
                nxt = band[k + 1] if k + 1 < turns else ye
                wps += [(xs[2 * k + 1], y), (xs[2 * k + 1], nxt)] if k + 1 < turns else [(xs[2 * k + 1], y), (xs[2 * k + 1], ye)]
                y = nxt
        return wps
    a = one(MID + 1.3, TOP, rng.uniform(-7.4, -5.4))
    b = one(LOW, MID - 1.3, rng.uniform(-7.4, -5.4))
    return (-EDGE, ys), [a, b], (EDGE, ye)


SHAPES = {
    "s_curve": s_curve, "serpentine3": lambda v: serpentine(v, 3), "serpentine4": lambda v: serpentine(v, 4),
    "lanes2": lambda v: lanes(v, 2), "lanes3": lambda v: lanes(v, 3), "zigzag3": lambda v: zigzag(v, 3),
    "zigzag4": lambda v: zigzag(v, 4), "zigzag5": lambda v: zigzag(v, 5), "spiral": spiral, "staircase": staircase,
    "hook": hook, "comb": comb, "bends": bends, "diamond": diamond, "fork": fork, "cross": cross, "twin": twin_lanes,
    "winding3": lambda v: winding(v, random.Random(3), 3), "winding4": lambda v: winding(v, random.Random(4), 4),
}


def warp(shape, rng, amount):
    """Stretches and shifts a road shape so that levels sharing a shape still walk their own road."""
    s, paths, e = shape
    sx, sy = rng.uniform(0.78, 1.0), rng.uniform(0.8, 1.0)
    ox, oy = rng.uniform(-0.6, 0.6), rng.uniform(-0.4, 0.4)
    bend = rng.uniform(-0.5, 0.5)
    def W(p, edge=False):
        x, y = p
        y2 = (y - MID) * sy + MID + oy + bend * math.sin(x / 3.0)
        if edge:
            return (x, y2)
        return (x * sx + ox + rng.uniform(-amount, amount), y2 + rng.uniform(-amount * 0.6, amount * 0.6))
    return W(s, True), [[W(p) for p in path] for path in paths], W(e, True)


CELL = 0.5
GRID = [(XMIN - 1 + CELL * (i + 0.5), YMIN - 1 + CELL * (j + 0.5)) for i in range(int((XMAX - XMIN + 2) / CELL)) for j in range(int((YMAX - YMIN + 2) / CELL))]


def samples_of(shape, step=0.5):
    """A road as points along it and, for comparing roads quickly, its distance at every cell of a coarse grid."""
    pts = []
    for a, b in all_legs(shape):
        n = max(1, int(math.hypot(b[0] - a[0], b[1] - a[1]) / step))
        pts += [(a[0] + (b[0] - a[0]) * (k + 0.5) / n, a[1] + (b[1] - a[1]) * (k + 0.5) / n) for k in range(n)]
    field = {}
    for g in GRID:
        field[(round((g[0] - XMIN + 1) / CELL - 0.5), round((g[1] - YMIN + 1) / CELL - 0.5))] = min(math.dist(g, q) for q in pts)
    return pts, field


def near(field, p):
    key = (round((p[0] - XMIN + 1) / CELL - 0.5), round((p[1] - YMIN + 1) / CELL - 0.5))
    return field.get(key, 0.0)


def road_distance(a, b):
    """Mean distance from each road's points to the other road, the larger way round: 0 for one road."""
    (pa, fa), (pb, fb) = a, b
    return max(sum(near(fb, p) for p in pa) / len(pa), sum(near(fa, p) for p in pb) / len(pb))


# Every road placed so far, so that no two levels walk the same one.
PLACED = []
DISTINCT = 0.9


def transform(shape, mx, my):
    s, paths, e = shape
    def T(p):
        x, y = p
        return (-x if mx else x, (0.2 - y) if my else y)
    return T(s), [[T(p) for p in path] for path in paths], T(e)


def jitter(shape, rng, amount):
    s, paths, e = shape
    out = []
    for path in paths:
        q = []
        for (x, y) in path:
            q.append((round(x + rng.uniform(-amount, amount), 2), round(y + rng.uniform(-amount * 0.6, amount * 0.6), 2)))
        out.append(q)
    return s, out, e


def clamp_shape(shape):
    s, paths, e = shape
    def C(p):
        return (round(max(XMIN - 0.4, min(XMAX + 0.4, p[0])), 2), round(max(YMIN, min(YMAX, p[1])), 2))
    return s, [[C(p) for p in path] for path in paths], e


# ---------------------------------------------------------------- build sites

def all_legs(shape):
    s, paths, e = shape
    out = []
    for p in paths:
        out += legs(s, p, e)
    return out


def choose_sites(shape, count, rng, reach=2.7):
    s, paths, e = shape
    L = all_legs(shape)
    # samples along the road, for coverage
    samples = []
    for a, b in L:
        n = max(1, int(math.hypot(b[0] - a[0], b[1] - a[1]) / 0.25))
        for k in range(n):
            t = (k + 0.5) / n
            samples.append((a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t))
    cands = []
    y = SITE_YMIN
    while y <= SITE_YMAX + 1e-9:
        x = XMIN + 0.2
        while x <= XMAX - 0.2 + 1e-9:
            p = (round(x, 2), round(y, 2))
            d = min(d_seg(p, a, b) for a, b in L)
            far_ends = math.dist(p, s) > 1.5 and math.dist(p, e) > 1.5
            if SITE_CLEAR <= d <= 2.0 and far_ends:
                cover = sum(1 for q in samples if math.dist(p, q) <= reach)
                cands.append((cover - 4 * max(0, d - 1.3) + rng.uniform(0, 0.8), p))
            x += 0.25
        y += 0.25
    cands.sort(reverse=True)
    chosen, sides = [], []
    def side_of(p):
        a, b = min(L, key=lambda ab: d_seg(p, *ab))
        return (b[0] - a[0]) * (p[1] - a[1]) - (b[1] - a[1]) * (p[0] - a[0]) > 0
    cands = [(sc, p, side_of(p)) for sc, p in cands]
    while len(chosen) < count:
        left = sum(sides)
        want = None
        if len(chosen) >= 2 and left > 0.6 * len(chosen):
            want = False
        elif len(chosen) >= 2 and left < 0.4 * len(chosen):
            want = True
        pick = None
        for sc, p, sd in cands:
            if want is not None and sd != want:
                continue
            if all(math.dist(p, q) >= SITE_GAP for q in chosen):
                pick = (p, sd)
                break
        if pick is None and want is not None:
            for sc, p, sd in cands:
                if all(math.dist(p, q) >= SITE_GAP for q in chosen):
                    pick = (p, sd)
                    break
        if pick is None:
            break
        chosen.append(pick[0]); sides.append(pick[1])
    return chosen


def side_balance(shape, sites):
    """Fraction of sites left of the road (by the nearest leg's direction)."""
    L = all_legs(shape)
    left = 0
    for p in sites:
        a, b = min(L, key=lambda ab: d_seg(p, *ab))
        cross_ = (b[0] - a[0]) * (p[1] - a[1]) - (b[1] - a[1]) * (p[0] - a[0])
        left += cross_ > 0
    return left / max(1, len(sites))


# ---------------------------------------------------------------- the campaign plan

REGIONS = ["Meadow", "Forest", "Desert", "Tundra", "Swamp", "Canyon", "Volcano", "Crystal Caves"]

# Every level's own name, shown after its region and number.
NAMES = [
    ["Willow Ford", "Miller's Crossing", "Clover Hill", "Shepherd's Rest", "Bramble Lane", "Poppy Fields",
     "Old Mill Road", "Harvest Gate", "Brookside", "Hayward Green", "Lark Meadow", "Kingsmeadow"],
    ["Fernhollow", "Mossy Track", "Owl's Reach", "Thornwood", "Elder Glade", "Woodcutter's Path",
     "Deepshade", "Foxden", "Hollow Oak", "Amberleaf", "Wolfrun", "Heart of the Wood"],
    ["Dune Sea", "Sunscar Pass", "Mirage Wells", "Red Mesa", "Scorpion Trail", "Bonewind",
     "Oasis Gate", "Salt Flats", "Sandstone Arch", "Vulture Rock", "Glass Dunes", "Tomb of Kings"],
    ["Frostmere", "Icebound Road", "Whitecrest", "Snowdrift Hollow", "Glacier's Edge", "Rimewater",
     "Pinecold", "Howling Steppe", "Frozen Falls", "Shiverpeak", "Aurora Field", "Winter's Throne"],
    ["Mirewood", "Bog Lantern", "Reedmarsh", "Sunken Path", "Witch's Hollow", "Blackwater",
     "Toadstool Fen", "Fogbank", "Rotten Bridge", "Leech Pools", "Drowned Chapel", "Heart of the Mire"],
    ["Red Gorge", "Echo Ravine", "Eagle's Ledge", "Rockfall Pass", "Dry River", "Copper Cliffs",
     "Narrow Step", "Windcut", "Sunken Mesa", "Broken Bridge", "Hanging Rock", "Canyon Crown"],
    ["Ashfall", "Cinder Road", "Magma Flow", "Obsidian Steps", "Smoke Vents", "Ember Fields",
     "Sulphur Springs", "Lava Moat", "Charred Ridge", "Firemouth", "Basalt Gate", "Mountain's Heart"],
    ["Glimmer Hall", "Prism Tunnel", "Shardway", "Echoing Deep", "Geode Gallery", "Amethyst Run",
     "Lumen Lake", "Quartz Maze", "Starlit Grotto", "Mirror Vault", "Crystal Throne", "The Last Keep"],
]

# Road shape per level, region by region: long winding roads first, shorter and forked ones later.
PLAN = [
    ["s_curve", "lanes2", "serpentine3", "s_curve", "staircase", "lanes3", "zigzag4", "serpentine4", "hook", "spiral", "comb", "lanes3"],
    ["serpentine3", "staircase", "zigzag4", "hook", "lanes3", "spiral", "bends", "comb", "serpentine4", "zigzag5", "s_curve", "diamond"],
    ["lanes3", "hook", "serpentine3", "bends", "spiral", "diamond", "zigzag4", "staircase", "comb", "cross", "serpentine4", "fork"],
    ["zigzag4", "spiral", "diamond", "serpentine3", "hook", "fork", "lanes3", "bends", "cross", "staircase", "zigzag5", "twin"],
    ["comb", "diamond", "spiral", "zigzag3", "fork", "serpentine3", "cross", "hook", "twin", "lanes2", "bends", "fork"],
    ["serpentine4", "cross", "staircase", "fork", "zigzag4", "twin", "hook", "diamond", "spiral", "fork", "bends", "cross"],
    ["twin", "zigzag3", "fork", "spiral", "cross", "diamond", "hook", "twin", "bends", "fork", "zigzag4", "cross"],
    ["fork", "bends", "twin", "cross", "zigzag3", "diamond", "fork", "spiral", "twin", "cross", "s_curve", "fork"],
]

# The wave design. The spawner draws each enemy from the kinds opened so far, and one more kind opens after every
# second wave, so a level's kind list is the order its waves change in. Every level opens with a swarm (goblins:
# cheap, many, one arrow each), brings in the fast kind next (wolves slip past slow-firing towers), then the tough
# one (orcs, later trolls: slow, with the health a heavy bolt is for), and the region's elite last, in the last
# waves. Each third of a region (levels 1-4, 5-8, 9-12) has its own list, a tier up where the region climbs.
G = ["goblin-scout", "goblin-raider", "goblin-skirmisher", "goblin-veteran", "goblin-warchief"]
W = ["wolf-cub", "grey-wolf", "dire-wolf", "iron-wolf", "alpha-wolf"]
O = ["orc-grunt", "orc-warrior", "orc-berserker", "orc-knight", "orc-warlord"]
T = ["cave-troll", "hill-troll", "stone-troll", "armoured-troll", "troll-king"]
X = ["shade", "wraith", "dread-wraith", "wraith-knight", "wraith-lord"]
WAVES = [
    # Meadow: goblins, then cubs; an orc grunt in the second third is the first enemy an archer cannot stop alone.
    [[G[0], G[1], W[0], W[1], G[2]], [G[1], O[0], W[1], O[0], G[2]], [G[2], O[0], W[2], O[1], G[3]]],
    # Forest: the wolves' home, with orcs coming through the trees.
    [[G[1], W[1], O[0], W[2], G[3]], [G[2], W[2], O[0], W[3], O[1], G[4]], [G[3], W[3], O[1], W[4], O[2], G[4]]],
    # Desert: orc war bands, the first troll at the end.
    [[G[2], W[2], O[1], G[3], O[2], T[0]], [G[3], W[2], O[1], W[3], O[2], T[0]], [G[4], W[4], O[2], T[0], O[3], T[1]]],
    # Tundra: trolls join the orcs, the first shades in the snow.
    [[G[4], W[4], O[2], T[0], O[3], X[0], T[1]], [G[4], W[4], O[3], T[1], X[0], O[4], T[2]],
     [G[4], W[4], O[3], T[1], X[0], T[2], X[1], O[4]]],
    # Swamp: trolls and wraiths out of the fog.
    [[G[4], W[4], O[3], T[1], X[0], T[2], X[1], O[4]], [G[4], W[4], O[4], T[2], X[1], T[3], X[2], O[4]],
     [W[4], G[4], O[4], T[2], X[1], T[3], X[2], T[4]]],
    # Canyon: war bands of orc lords and trolls.
    [[W[4], O[3], O[4], T[2], X[1], T[3], X[2], T[4], X[3]], [W[4], O[4], T[2], X[1], T[3], X[2], T[4], X[3], X[3]],
     [W[4], O[4], T[3], X[2], T[3], X[3], T[4], X[4], X[4]]],
    # Volcano: the wraith hosts.
    [[W[4], O[4], T[2], X[1], T[3], X[2], T[4], X[3], X[4], X[4]], [W[4], O[4], T[3], X[2], T[3], X[3], T[4], X[4], X[4], X[4]],
     [W[4], O[4], T[3], X[2], T[4], X[3], T[4], X[4], X[4], X[4]]],
    # Crystal Caves: everything at its strongest.
    [[W[4], O[4], X[1], T[3], X[2], T[4], X[3], X[4], X[4], X[4], T[4]], [W[4], O[4], X[2], T[3], X[3], T[4], X[4], X[4], T[4], X[4], T[4]],
     [W[4], O[4], X[2], T[4], X[3], T[4], X[4], X[4], T[4], X[4], T[4]]],
]


# Levels with a design of their own. Bramble Lane (Meadow 5) is a narrow pass with few plinths where the first orc
# warriors come in numbers: arrows alone cannot hold it, a crossbow's heavy bolts can.
SPECIAL = {
    5: dict(sites=7, kinds=[G[1], O[0], O[1], O[1]], add=6, wait=1.6),
}

# Levels that open with a war band of tough kinds against a thin purse: the first waves meet the starting energy
# before kills have paid for much, and a tough kind is a poor payer for its health, so the defence has to be
# built in the right order or the band walks through. A stream thicker than one enemy per body length is no
# harder (a shot hurts every enemy it touches), so the pressure is set by the kind, the first wave's count and
# the starting energy. Per level: the first kind of its list, the first wave's count, the starting energy.
BANDS = {
    3: (O[0], 7, 100), 4: (O[1], 5, 100), 8: (O[1], 9, 150), 9: (O[1], 18, 100), 10: (O[1], 12, 150), 11: (O[1], 9, 100),
    13: (O[2], 8, 200), 14: (O[1], 6, 150), 15: (O[2], 6, 200), 17: (O[2], 4, 150), 18: (O[2], 4, 200), 19: (O[1], 7, 150),
    20: (O[1], 19, 150), 21: (O[1], 15, 100), 22: (O[2], 11, 200), 23: (O[2], 3, 150),
}

# Per region: waves (first level), first wave, growth, cap, spawn interval (first, last level), batch, lives, energy.
REGION = {
    1: dict(waves=4, start=4, add=0, cap=20, wait=(2.6, 2.2), batch=1, lives=15, energy=150),
    2: dict(waves=5, start=5, add=1, cap=30, wait=(2.3, 2.0), batch=1, lives=15, energy=200),
    3: dict(waves=6, start=6, add=1, cap=36, wait=(2.2, 1.8), batch=2, lives=18, energy=260),
    4: dict(waves=7, start=7, add=2, cap=42, wait=(2.0, 1.7), batch=2, lives=16, energy=320),
    5: dict(waves=8, start=8, add=2, cap=48, wait=(1.9, 1.6), batch=2, lives=15, energy=380),
    6: dict(waves=9, start=8, add=3, cap=54, wait=(1.8, 1.5), batch=3, lives=15, energy=310),
    7: dict(waves=10, start=9, add=3, cap=60, wait=(1.7, 1.4), batch=3, lives=11, energy=400),
    8: dict(waves=11, start=10, add=4, cap=60, wait=(1.6, 1.3), batch=3, lives=12, energy=600),
}

# The strengths the balance runs settled on (tune.py writes them): a base per region, how much stronger a
# region's last level is than its first, a two-path level next to a one-path one, and a factor for the odd level
# whose road plays out of line with its neighbours. They scale enemy counts.
TUNE_FILE = os.path.join(os.path.dirname(__file__), "tune.json")
TUNE = json.load(open(TUNE_FILE)) if os.path.exists(TUNE_FILE) else {}


def strength(r, i, two_paths):
    base = TUNE.get("regions", [1.0] * 8)[r - 1]
    k = base * (1 + TUNE.get("rise", 0.0) * (i - 1) / 11)
    # A road that plays far harder or easier than its place in the region asks for is set apart by hand.
    k *= TUNE.get("levels", {}).get(str(12 * (r - 1) + i), 1.0)
    return k * (TUNE.get("twoPaths", 1.0) if two_paths else 1.0)


def health(r, i):
    """The factor on every kind's health in level i of region r: where a region's kinds have reached their top
    tiers, tougher enemies rather than more of them (a thicker stream pays the defence more and is no harder)."""
    base = TUNE.get("health", [1.0] * 8)[r - 1]
    # a region at its kinds' own health rises through counts alone
    rise = 1 + TUNE.get("healthRise", 0.0) * (i - 1) / 11 if base != 1.0 else 1.0
    # and a factor of the level's own, where its road or kinds play out of line with its neighbours
    own = TUNE.get("levelHealth", {}).get(str(12 * (r - 1) + i), 1.0)
    return round(base * rise * own, 3)


# All 25 kinds from the weakest to the strongest.
RANKED = ["goblin-scout", "wolf-cub", "goblin-raider", "grey-wolf", "goblin-skirmisher", "orc-grunt", "dire-wolf",
          "goblin-veteran", "orc-warrior", "iron-wolf", "goblin-warchief", "orc-berserker", "alpha-wolf", "cave-troll",
          "orc-knight", "shade", "hill-troll", "orc-warlord", "wraith", "stone-troll", "dread-wraith",
          "armoured-troll", "wraith-knight", "troll-king", "wraith-lord"]


def reachable(change, total_waves, arcade):
    k = change
    for w in range(total_waves):
        if (arcade and w > 11) or w % 2 == 0:
            k += 1
    return k


def kinds_for(r, i, count):
    """The first kinds of the design for level i of region r, as many as its waves open."""
    design = WAVES[r - 1][(i - 1) // 4]
    return [design[min(len(design) - 1, k)] for k in range(count)]


def battle_for(n, r, i, two_paths):
    """The battle values of campaign level n (region r, i-th of the region)."""
    R = REGION[r]
    k = strength(r, i, two_paths)
    finale = i == 12
    waves = R["waves"] + (i - 1) // 4 + (1 if finale else 0)
    # The first wave grows slower than the rest: it meets the starting energy alone, before any kill has paid.
    start = max(1, round((R["start"] + (i - 1) // 4) * k ** 0.5))
    add_on = max(0, round((R["add"] + (1 if i > 6 else 0)) * k))
    allowed = max(start, round((R["cap"] + i // 2) * k))
    w0, w1 = R["wait"]
    # A stronger level also sends its batches closer together: a trickle never gets past a defence, however long.
    wait = round(max(0.35, (w0 + (w1 - w0) * (i - 1) / 11) / k ** 0.6), 2)
    count = reachable(1, waves, False)
    kinds = kinds_for(r, i, count)
    energy = R["energy"]
    if n in BANDS:
        kinds[0], start, energy = BANDS[n]
    special = SPECIAL.get(n, {})
    kinds = special.get("kinds", kinds)
    add_on = special.get("add", add_on)
    wait = special.get("wait", wait)
    b = {
        "totalWaves": waves, "TotalEnemies": start, "AddOnToEachWave": add_on, "TotalAllowedEnemies": allowed,
        "waitingTime": wait, "enemiesPerSpawn": R["batch"], "HowManyLifPoints": R["lives"],
        "startingEnergy": energy,
        "ChangeNumberOfEnemies": 1, "NavigationUpdate": 0.005, "IsLastLevel": False, "enemies": kinds,
    }
    h = health(r, i)
    if h != 1.0:
        b["enemyHealth"] = h
    # Where a region's stream of enemies would pay for more towers than its sites hold, each kill pays less: energy
    # stays the limit, and cheap towers and money towers keep their place.
    pay = round(TUNE.get("reward", [1.0] * 8)[r - 1], 3)
    if pay != 1.0:
        b["enemyReward"] = pay
    # The level's elite (the last kind its waves open) tougher again: it comes in the last waves, when the sites are
    # full and the kills no longer build the defence, so what gets through is bounded by how many elites come.
    e = round(TUNE.get("elite", [1.0] * 8)[r - 1] * TUNE.get("levelElite", {}).get(str(n), 1.0), 3)
    if e != 1.0 and n != 96:
        b["eliteHealth"] = e
    if n == 96:
        # The finale marches every kind past in order, weakest first, in one long wave: the sequential spawner
        # carries on into the next wave, so more waves would clear or skip part of the parade.
        per = max(2, round(8 * k))
        # the whole parade leaves the portal within about three minutes
        b["waitingTime"] = round(max(0.35, min(wait, 180 / (25 * per))), 2)
        b.update({"totalWaves": 0, "TotalEnemies": 25 * per, "AddOnToEachWave": 0, "TotalAllowedEnemies": 25 * per,
                  "IsLastLevel": True, "TotalEnemiesPerWave": per, "enemies": RANKED})
    return b


def site_count(n, r, i, two_paths):
    if "sites" in SPECIAL.get(n, {}):
        return SPECIAL[n]["sites"]
    if n == 1:
        return 14
    base = {1: 13, 2: 12, 3: 12, 4: 12, 5: 13, 6: 14, 7: 15, 8: 16}[r]
    return base + (2 if two_paths else 0)


def make_map(shape_name, seed, count, own_road=True):
    """A road of the planned shape and its build sites. A campaign level walks a road of its own, unlike any
    placed before; arcade stages keep their shapes as drawn."""
    rng = random.Random(seed)
    why = {}
    for attempt in range(400 if own_road else 200):
        mx, my = rng.random() < 0.5, rng.random() < 0.5
        if seed == 1:
            mx = my = False
        name = shape_name
        if own_road and attempt >= 150:
            # the planned shape has no room left: a winding road (or pair of roads) of its own
            name = "winding" if len(SHAPES[shape_name](None)[1]) == 1 else "twin_winding"
        if name == "winding":
            sh = winding(None, rng, rng.choice([3, 4]))
        elif name == "twin_winding":
            sh = twin_winding(None, rng, rng.choice([1, 2, 2, 3]))
        else:
            sh = SHAPES[name](None)
        sh = transform(sh, mx, my)
        if own_road and seed != 1:
            sh = clamp_shape(warp(sh, rng, 0.6 if attempt < 250 else 0.3))
        else:
            sh = clamp_shape(jitter(sh, rng, 0.35 if attempt < 100 else 0.1))
        s, paths, e = sh
        problems = [p for path in paths for p in check_path(s, path, e)]
        if problems:
            why["road"] = why.get("road", 0) + 1
            continue
        pts = samples_of(sh) if own_road else None
        # two roads cover more of the field, so they sit nearer any other road
        limit = DISTINCT if len(paths) == 1 else 0.55 * DISTINCT
        if own_road and any(road_distance(pts, q) < limit for q in PLACED):
            why["like another level's road"] = why.get("like another level's road", 0) + 1
            continue
        sites = choose_sites(sh, count, rng)
        if len(sites) < count:
            why["sites"] = why.get("sites", 0) + 1
            continue
        bal = side_balance(sh, sites)
        if not 0.2 <= bal <= 0.8:
            why["sides"] = why.get("sides", 0) + 1
            continue
        if own_road:
            PLACED.append(pts)
        return sh, sites
    raise SystemExit(f"no layout for {shape_name} seed {seed}: {why}")


def pt(p):
    return [round(p[0], 2), round(p[1], 2)]


def write(name, data):
    with open(os.path.join(OUT, name), "w") as f:
        f.write(dumps(data) + "\n")


def campaign():
    for r in range(1, 9):
        for i in range(1, 13):
            n = 12 * (r - 1) + i
            shape_name = PLAN[r - 1][i - 1]
            two = SHAPES[shape_name](None)[1].__len__() > 1
            sh, sites = make_map(shape_name, n, site_count(n, r, i, two))
            s, paths, e = sh
            m = {"spawn": pt(s), "exit": pt(e), "path1": [pt(p) for p in paths[0]]}
            if two:
                m["path2"] = [pt(p) for p in paths[1]]
            m["buildSites"] = [pt(p) for p in sorted(sites, key=lambda q: (-q[1], q[0]))]
            data = {"scene": n, "name": f"{REGIONS[r - 1]} {i} · {NAMES[r - 1][i - 1]}", "region": r, "map": m, "battle": battle_for(n, r, i, two)}
            write(f"campaign-{n:02d}.json", data)


def battles_only():
    """Rewrites the battle values of the campaign files in place, keeping their maps and names."""
    for r in range(1, 9):
        for i in range(1, 13):
            n = 12 * (r - 1) + i
            path = os.path.join(OUT, f"campaign-{n:02d}.json")
            data = json.load(open(path))
            data["battle"] = battle_for(n, r, i, "path2" in data["map"])
            write(f"campaign-{n:02d}.json", data)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    if "--battles" in sys.argv:
        battles_only()
    else:
        # The arcade stages were drafted here once and are tuned by hand since: their files are the source.
        campaign()
