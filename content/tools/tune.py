"""Tunes the campaign's strength against the balance runs, a few numbers for the whole campaign rather than one per
level, so that noise in single battles cannot make neighbouring levels jump apart:

- each region's base strength, moved until the career player (varied plan, retrying, buying shop levels) loses
  the share of its life that region aims at;
- how much stronger a region's last level is than its first (a level's strength rises evenly in between);
- how strong a two-path level is next to a one-path one, moved until both kinds are won about as often.

Usage: python3 content/tools/tune.py [rounds=6] [seeds=5] [jobs=6] [regions=1-8] [param=regions|health] [twopaths=on|off]
It rebuilds the balance tool after every round (the content is embedded in the game library), and writes
content/tools/tune.json and the level files.
"""
import json, os, subprocess, sys, statistics
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
TUNE = os.path.join(ROOT, "content", "tools", "tune.json")
DLL = os.path.join(ROOT, "bench", "CrystalKeep.Balance", "bin", "Release", "net10.0", "CrystalKeep.Balance.dll")
ARGS = dict(a.split("=", 1) for a in sys.argv[1:] if "=" in a)
ROUNDS, SEEDS, JOBS = int(ARGS.get("rounds", 6)), int(ARGS.get("seeds", 5)), int(ARGS.get("jobs", 6))
lo_, hi_ = map(int, ARGS.get("regions", "1-8").split("-"))
REGIONS = list(range(lo_, hi_ + 1))
TOL = 0.02
# What a region's tuning moves: "regions" (enemy counts) or "health" (the factor on every kind's health).
PARAM = ARGS.get("param", "regions")
# Health bites harder than counts: smaller steps.
FAR, NEAR = (1.3, 1.12) if PARAM == "health" else (1.6, 1.25)

sys.path.insert(0, os.path.dirname(__file__))


def target(r):
    """The career player's life lost in region r: 17% in the first, 45% in the last."""
    return 0.17 + 0.04 * (r - 1)


def load():
    t = json.load(open(TUNE)) if os.path.exists(TUNE) else {}
    # per-level factors are set by hand and kept as they are
    return {**t, "regions": t.get("regions", [1.0] * 8), "rise": t.get("rise", 0.4), "twoPaths": t.get("twoPaths", 1.0),
            "levels": t.get("levels", {}), "health": t.get("health", [1.0] * 8), "healthRise": t.get("healthRise", 0.0)}


def regenerate(t):
    json.dump(t, open(TUNE, "w"), indent=1)
    subprocess.run([sys.executable, os.path.join(ROOT, "content", "tools", "levelgen.py"), os.path.join(ROOT, "content", "levels"), "--battles"], check=True)
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "bench", "CrystalKeep.Balance")], check=True, stdout=subprocess.DEVNULL)


def job(args):
    p = subprocess.run(["dotnet", DLL, "job"] + args, capture_output=True, text=True)
    out = []
    for line in p.stdout.splitlines():
        kind, _, body = line.partition(" ")
        if body.startswith("{"):
            out.append(json.loads(body))
    if p.returncode != 0:
        print("job failed:", " ".join(args[:4]), p.stderr.strip().splitlines()[:1], file=sys.stderr)
    return out


def run_all(jobs):
    with ThreadPoolExecutor(JOBS) as ex:
        return [r for rs in ex.map(job, jobs) for r in rs]


def careers(plan="varied"):
    rs = run_all([["career", plan, str(s), "10"] for s in range(1, SEEDS + 1)])
    return rs, shops_met(rs, range(1, SEEDS + 1))


def shops_met(rs, seeds=None):
    """The shop each career (its battles, by seed) had on first entering each level: (seed, level) -> shop."""
    shops = {}
    for s in seeds or sorted({r["Seed"] for r in rs}):
        mine = [r for r in rs if r["Seed"] == s]
        shop = [0, -1, -1, -1, -1, -1, -1, -1]
        for n in range(1, 97):
            first = next((k for k, r in enumerate(mine) if r["Scene"] == n), None)
            if first is not None and first > 0:
                shop = mine[first - 1]["Shop"]
            shops[(s, n)] = shop
    return shops


# The sample levels the auto-player's own checks play, with the +100 starting energy off: levels with the towers
# a player has open there at their first level (won, at most half the life lost), and a mixed defence with every
# kind open at a shop level. A region whose sample fails is held below the strength where it did.
UNLOCK = [0, 3, 8, 13, 17, 25, 31, 2]
SAMPLES = [("greedy", n, ",".join("0" if n >= u else "-1" for u in UNLOCK), True) for n in (1, 2, 7, 12, 16, 24, 29)] \
    + [("varied", n, ",".join([str(l)] * 8), False) for n, l in ((6, 0), (30, 0), (54, 1), (72, 2))]


