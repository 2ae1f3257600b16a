#!/usr/bin/env python3
"""Runs frame-time cases from two build folders in turn, one after the other, and sets their figures side by side.

usage: ab.py run OUT BUILD_A BUILD_B CASE... [--rounds 2] [--seconds 20] [--real-clock]
       ab.py table OUT

A CASE is a frame-time case with its mode, "run:window" or "arena-4:headless" (window when the mode is left out). Each
round runs every case from both builds, one right after the other, the first build first in odd rounds and the second
first in even ones, so neither build always has the quieter start. Every case run is its own process
(`frametime-case CASE MODE SECONDS` of the build's Release bench, windowed ones under xvfb-run), taken under
`flock /work/wt/measure.lock` one case run at a time so other measuring runs can slot in between, in a session of
its own (so at the normal share of the machine even when the caller's scheduling group was lowered), with
QUOLT_FIXED_DT=1 unless --real-clock. Each run's output is saved to OUT as ROUND-CASE-MODE-BUILD.txt, its exit code
on the last line; `table` reads them back (run prints the table at its end too).

The table, per case: every run with its fps (of the median steady frame), p99, allocated bytes a steady frame, frames
with a collection in play, and the first 10 s of play's worst frame against the median (the two times' ratio, to a
hundredth), with the main thread's own work in brackets; then each build's median fps and p99, its most bytes and
collections, and how many runs kept the first 10 s at or under 2x."""
import os
import re
import statistics
import subprocess
import sys

LOCK = '/work/wt/measure.lock'
XVFB = ['xvfb-run', '-a', '-s', '-screen 0 1280x720x24']
FIGURES = {
    'median': r'median\s+([\d.]+) ms',
    'worst': r'first 10 s of play worst\s+([\d.]+) ms',
    'fps': r'\(\s*(\d+) fps\)',
    'p99': r'p99\s+([\d.]+) ms',
    'bytes': r'alloc\s+([\d.]+) B/frame',
    'gc': r'\((\d+) frames with GC',
    'first': r'first 10 s of play worst\s+[\d.]+ ms \(([\d.]+)x',
    'own': r"main thread's own work at most\s+[\d.]+ ms, ([\d.]+)x",
}
NAME = re.compile(r'^(\d+)-(.+)-(window|headless)-(.+)\.txt$')


def labels(a, b):
    la, lb = os.path.basename(os.path.normpath(a)), os.path.basename(os.path.normpath(b))
    return (la, lb) if la != lb else ('A', 'B')


def run(args):
    rounds, seconds, fixed = 2, '20', True
    rest = []
    i = 0
    while i < len(args):
        if args[i] == '--rounds':
            rounds, i = int(args[i + 1]), i + 2
        elif args[i] == '--seconds':
            seconds, i = args[i + 1], i + 2
        elif args[i] == '--real-clock':
            fixed, i = False, i + 1
        else:
            rest.append(args[i])
            i += 1
    if len(rest) < 4:
        sys.exit(__doc__)
    out, builds, cases = rest[0], rest[1:3], rest[3:]
    for b in builds:
        if not os.path.exists(os.path.join(b, 'bench/bin/Release/net10.0/Bench.dll')):
            sys.exit(f'{b}: no Release bench (build it with dotnet build -c Release bench/Bench.csproj)')
    os.makedirs(out, exist_ok=True)
    env = dict(os.environ)
    # The clock is this script's choice: a fixed step the caller exported does not carry into a --real-clock run.
    env.pop('QUOLT_FIXED_DT', None)
    if fixed:
        env['QUOLT_FIXED_DT'] = '1'
    names = labels(*builds)
    for r in range(1, rounds + 1):
        order = [0, 1] if r % 2 else [1, 0]
        for case in cases:
            name, _, mode = case.partition(':')
            mode = mode or 'window'
            for k in order:
                # A session of its own puts the run in a scheduling group of its own at the normal share, whatever
                # group the caller lowered itself into.
                cmd = ['setsid', '-w', 'flock', LOCK] + (XVFB if mode == 'window' else []) + [
                    'dotnet', 'bench/bin/Release/net10.0/Bench.dll', 'frametime-case', name, mode, seconds]
                p = subprocess.run(cmd, cwd=builds[k], env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
                path = os.path.join(out, f'{r}-{name}-{mode}-{names[k]}.txt')
                with open(path, 'w') as f:
                    f.write(p.stdout + f'exit {p.returncode}\n')
                print(f'round {r} {name} {mode} {names[k]}: exit {p.returncode}', flush=True)
    table([out])


def figures(path):
    with open(path) as f:
        text = f.read()
    line = next((l for l in text.splitlines() if ' median ' in l and 'fps' in l), '')
    got = {}
    for key, pattern in FIGURES.items():
        m = re.search(pattern, line)
        got[key] = float(m.group(1)) if m else None
    # The line rounds its ratios to a tenth, so 2.04x reads 2.0x: the first 10 s ratio is taken from the two times.
    if got['worst'] is not None and got['median']:
        got['first'] = got['worst'] / got['median']
    code = re.search(r'^exit (-?\d+)$', text, re.M)
    got['exit'] = int(code.group(1)) if code else None
    return got


def table(args):
    if len(args) != 1:
        sys.exit(__doc__)
    runs = {}
    for file in sorted(os.listdir(args[0])):
        m = NAME.match(file)
        if m:
            r, case, mode, build = m.groups()
            runs.setdefault(f'{mode} {case}', []).append((int(r), build, figures(os.path.join(args[0], file))))

    def show(v, fmt):
        return '-' if v is None else format(v, fmt)

    for case, rows in sorted(runs.items()):
        print(f'\n{case}')
        print(f'  {"round":>5} {"build":<10} {"fps":>5} {"p99 ms":>7} {"B/frame":>8} {"GC":>3} {"first 10 s (own)":>17}')
        for r, build, g in sorted(rows, key=lambda x: x[0]):
            first = f'{show(g["first"], ".2f")}x ({show(g["own"], ".1f")})'
            bad = '' if g['exit'] == 0 else f'  exit {g["exit"]}'
            print(f'  {r:>5} {build:<10} {show(g["fps"], ".0f"):>5} {show(g["p99"], ".1f"):>7} {show(g["bytes"], ".1f"):>8} '
                  f'{show(g["gc"], ".0f"):>3} {first:>17}{bad}')
        for build in sorted({b for _, b, _ in rows}):
            gs = [g for _, b, g in rows if b == build and g['fps'] is not None]
            if not gs:
                print(f'  {build}: no figures')
                continue
            within = sum(1 for g in gs if g['first'] is not None and g['first'] <= 2.0)
            print(f'  {build}: fps median {statistics.median(g["fps"] for g in gs):.0f}, p99 median '
                  f'{statistics.median(g["p99"] for g in gs):.1f} ms, B/frame at most {max(g["bytes"] for g in gs):.1f}, '
                  f'GC frames {sum(g["gc"] for g in gs):.0f}, first 10 s at or under 2x in {within} of {len(gs)} '
                  f'(worst {max(g["first"] for g in gs):.2f}x, own {max(g["own"] for g in gs):.1f}x)')


if __name__ == '__main__':
    if len(sys.argv) < 2 or sys.argv[1] not in ('run', 'table'):
        sys.exit(__doc__)
    (run if sys.argv[1] == 'run' else table)(sys.argv[2:])
