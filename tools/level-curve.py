#!/usr/bin/env python3
"""The campaign's difficulty curve: every level against the recipe army of `simulate --level` over several seeds, run as
child processes a few at a time, printed as a Markdown table of win rates by level.

usage: tools/level-curve.py BRAWLFIELD_EXE [--seeds 5] [--first-seed 1] [--jobs 8] [--levels 1-60]
(build first: dotnet build src/App -c Release; the exe is src/App/bin/Release/net10.0/Brawlfield. The build copies
content/ beside the exe and the exe reads that copy: rebuild after changing a level.)"""
import argparse, json, subprocess, sys
from concurrent.futures import ThreadPoolExecutor

ap = argparse.ArgumentParser()
ap.add_argument('exe')
ap.add_argument('--seeds', type=int, default=5)
ap.add_argument('--jobs', type=int, default=8)
ap.add_argument('--first-seed', type=int, default=1)
ap.add_argument('--levels', default='1-60')
a = ap.parse_args()
lo, _, hi = a.levels.partition('-')
levels = range(int(lo), int(hi or lo) + 1)


def fight(job):
    level, seed = job
    p = subprocess.run([a.exe, 'simulate', '--level', str(level), '--seed', str(seed), '--threads', '1'],
                       capture_output=True, text=True)
    if p.returncode != 0:
        sys.exit(f'level {level} seed {seed} failed (exit {p.returncode}): {p.stderr.strip()}')
    return level, json.loads(p.stdout.strip().splitlines()[-1])


results = {}
with ThreadPoolExecutor(a.jobs) as pool:
    for level, r in pool.map(fight, [(n, s) for n in levels for s in range(a.first_seed, a.first_seed + a.seeds)]):
        results.setdefault(level, []).append(r)

levels_file = lambda n: json.load(open(f'content/Level/Level{n}.json'))
print('| level | map | enemy units | budget | recipe army wins | mean fight s |')
print('|---|---|---|---|---|---|')
for n in levels:
    rs = results[n]
    wins = sum(r['winner'] == 1 for r in rs)
    draws = sum(r['winner'] == 0 for r in rs)
    try:
        d = levels_file(n)
        info = f"{d['worldName']} | {len(d['unitData'])} | {d['budget']}"
    except OSError:
        info = '? | ? | ?'
    extra = f' ({draws} draws)' if draws else ''
    print(f"| {n} | {info} | {wins}/{len(rs)}{extra} | {sum(r['fight_time'] for r in rs) / len(rs):.1f} |")