def samples_failing():
    def one(c):
        plan, n, shop, half = c
        bad = []
        for seed in (1, 2):
            for r in job(["scenes", "scene-plain", plan, str(seed), f"{n}:{shop}"]):
                # a little margin: a level that only just holds on one seed would flip with the next change
                if not r["Won"] or (half and r["Escaped"] > 0.4 * r["Life"]):
                    bad.append(n)
        return bad
    with ThreadPoolExecutor(JOBS) as ex:
        return sorted({n for b in ex.map(one, SAMPLES) for n in b})


def life_lost(r):
    return min(1.0, r["Escaped"] / max(1, r["Life"])) if r["Won"] else 1.0


def region_of(n):
    return (n - 1) // 12 + 1


def two_paths(n):
    return "path2" in json.load(open(os.path.join(ROOT, "content", "levels", f"campaign-{n:02d}.json")))["map"]


def main():
    t = load()
    bounds = {r: [None, None] for r in REGIONS}
    ceiling = {r: None for r in REGIONS}
    regenerate(t)
    for rnd in range(ROUNDS):
        failing = samples_failing()
        for n in failing:
            r = region_of(n)
            if r in REGIONS:
                ceiling[r] = t[PARAM][r - 1] if ceiling[r] is None else min(ceiling[r], t[PARAM][r - 1])
        if failing:
            print(f"  samples failing: {failing}; ceilings {ceiling}", flush=True)
        crs, shops = careers()
        jobs = []
        for s in range(1, SEEDS + 1):
            items = [f"{n}:{','.join(map(str, shops[(s, n)]))}" for n in range(1, 97) if region_of(n) in REGIONS]
            for k in range(0, len(items), 12):
                jobs.append(["scenes", "scene", "varied", str(s)] + items[k:k + 12])
        rs = run_all(jobs)
        json.dump({"tune": t, "careers": crs, "scenes": rs}, open(f"/tmp/tune-round-{rnd + 1}.json", "w"))
        reached = min((max((r["Scene"] for r in crs if r["Seed"] == s and r["Won"]), default=0) for s in range(1, SEEDS + 1)))
        print(f"round {rnd + 1}: every career reaches {reached}", flush=True)
        for r in REGIONS:
            mine = [x for x in crs if region_of(x["Scene"]) == r]
            # A region the careers never reach is judged by the single battles with the shop they had.
            src = mine if len(mine) >= 6 * SEEDS else [x for x in rs if region_of(x["Scene"]) == r]
            m = statistics.mean(life_lost(x) for x in src)
            b = t[PARAM][r - 1]
            lo, hi = bounds[r]
            line = f"  region {r}: life lost {100 * m:.0f}% ({'career' if src is mine else 'scenes'}, target {100 * target(r):.0f}%), strength {b:.3f}"
            # Bounds from earlier rounds go stale as the regions before this one change the shop it is met with.
            if lo is not None and m > target(r) + TOL and b <= lo:
                lo = None
            if hi is not None and m < target(r) - TOL and b >= hi:
                hi = None
            if m < target(r) - TOL:
                lo = b
                b = (lo * hi) ** 0.5 if hi else b * (FAR if m < 0.05 else NEAR)
            elif m > target(r) + TOL:
                hi = b
                b = (lo * hi) ** 0.5 if lo else b / (FAR if m > 0.8 else NEAR)
            if ceiling[r] is not None:
                b = min(b, 0.9 * ceiling[r])
            bounds[r] = [lo, hi]
            t[PARAM][r - 1] = round(b, 4)
            print(line + f" -> {b:.3f}", flush=True)
        # Two-path levels won as often as one-path ones, over the regions that have both.
        one = [x["Won"] for x in rs if not two_paths(x["Scene"])]
        two = [x["Won"] for x in rs if two_paths(x["Scene"])]
        if one and two and ARGS.get("twopaths", "on") == "on":
            gap = statistics.mean(one) - statistics.mean(two)
            if abs(gap) > 0.05:
                t["twoPaths"] = round(t["twoPaths"] * (1 - 0.5 * gap), 4)
            print(f"  one-path won {100 * statistics.mean(one):.0f}%, two-path {100 * statistics.mean(two):.0f}% -> two-path strength {t['twoPaths']:.3f}", flush=True)
        regenerate(t)


if __name__ == "__main__":
    main()
