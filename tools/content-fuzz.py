#!/usr/bin/env python3
"""Breaks content and data files at random and runs the game on each broken copy, to find what crashes, hangs or fights a
battle that silently went wrong. Each case copies the built app folder, mutates one file, runs the commands that read
it and sorts the outcome:

  clean    exit 1 or 2 with a message (or exit 0 on a change the game may accept), no stack trace
  crash    an unhandled exception, a stack trace or a signal
  hang     no end within the time limit
  wrong    exit 0 but a battle that fought nothing (fight_time 0) or a log that reports an unexpected error

usage: tools/content-fuzz.py APP_DIR [--cases 300] [--seed 1] [--jobs 12] [--timeout 60] [--keep DIR]
(APP_DIR is the build output holding Brawlfield.dll and content/: dotnet build src/App -c Release, then
src/App/bin/Release/net10.0.) Prints one line per case that is not clean and a summary."""
import argparse, json, os, random, re, shutil, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

ap = argparse.ArgumentParser()
ap.add_argument('app')
ap.add_argument('--cases', type=int, default=300)
ap.add_argument('--seed', type=int, default=1)
ap.add_argument('--jobs', type=int, default=12)
ap.add_argument('--timeout', type=int, default=60)
ap.add_argument('--keep', help='copy the broken files of bad cases here')
a = ap.parse_args()
app = os.path.abspath(a.app)

# Files and the commands that read them. A formation and a settings file live outside content/.
TARGETS = [
    ('content/catalog.json', [['simulate', '--units', '2'], ['--headless', '--frames', '150', '--start', 'menu']]),
    ('content/units/Viking/Axe.json', [['simulate', '--units', '2'], ['--headless', '--frames', '60', '--battle', 'Viking_Axe,Crusaders_Footman', '--units', '2']]),
    ('content/units/Crusaders/Footman.json', [['simulate', '--units', '2']]),
    ('content/units/Crusaders/Archer.json', [['simulate', '--kinds', 'Crusaders_Archer,Viking_Axe', '--units', '2']]),
    ('content/bodies/Humanoid.json', [['simulate', '--units', '2']]),
    ('content/weapons/Axe.json', [['simulate', '--units', '2']]),
    ('content/ammo/arrow.json', [['simulate', '--kinds', 'Crusaders_Archer,Viking_Axe', '--units', '2']]),
    ('content/Level/Level5.json', [['simulate', '--level', '5']]),
    ('content/Level/Level10.json', [['simulate', '--level', '10']]),
    ('content/maps/Map0.json', [['simulate', '--level', '1'], ['--headless', '--frames', '60', '--start', 'sandbox']]),
    ('content/tips.json', [['--headless', '--frames', '200', '--start', 'loading']]),
    ('content/tutorials.json', [['--headless', '--frames', '150', '--start', 'menu']]),
    ('formation.txt', [['simulate', '--formation', '{formation}']]),
    ('data/settings.json', [['--headless', '--frames', '60', '--start', 'sandbox']]),
    ('data/remote-config.json', [['--headless', '--frames', '60', '--start', 'menu']]),
]

FORMATION = ''.join(f'units/Viking/Axe:-8_1_{z}:0_90_0:1\nunits/Crusaders/Footman:8_1_{z}:0_-90_0:2\n' for z in (-2, 0, 2))
SETTINGS = json.dumps({"version": 1, "ints": {"Coins": 500, "Levels": 4, "LevelUnlock": 4, "WorldID": 2, "Skybox": 1, "SFX": 1, "BGM": 0},
                       "floats": {}, "strings": {"UserName": "Tester"}}, indent=1)
REMOTE = json.dumps({"game_rate_dialog": 3})

NUMBERS = ['9.3e18', '-9.3e18', '1e400', '0', '-1', '1e-40', '2147483648', '0.5', '"7"', 'null', 'true', '[]', '{}']
PATHS = ['units/../units/Viking/Axe', '/units/Viking/Axe', 'units//Viking/Axe', 'units\\\\Viking\\\\Axe', 'units/Nope/Axe', '']


