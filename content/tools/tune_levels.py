"""Tunes each level's own health factor (tune.json "levelHealth"; with key=levelElite its elite's, with key=levels its counts) in the regions given, so that a career player
meets each level with the life loss its place asks for: the region's aim (as tune.py sets it), a little less at the
region's start and more at its end. A level lost on some seed is eased first: a wall costs more than a dull level.

Usage: python3 content/tools/tune_levels.py [rounds=6] [seeds=5] [jobs=6] [regions=5-8] [plans=varied,greedy] [under=0.04] [key=levelHealth|levelElite|levels] [top=6] [freeze=0] [only=N,N,...]
       [behind=0] [also=DUMP,DUMP,...]

With behind=K every level is also played with the shop its career had K levels before (the kinds open where it is,
at the levels bought by then): a player a few buys behind must still win it, so a level that only holds with the
one buy the careers happened to make is eased like one lost on a seed. With also=DUMP,... (the battle dumps of
earlier careers, BALANCE_DUMP files of the report) every level is also played with the shops those careers met it
with: the levels must hold on every path the shop has taken, so the next pass does not undo the last.
"""
import json, os, statistics, sys
sys.path.insert(0, os.path.dirname(__file__))
import tune  # noqa: E402  (shares the runs and the aims)

# The levels the auto-player's own checks play keep their factor: they are set by hand against those checks.
SAMPLE_LEVELS = {n for _, n, _, _ in tune.SAMPLES}
SPREAD = 0.12  # aim at a region's first level this much under its aim, at its last this much over
# What moves: each level's health factor ("levelHealth"), its elite's ("levelElite", the last kind its waves open) or its
# counts ("levels").
KEY = tune.ARGS.get("key", "levelHealth")
FAR, TOP = {"levelElite": (1.35, 6.0), "levels": (1.3, 4.0)}.get(KEY, (1.15, 3.0))
TOP = float(tune.ARGS.get("top", TOP))
# freeze=1: the careers (and so the shop each level is met with) are played in the first round only
FREEZE = tune.ARGS.get("freeze", "0") == "1"
# behind=K: each level is also played with the shop its career had K levels before
BEHIND = int(tune.ARGS.get("behind", 0))
# only=N,N,...: tune just these levels (the others keep their factor)
ONLY = {int(x) for x in tune.ARGS["only"].split(",")} if "only" in tune.ARGS else None
# also=DUMP,...: earlier careers whose shops each level must hold with too
ALSO = [f for f in tune.ARGS.get("also", "").split(",") if f]


# a little under the region's aim: a level's loss swings with the seed, and a loss on one seed costs a replay
UNDER = float(tune.ARGS.get("under", 0.04))


def aim(n):
    r, i = tune.region_of(n), (n - 1) % 12 + 1
    return tune.target(r) - UNDER + SPREAD * ((i - 1) / 11 - 0.5)


def behind_shop(shops, s, n):
    """The kinds open at level n at the levels its career had bought BEHIND levels before."""
    now, then = shops[(s, n)], shops[(s, max(1, n - BEHIND))]
    return [x if x < 0 else min(x, max(0, then[k])) for k, x in enumerate(now)]


def dumped_shops(path, plan):
    """The shop each career of a battle dump met each level with, as tune.careers gives it."""
    rs = []
    for line in open(path):
        kind, _, rest = line.partition(" ")
        if kind == "career" and (r := json.loads(rest))["Plan"] == plan:
            rs.append(r)
    return tune.shops_met(rs)


def scene_jobs(plan, shops):
    """Jobs playing each level of the tuned regions once per seed with the shop given for it: (seed, level) -> shop."""
    jobs = []
    for s in range(1, tune.SEEDS + 1):
        items = [f"{n}:{','.join(map(str, shops[(s, n)]))}" for n in range(1, 97) if tune.region_of(n) in tune.REGIONS and (s, n) in shops]
        for k in range(0, len(items), 12):
            jobs.append(["scenes", "scene", plan, str(s)] + items[k:k + 12])
    return jobs


