#!/usr/bin/env python3
"""Sets frame logs of several runs of one case side by side (QUOLT_FRAME_LOG=FILE with QUOLT_FIXED_DT=1, where every
run draws the same frames) and tells a frame the content makes slow from one the machine stretched.

usage: frame-log.py [--over 1.6] [--by ms|ran|raster] LOG...

Frames are numbered as QUOLT_SCREENSHOT_PLAY counts them: 1 is the first after the load, 0 and below are the load.
Like the run's own figures, play is taken from frame 2 on.

For each run: its median frame in play and its worst play frame. Then every play frame that ran over --over times its
run's median in at least two runs, with its time in each run and what it did (sent, made, fonts, compiled); a frame
that is slow in every run at the same number is the content's. --by ran (the main thread's processor time) or
--by raster (the rasteriser threads' processor time, with QUOLT_RASTER=1; it shows one frame late) set the runs side by
side by the work done instead of the wall time, which the machine's other work stretches far more."""
import statistics
import sys

# The first frame after the load is counted with the load, as the frame-time run counts it: its time passes with the
# last loading image still on the screen.
FIRST_PLAY = 2


def read(path):
    with open(path) as f:
        head = f.readline().rstrip('\n').split('\t')
        rows = [dict(zip(head, line.rstrip('\n').split('\t'))) for line in f]
    return {int(r['play']): r for r in rows}


def main(args):
    over, by = 1.6, 'ms'
    while args[:1] in (['--over'], ['--by']):
        if args[0] == '--over':
            over = float(args[1])
        else:
            by = args[1]
        args = args[2:]
    runs = [read(p) for p in args]
    for path, run in zip(args, runs):
        if run and by not in next(iter(run.values())):
            sys.exit(f'{path} has no column {by!r}')
    medians = []
    for path, run in zip(args, runs):
        play = [float(r[by] or 0) for k, r in run.items() if k >= FIRST_PLAY]
        med = statistics.median(play) if play else 0
        if med <= 0:
            # An empty column (the rasteriser's, without QUOLT_RASTER=1) gives nothing to compare against.
            sys.exit(f'{path}: no {by} figures in play')
        medians.append(med)
        worst = max((k for k in run if k >= FIRST_PLAY), key=lambda k: float(run[k][by] or 0), default=None)
        if worst is not None:
            print(f'{path}: play median {by} {med:.2f} ms, worst play frame {worst} {float(run[worst][by] or 0):.2f} ms '
                  f'({float(run[worst][by] or 0) / med:.1f}x)')
    frames = sorted(set().union(*[set(r) for r in runs]))
    print(f'play frames whose {by} ran over {over}x its run\'s play median in two runs or more:')
    for k in frames:
        if k < FIRST_PLAY:
            continue
        hits = [run[k] for run in runs if k in run]
        slow = sum(1 for run, med in zip(runs, medians) if k in run and float(run[k][by] or 0) > over * med)
        if slow < 2:
            continue
        cells = []
        for run, med in zip(runs, medians):
            r = run.get(k)
            cells.append('-' if r is None else f'{float(r["ms"]):6.2f} ms ({float(r[by] or 0) / med:.1f}x {by}, swap {float(r["swap"]):.1f}, ran {float(r["ran"]):.1f}{", raster " + r["raster"] if r["raster"] else ""})')
        r = hits[0]
        what = ', '.join(f'{n} {r[n]}' for n in ('sent', 'made', 'fonts', 'compiled', 'rebuilt') if r.get(n, '0') not in ('0', ''))
        print(f'  {k:5} at {float(r["at"]):6.2f} s  {" | ".join(cells)}  {what}  {r.get("phase", "")}')


if __name__ == '__main__':
    main(sys.argv[1:])
