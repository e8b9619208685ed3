"""Tunes each campaign level's strength against the balance runs: the career player (varied plan, with the shop
levels a career has at that level) should lose a share of its life that rises through the campaign.

Usage: python3 content/tools/tune.py [rounds=4] [seeds=3] [jobs=6] [levels=1-96]
It rebuilds the balance tool after every round (the content is embedded in the game library), plays every level
on each seed, moves each level's strength toward its target and writes content/tools/tune.json and the levels.
"""
import json, os, subprocess, sys, statistics
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
TUNE = os.path.join(ROOT, "content", "tools", "tune.json")
DLL = os.path.join(ROOT, "bench", "CrystalKeep.Balance", "bin", "Release", "net10.0", "CrystalKeep.Balance.dll")
ARGS = dict(a.split("=", 1) for a in sys.argv[1:] if "=" in a)
ROUNDS, SEEDS, JOBS = int(ARGS.get("rounds", 4)), int(ARGS.get("seeds", 3)), int(ARGS.get("jobs", 6))
lo_, hi_ = map(int, ARGS.get("levels", "1-96").split("-"))
LEVELS = list(range(lo_, hi_ + 1))
TOL = 0.06


def target(n):
    r, i = (n - 1) // 12 + 1, (n - 1) % 12 + 1
    return 0.15 + 0.035 * (r - 1) + 0.06 * (i - 1) / 11


def regenerate(strength):
    json.dump({str(k): round(v, 3) for k, v in sorted(strength.items())}, open(TUNE, "w"), indent=1)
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


def careers():
    rs = run_all([["career", "varied", str(s), "10"] for s in range(1, SEEDS + 1)])
    shops = {}
    for s in range(1, SEEDS + 1):
        mine = [r for r in rs if r["Seed"] == s]
        shop = [0, -1, -1, -1, -1, -1, -1, -1]
        for n in range(1, 97):
            first = next((k for k, r in enumerate(mine) if r["Scene"] == n), None)
            if first is not None and first > 0:
                shop = mine[first - 1]["Shop"]
            shops[(s, n)] = shop
    return rs, shops


def life_lost(r):
    return min(1.0, r["Escaped"] / max(1, r["Life"])) if r["Won"] else 1.0


def main():
    strength = {int(k): v for k, v in json.load(open(TUNE)).items()} if os.path.exists(TUNE) else {}
    bounds = {n: [None, None] for n in LEVELS}
    regenerate(strength)
    for rnd in range(ROUNDS):
        crs, shops = careers()
        jobs = []
        for s in range(1, SEEDS + 1):
            items = [f"{n}:{','.join(map(str, shops[(s, n)]))}" for n in LEVELS]
            for k in range(0, len(items), 8):
                jobs.append(["scenes", "scene", "varied", str(s)] + items[k:k + 8])
        rs = run_all(jobs)
        json.dump({"careers": crs, "scenes": rs}, open(f"/tmp/tune-round-{rnd + 1}.json", "w"))
        moved = 0
        for n in LEVELS:
            mine = [r for r in rs if r["Scene"] == n]
            if not mine:
                continue
            m = statistics.mean(life_lost(r) for r in mine)
            t = target(n)
            s = strength.get(n, 1.0)
            lo, hi = bounds[n]
            if m < t - TOL:
                lo = s
                # nothing got through at all: no telling how far off, so step boldly
                s = (s + hi) / 2 if hi else s * (2.0 if m < 0.02 else 1.4)
            elif m > t + TOL:
                hi = s
                s = (lo + s) / 2 if lo else s / 1.5
            else:
                continue
            bounds[n] = [lo, hi]
            strength[n] = max(0.25, min(8.0, s))
            moved += 1
        reached = max((r["Scene"] for r in crs if r["Won"]), default=0)
        print(f"round {rnd + 1}: careers reach {reached}; {moved} levels moved", flush=True)
        for r in range(1, 9):
            lv = [n for n in LEVELS if (n - 1) // 12 + 1 == r]
            ms = [statistics.mean(life_lost(x) for x in rs if x["Scene"] == n) for n in lv if any(x["Scene"] == n for x in rs)]
            if ms:
                print(f"  region {r}: life lost {100 * statistics.mean(ms):.0f}% (target {100 * statistics.mean(target(n) for n in lv):.0f}%), "
                      f"strength {min(strength.get(n, 1) for n in lv):.2f}..{max(strength.get(n, 1) for n in lv):.2f}", flush=True)
        regenerate(strength)


if __name__ == "__main__":
    main()
