#!/usr/bin/env python3
"""Finds, for each campaign level, a player's army within the level's budget that wins it at a fixed seed, and stores
it beside the level as Level/LevelN.army (a formation file of team 1's units).

The armies tried are recipe armies: rounds of a few kinds, each bought while the budget lasts, stood as `simulate
--level` stands its own recipe army (ranks of ten from x = -8 back, the first kind in front). The first try is that
recipe army itself, then each kind alone, then pairs and triples in a fixed shuffled order, until one wins; the winner
is fought again from its file to confirm the same result at that seed, then written. Levels run side by side in child
processes (at most --jobs at once; with fewer levels than jobs a level tries several armies at once).

usage: tools/find-armies.py BRAWLFIELD_EXE [--seed 1] [--jobs 12] [--levels 1-60] [--tries 80] [--keep]
(--keep leaves a level whose stored army still wins alone. Build first: dotnet build src/App -c Release.)"""
import argparse, itertools, json, os, random, re, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

ap = argparse.ArgumentParser()
ap.add_argument('exe')
ap.add_argument('--seed', type=int, default=1)
ap.add_argument('--jobs', type=int, default=12)
ap.add_argument('--levels', default='1-60')
ap.add_argument('--tries', type=int, default=80)
ap.add_argument('--keep', action='store_true')
a = ap.parse_args()
lo, _, hi = a.levels.partition('-')
levels = range(int(lo), int(hi or lo) + 1)
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'content')

text = open(os.path.join(root, 'catalog.json'), encoding='utf-8-sig').read()
text = re.sub(r'^\s*//.*$', '', text, flags=re.M)
text = re.sub(r',(\s*[}\]])', r'\1', text)
kinds = {}  # path -> cost
for f in json.loads(text)['factions']:
    for u in f['units']:
        path = f"units/{f['key']}/{u['name']}"
        if u['cost'] > 0 and os.path.exists(os.path.join(root, path + '.json')):
            kinds[path] = u['cost']
version = re.search(r'<Version>(.*?)</Version>', open(os.path.join(root, '..', 'Directory.Build.props')).read()).group(1)
HEADER = f'# Brawlfield {version} formation, format 1'
RECIPE = ['units/Crusaders/Footman', 'units/Viking/Axe', 'units/Crusaders/Archer']
SPACING, FRONT, WIDTH, MAX_RANKS = 1.6, 8.0, 10, 26


def buy(mix, budget):
    """Rounds of the mix while the budget lasts, grouped by kind in the mix's order (the first kind in front)."""
    counts, left, any_ = [0] * len(mix), budget, True
    while any_:
        any_ = False
        for i, k in enumerate(mix):
            if kinds[k] <= left:
                counts[i] += 1; left -= kinds[k]; any_ = True
    return [k for k, c in zip(mix, counts) for _ in range(c)]


def layout(order):
    width = max(WIDTH, -(-len(order) // MAX_RANKS))
    lines = [HEADER]
    for i, k in enumerate(order):
        rank, file = divmod(i, width)
        in_rank = min(width, len(order) - rank * width)
        x, z = -(FRONT + rank * SPACING), (file - (in_rank - 1) / 2) * SPACING
        lines.append(f'{k}:{x:g}_0_{z:g}:0_90_0:1')
    return '\n'.join(lines) + '\n'


def fight(level, army_file):
    p = subprocess.run([a.exe, 'simulate', '--level', str(level), '--army', army_file, '--seed', str(a.seed),
                        '--threads', '1'], capture_output=True, text=True)
    if p.returncode != 0:
        return None, p.stderr.strip().splitlines()[-1:]
    return json.loads(p.stdout.strip().splitlines()[-1]), None


def candidates(level):
    rng = random.Random(level)
    singles = list(kinds)
    rng.shuffle(singles)
    yield RECIPE
    for k in singles:
        yield [k]
    pairs = list(itertools.permutations(kinds, 2))
    rng.shuffle(pairs)
    triples = (tuple(rng.sample(list(kinds), 3)) for _ in itertools.count())
    for mix in itertools.chain(*zip(pairs, triples)):
        yield list(mix)


def search(level):
    target = os.path.join(root, 'Level', f'Level{level}.army')
    if a.keep and os.path.exists(target):
        r, err = fight(level, target)
        if r and r['winner'] == 1:
            return level, 0, 'kept', r
    budget = json.load(open(os.path.join(root, 'Level', f'Level{level}.json'), encoding='utf-8-sig'))['budget']
    armies = []
    for mix in candidates(level):
        if len(armies) >= a.tries:
            break
        order = buy(mix, budget)
        if order and all(k in order for k in mix):  # else that army was tried under another mix
            armies.append((mix, layout(order)))
    # With fewer levels than jobs, a level tries several armies at once; the first winner in order is kept either way.
    batch = max(1, a.jobs // len(levels))
    with tempfile.TemporaryDirectory() as tmp, ThreadPoolExecutor(batch) as pool:
        def one(i):
            file = os.path.join(tmp, f'army{i}.txt')
            open(file, 'w').write(armies[i][1])
            r, err = fight(level, file)
            if err:
                print(f'level {level}: {armies[i][0]}: {err}', file=sys.stderr)
            return file, r
        for start in range(0, len(armies), batch):
            for i, (file, r) in zip(range(start, len(armies)), pool.map(one, range(start, min(start + batch, len(armies))))):
                if not r or r['winner'] != 1:
                    continue
                again, _ = fight(level, file)
                if again and all(again[k] == r[k] for k in r if k != 'wall_s'):
                    open(target, 'w').write(armies[i][1])
                    return level, i + 1, armies[i][0], r
                print(f'level {level}: {armies[i][0]} did not win again at seed {a.seed}', file=sys.stderr)
    return level, len(armies), None, None


failed = []
with ThreadPoolExecutor(min(a.jobs, len(levels))) as pool:
    for level, tries, mix, r in pool.map(search, levels):
        if mix is None:
            failed.append(level)
            print(f'level {level}: no winning army in {tries} tries', flush=True)
        else:
            print(f'level {level}: {tries} tries, {mix}, won in {r["fight_time"]} s with {r["alive1"]} left', flush=True)
sys.exit(1 if failed else 0)
