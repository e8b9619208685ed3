"""Plays one arcade stage as the balance report does (the varied plan, every kind open at shop levels 1, 2 and 3,
seeds 1..5) once for each candidate change of its file, and prints per difficulty the life lost (and battles won) at
each shop level, the mean over the levels (what the report's stage-to-stage steps compare) and the median unspent
energy. The stage file is put back as it was at the end: a candidate worth keeping is written in by hand.

Usage: python3 content/tools/tune_arcade.py STAGE [jobs=5] [seeds=5] 'CHANGE' ['CHANGE' ...]

Each CHANGE is a Python statement on d, the stage file's JSON, for example
    "d['difficulties']['hard']['totalWaves'] = 7"    or    "d['battle']['eliteHealth'] = 2.7"
and "pass" plays the file as it stands.
"""
import json, os, re, subprocess, sys
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
BENCH = os.path.join(ROOT, "bench", "CrystalKeep.Balance")
DLL = os.path.join(BENCH, "bin", "Release", "net10.0", "CrystalKeep.Balance.dll")
FIRST_ARCADE_SCENE = 97  # stage 1 easy; each stage's easy, medium and hard follow in that order
DIFFICULTIES = ["easy", "medium", "hard"]

OPTION = re.compile(r"^(jobs|seeds)=(\d+)$")
ARGS = {m[1]: m[2] for a in sys.argv[2:] if (m := OPTION.match(a))}
CHANGES = [a for a in sys.argv[2:] if not OPTION.match(a)]
JOBS = int(ARGS.get("jobs", 5))
SEEDS = int(ARGS.get("seeds", 5))


def build():
    return subprocess.run(["dotnet", "build", "-c", "Release", BENCH], capture_output=True, text=True)


def job(args):
    p = subprocess.run(["dotnet", DLL, "job"] + args, capture_output=True, text=True)
    if p.returncode != 0:
        print("job failed:", " ".join(args[:4]), p.stderr.strip().splitlines()[:1], file=sys.stderr)
    return [json.loads(line.split(" ", 1)[1]) for line in p.stdout.splitlines() if " {" in line]


def play(scenes):
    jobs = [["scenes", "arcade", "varied", str(seed)] + [f"{sc}:{','.join([str(level)] * 8)}" for sc in scenes]
            for level in range(3) for seed in range(1, SEEDS + 1)]
    with ThreadPoolExecutor(JOBS) as ex:
        return [r for rs in ex.map(job, jobs) for r in rs]


def main():
    if len(sys.argv) < 3 or not sys.argv[1].isdigit():
        print(__doc__)
        sys.exit(2)
    stage = int(sys.argv[1])
    path = os.path.join(ROOT, "content", "levels", f"arcade-{stage:02d}.json")
    original = open(path).read()
    scenes = [FIRST_ARCADE_SCENE + 3 * (stage - 1) + k for k in range(3)] if stage < 10 else [FIRST_ARCADE_SCENE + 27]
    try:
        for change in CHANGES or ["pass"]:
            d = json.loads(original)
            exec(change, {}, {"d": d})
            open(path, "w").write(json.dumps(d, indent=2) + "\n")
            b = build()
            if b.returncode != 0:
                print(f"== {change}\n   the build failed:", b.stdout.strip().splitlines()[-1:])
                continue
            rs = play(scenes)
            cells = []
            for k, sc in enumerate(scenes):
                lost, total = [], 0.0
                for level in range(3):
                    mine = [r for r in rs if r["Scene"] == sc and r["Shop"][0] == level]
                    share = sum(r["LifeLost"] for r in mine) / max(1, len(mine))
                    total += share
                    lost.append(f"{100 * share:3.0f}% ({sum(r['Won'] for r in mine)}/{len(mine)})")
                unspent = sorted(r["Unspent"] for r in rs if r["Scene"] == sc)
                name = DIFFICULTIES[k] if stage < 10 else "hard"
                cells.append(f"{name:>6}: {'  '.join(lost)}  mean {100 * total / 3:.1f}%  unspent {100 * unspent[len(unspent) // 2]:.0f}%")
            print(f"== {change}\n   " + "\n   ".join(cells), flush=True)
    finally:
        open(path, "w").write(original)
        build()


if __name__ == "__main__":
    main()