def mutate(text: bytes, rng: random.Random) -> (bytes, str):
    s = text.decode('utf-8', 'replace')
    kind = rng.choice(['truncate', 'bytes', 'utf8', 'number', 'string', 'dupkey', 'dropkey', 'path', 'empty',
                       'bom', 'swaptype', 'number', 'number', 'path'])
    if kind == 'truncate':
        return text[:rng.randrange(0, max(1, len(text)))], kind
    if kind == 'bytes':
        b = bytearray(text)
        for _ in range(rng.randint(1, 4)):
            if b: b[rng.randrange(len(b))] = rng.randrange(256)
        return bytes(b), kind
    if kind == 'utf8':
        i = rng.randrange(len(text) + 1)
        return text[:i] + b'\xc3\x28\xff' + text[i:], kind
    if kind == 'empty':
        return rng.choice([b'', b'{}', b'[]', b'null', b'"x"']), kind
    if kind == 'bom':
        return b'\xef\xbb\xbf' + text, kind
    nums = list(re.finditer(r'(?<![\w.])-?\d+(\.\d+)?([eE][-+]?\d+)?', s))
    strs = list(re.finditer(r'"([^"\\\n]{1,60})"(?!\s*:)', s))
    keys = list(re.finditer(r'"(\w+)"\s*:\s*', s))
    if kind == 'number' and nums:
        m = rng.choice(nums)
        return (s[:m.start()] + rng.choice(NUMBERS) + s[m.end():]).encode(), kind
    if kind == 'string' and strs:
        m = rng.choice(strs)
        return (s[:m.start()] + rng.choice(['""', '"zz"', '5', 'null', '"' + 'x' * 300 + '"']) + s[m.end():]).encode(), kind
    if kind == 'path' and strs:
        paths = [m for m in strs if '/' in m.group(1)] or strs
        m = rng.choice(paths)
        p = rng.choice(PATHS)
        rest = m.group(1).split(':', 1)
        new = p + (':' + rest[1] if len(rest) > 1 else '')
        return (s[:m.start()] + '"' + new + '"' + s[m.end():]).encode(), kind
    if kind == 'dupkey' and keys:
        m = rng.choice(keys)
        return (s[:m.start()] + f'"{m.group(1)}": 1, ' + s[m.start():]).encode(), kind
    if kind == 'dropkey' and keys:
        m = rng.choice(keys)
        end = s.find(',', m.end())
        if end < 0: end = m.end()
        return (s[:m.start()] + s[end + 1:]).encode(), kind
    if kind == 'swaptype' and keys:
        m = rng.choice(keys)
        return (s[:m.end()] + rng.choice(['"zz", ', '[[1]], ', '{"a": 1}, ', '-7e30, ']) + s[m.end():]).encode(), kind
    # Plain text files (formations) and anything without the shape: line noise.
    lines = s.split('\n')
    i = rng.randrange(len(lines))
    lines[i] = rng.choice(['units/Viking/Axe:9.3e18_1_0:0_0_0:1', 'units/../x:0_0_0:0_0_0:1', 'garbage', 'units/Viking/Axe:0_0_0:0_0_0:3',
                           lines[i] * 3, 'units/Viking/Axe:NaN_1_0:0_0_0:1'])
    return '\n'.join(lines).encode(), kind + '/line'


STACK = re.compile(r'Unhandled exception|\n\s+at [\w.<>`]+\(|Fatal error|Segmentation fault|core dumped')


def run_case(n):
    rng = random.Random(a.seed * 100003 + n)
    target, commands = TARGETS[n % len(TARGETS)]
    work = tempfile.mkdtemp(prefix='bf-fuzz-')
    try:
        # The game reads the content folder beside its own files, so each case gets a copy of the whole app.
        shutil.copytree(app, os.path.join(work, 'app'))
        dll_copy = os.path.join(work, 'app', 'Brawlfield.dll')
        data = os.path.join(work, 'data')
        os.makedirs(data)
        formation = os.path.join(work, 'formation.txt')
        with open(formation, 'w') as f: f.write(FORMATION)
        with open(os.path.join(data, 'settings.json'), 'w') as f: f.write(SETTINGS)
        with open(os.path.join(data, 'remote-config.json'), 'w') as f: f.write(REMOTE)
        path = os.path.join(work, 'app', target) if target.startswith('content/') else os.path.join(work, target)
        original = open(path, 'rb').read()
        broken, kind = mutate(original, rng)
        with open(path, 'wb') as f: f.write(broken)
        outcomes = []
        for cmd in commands:
            args = [c.replace('{formation}', formation) for c in cmd]
            full = ['dotnet', dll_copy] + args + ['--data-dir', data]
            if args[0] == 'simulate': full += ['--threads', '1']
            try:
                p = subprocess.run(full, capture_output=True, text=True, timeout=a.timeout, cwd=work)
            except subprocess.TimeoutExpired:
                outcomes.append(('hang', ' '.join(args), ''))
                continue
            out = p.stdout + p.stderr
            log = ''
            lp = os.path.join(data, 'brawlfield.log')
            if os.path.exists(lp): log = open(lp, errors='replace').read()
            if p.returncode < 0 or p.returncode > 2 or STACK.search(out) or STACK.search(log):
                outcomes.append(('crash', ' '.join(args), (out + log)[-600:]))
            elif p.returncode == 0 and args[0] == 'simulate':
                try:
                    r = json.loads(p.stdout.strip().splitlines()[-1])
                    bad = r.get('fight_time', 1) == 0 or r.get('steps', 1) == 0
                except (ValueError, IndexError):
                    bad = True
                outcomes.append(('wrong' if bad else 'clean', ' '.join(args), p.stdout[-300:]))
            else:
                outcomes.append(('clean', ' '.join(args), out.strip().splitlines()[-1][:200] if out.strip() else ''))
        worst = next((o for o in outcomes if o[0] != 'clean'), outcomes[0])
        if worst[0] != 'clean' and a.keep:
            os.makedirs(a.keep, exist_ok=True)
            shutil.copy(path, os.path.join(a.keep, f'case{n}-{os.path.basename(target)}'))
        return n, target, kind, worst
    finally:
        shutil.rmtree(work, ignore_errors=True)


counts = {}
with ThreadPoolExecutor(a.jobs) as pool:
    for n, target, kind, (verdict, cmd, detail) in pool.map(run_case, range(a.cases)):
        counts[verdict] = counts.get(verdict, 0) + 1
        if verdict != 'clean':
            print(f'case {n}: {verdict}: {target} ({kind}) with `{cmd}`\n    {detail.strip()[-400:]}', flush=True)
print(f'{a.cases} cases: ' + ', '.join(f'{k} {v}' for k, v in sorted(counts.items())))
sys.exit(1 if any(k != 'clean' for k in counts) else 0)
