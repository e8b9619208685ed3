"""Tunes the regions one after another, each with the regions before it held, so the shop a career player meets a
region with stays put while that region is tuned (tune.py moves every region at once, and a change to one region
moves the crystals, and so the shops, of every region after it).

For each region in turn its count factor ("regions" in tune.json; param=health: its health factor, param=elite: its
elites' factor) is moved until the career player (varied plan) loses the region's aim with no level needing more
than two replays. With unspent=X the region's kill reward factor ("reward") is moved too, until the median battle
there ends with at most X of the energy it earned unspent.

Usage: python3 content/tools/tune_regions.py [regions=3-8] [iters=6] [seeds=5] [jobs=6] [param=regions|health|elite]
       [aims=16,19,22,26,30,34,38,42] [tol=0.02] [unspent=0.3]
"""
import os, statistics, sys
sys.path.insert(0, os.path.dirname(__file__))
import tune  # noqa: E402  (shares the runs)

AIMS = [float(a) / 100 for a in tune.ARGS["aims"].split(",")] if "aims" in tune.ARGS else [tune.target(r) for r in range(1, 9)]
TOL = float(tune.ARGS.get("tol", 0.02))
UNSPENT = float(tune.ARGS["unspent"]) if "unspent" in tune.ARGS else None
ITERS = int(tune.ARGS.get("iters", 6))
PARAM = tune.ARGS.get("param", "regions")
# steps shrink as a region closes in; health and elites bite harder than counts
STEPS = [1.1, 1.06, 1.04, 1.03, 1.02] if PARAM in ("health", "elite") else [1.25, 1.15, 1.09, 1.05, 1.03]


def measure(crs, r):
    """Life lost, most replays of one level and median unspent share of region r's battles (lost if barely reached)."""
    mine = [x for x in crs if tune.region_of(x["Scene"]) == r]
    if len(mine) < 12 * tune.SEEDS * 0.8:
        return 1.0, 99, 0.0
    tries = {}
    for x in mine:
        tries[(x["Seed"], x["Scene"])] = tries.get((x["Seed"], x["Scene"]), 0) + 1
    return statistics.mean(tune.life_lost(x) for x in mine), max(tries.values()) - 1, statistics.median(x["Unspent"] for x in mine)


def main():
    t = tune.load()
    t.setdefault("reward", [1.0] * 8)
    for r in tune.REGIONS:
        aim = AIMS[r - 1]
        lo = hi = None
        best = None
        for it in range(ITERS):
            tune.regenerate(t)
            crs, _ = tune.careers("varied")
            m, replays, unspent = measure(crs, r)
            b, pay = t[PARAM][r - 1], t["reward"][r - 1]
            print(f"region {r}, try {it + 1}: {PARAM} {b:.4f}, reward {pay:.3f}: life lost {100 * m:.1f}% (aim {100 * aim:.0f}%), "
                  f"most replays {replays}, unspent {100 * unspent:.0f}%", flush=True)
            miss = abs(m - aim) + (0.5 if replays > 2 else 0) + (max(0, unspent - UNSPENT) if UNSPENT else 0)
            if best is None or miss < best[0]:
                best = (miss, b, pay)
            life_ok = abs(m - aim) <= TOL and replays <= 2
            if life_ok and (UNSPENT is None or unspent <= UNSPENT):
                break
            step = STEPS[min(it, len(STEPS) - 1)]
            if replays > 2 or m > aim + TOL:
                hi = b
                b = (lo * b) ** 0.5 if lo else b / step
            elif m < aim - TOL:
                lo = b
                b = (hi * b) ** 0.5 if hi else b * step
            if UNSPENT is not None:
                # a cheaper kill changes how hard the region plays: the bounds on the other factor go stale
                if unspent > UNSPENT:
                    pay, lo, hi = pay * (0.85 if unspent > UNSPENT + 0.15 else 0.93), None, None
                elif unspent < UNSPENT - 0.12 and pay < 1.0:
                    pay, lo, hi = min(1.0, pay * 1.07), None, None
            t[PARAM][r - 1], t["reward"][r - 1] = round(b, 4), round(pay, 3)
        else:
            # no try met the aim: keep the closest
            t[PARAM][r - 1], t["reward"][r - 1] = round(best[1], 4), round(best[2], 3)
        print(f"region {r}: {PARAM} {t[PARAM][r - 1]}, reward {t['reward'][r - 1]}", flush=True)
    tune.regenerate(t)


if __name__ == "__main__":
    main()
