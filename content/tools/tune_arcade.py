"""Plays one arcade stage as the balance report does (the varied plan, every kind open at shop levels 1, 2 and 3,
seeds 1..5) once for each candidate change of its file, and prints per difficulty the life lost (and battles won) at
each shop level, the mean over the levels (what the report's stage-to-stage steps compare) and the median unspent
energy. The stage file is put back as it was at the end: a candidate worth keeping is written in by hand.

Usage: python3 content/tools/tune_arcade.py STAGE [jobs=6] [seeds=5] 'CHANGE' ['CHANGE' ...]

Each CHANGE is a Python statement on d, the stage file's JSON, for example
    "d['difficulties']['hard']['totalWaves'] = 7"    or    "d['battle']['eliteHealth'] = 2.7"
and "pass" plays the file as it stands.
"""
import json, os, subprocess, sys
sys.path.insert(0, os.path.dirname(__file__))
import tune  # noqa: E402  (the battle jobs, and jobs= and seeds= from the command line)

BENCH = os.path.join(tune.ROOT, "bench", "CrystalKeep.Balance")
FIRST_ARCADE_SCENE = 97  # stage 1 easy; each stage's easy, medium and hard follow in that order
DIFFICULTIES = ["easy", "medium", "hard"]
# a change is any argument that is not one of the options tune reads
CHANGES = [a for a in sys.argv[2:] if a.split("=", 1)[0] not in ("jobs", "seeds")]


def build():
    return subprocess.run(["dotnet", "build", "-c", "Release", BENCH], capture_output=True, text=True)


def play(scenes):
    jobs = [["scenes", "arcade", "varied", str(seed)] + [f"{sc}:{','.join([str(level)] * 8)}" for sc in scenes]
            for level in range(3) for seed in range(1, tune.SEEDS + 1)]
    return tune.run_all(jobs)


def main():
    if len(sys.argv) < 3 or not sys.argv[1].isdigit():
        print(__doc__)
        sys.exit(2)
    stage = int(sys.argv[1])
    path = os.path.join(tune.ROOT, "content", "levels", f"arcade-{stage:02d}.json")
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
                # a change the game refuses leaves no battles: say so rather than fail
                median = f"{100 * unspent[len(unspent) // 2]:.0f}%" if unspent else "- (no battles)"
                cells.append(f"{name:>6}: {'  '.join(lost)}  mean {100 * total / 3:.1f}%  unspent {median}")
            print(f"== {change}\n   " + "\n   ".join(cells), flush=True)
    finally:
        open(path, "w").write(original)
        build()


if __name__ == "__main__":
    main()