def main():
    t = tune.load()
    own = {int(k): v for k, v in t.get(KEY, {}).items()}
    plans = tune.ARGS.get("plans", "varied").split(",")
    bounds, careers = {}, {}
    # the shops of earlier careers, each (seed, level) and shop once
    earlier = [dumped_shops(f, plans[0]) for f in ALSO]
    tune.regenerate(t)
    for rnd in range(tune.ROUNDS):
        crs, rs = {}, {}
        for plan in plans:
            # With frozen shops a level's battles depend on its own factor only, so each level settles instead of
            # following the swings of every other level through the crystals a career earns.
            if rnd == 0 or not FREEZE:
                careers[plan] = tune.careers(plan)
            crs[plan], shops = careers[plan]
            rs[plan] = tune.run_all(scene_jobs(plan, shops))
        # the same levels with other shops: a few buys behind, and the shops earlier careers met them with
        shops = careers[plans[0]][1]
        other = []
        if BEHIND:
            other.append({(s, n): behind_shop(shops, s, n) for (s, n) in shops})
        other += earlier
        jobs = []
        for i, these in enumerate(other):
            # a shop the careers have, or an earlier set already plays, adds nothing
            new = {k: v for k, v in these.items() if k in shops and v != shops[k] and all(o.get(k) != v for o in other[:i])}
            jobs += scene_jobs(plans[0], new)
        back = tune.run_all(jobs)
        json.dump({"tune": t, "careers": crs, "scenes": rs}, open(f"/tmp/tune-levels-{rnd + 1}.json", "w"))
        for plan in plans:
            reached = min((max((r["Scene"] for r in crs[plan] if r["Seed"] == s and r["Won"]), default=0) for s in range(1, tune.SEEDS + 1)))
            print(f"round {rnd + 1}, {plan}: every career reaches {reached}; region life lost " + " ".join(
                f"{100 * statistics.mean(tune.life_lost(x) for x in crs[plan] if tune.region_of(x['Scene']) == r):.0f}%"
                for r in range(1, 9) if any(tune.region_of(x['Scene']) == r for x in crs[plan])), flush=True)
        print("  single battles, " + plans[0] + ": region life lost " + " ".join(
            f"{100 * statistics.mean(tune.life_lost(x) for x in rs[plans[0]] if tune.region_of(x['Scene']) == r):.0f}%"
            for r in range(1, 9) if any(tune.region_of(x['Scene']) == r for x in rs[plans[0]])), flush=True)
        line = []
        for n in sorted({x["Scene"] for x in rs[plans[0]] if ONLY is None or x["Scene"] in ONLY} - SAMPLE_LEVELS):
            got = [x for x in rs[plans[0]] if x["Scene"] == n]
            m = statistics.mean(tune.life_lost(x) for x in got)
            # a loss on any plan's battle counts
            lost = sum(not x["Won"] for p in plans for x in rs[p] if x["Scene"] == n)
            behind_lost = sum(not x["Won"] for x in back if x["Scene"] == n)
            lost += behind_lost
            f = own.get(n, 1.0)
            lo, hi = bounds.get(n, (None, None))
            if lost > 0:
                # lost on a seed: the outcome flips with the seed, or the level walls; ease it whatever the mean says
                hi, lo = f, None
                f = f / (1.15 if lost > 1 else 1.07)
            elif m > aim(n) + 0.04:
                hi = f
                f = (lo * f) ** 0.5 if lo else f / (1.12 if m > 0.6 else 1.05)
            elif m < aim(n) - 0.04:
                lo = f
                f = (f * hi) ** 0.5 if hi else f * (FAR if m < 0.05 else 1.06)
            # bounds go stale as the shop a career meets the level with changes
            if lo and hi and hi / lo < 1.02:
                lo = hi = None
            bounds[n] = (lo, hi)
            own[n] = round(min(TOP, max(0.4, f)), 4)
            line.append(f"{n}:{100 * m:.0f}%{'L' * (lost - behind_lost)}{'B' * behind_lost}->{own[n]:.2f}")
        print("  " + " ".join(line), flush=True)
        t[KEY] = {str(k): v for k, v in sorted(own.items())}
        tune.regenerate(t)


if __name__ == "__main__":
    main()
