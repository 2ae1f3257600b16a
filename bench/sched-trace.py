#!/usr/bin/env python3
"""Who had the cores while a frame's swap waited for the rasteriser.

usage: sched-trace.py [--over 1.5] TRACE FRAMELOG

Record one windowed frame-time run under a system-wide trace of the scheduler, on the clock the frame log uses:
  perf record -k CLOCK_MONOTONIC -e sched:sched_switch -e sched:sched_wakeup -a -o run.data -- \
      env QUOLT_FIXED_DT=1 QUOLT_RASTER=1 QUOLT_FRAME_LOG=run.tsv xvfb-run -a ... bench -- frametime-case run window 12
  perf script -i run.data -F tid,pid,cpu,time,event,trace > run.trace
  bench/sched-trace.py run.trace run.tsv

For every play frame of the first 10 s over --over times the play median, and for the twenty frames around the median
as a yard stick, within the frame's swap: the processor time each party ran (the game's rasteriser threads, its main
thread, the runtime's compiler, the game's other threads, the display server, idle cores, the machine's other
processes, the busiest of them named), how long the rasteriser's threads stood ready without a core (the longest one
thread, and how much of it with some core idle), and who took a core from them. Then the mean of each over the slow
frames and over the median ones."""
import re, sys, statistics, collections, bisect

args = [a for a in sys.argv[1:] if not a.startswith('--')]
over = 1.5
if '--over' in sys.argv: over = float(sys.argv[sys.argv.index('--over') + 1]); args.remove(sys.argv[sys.argv.index('--over') + 1])
trace, flog = args[0], args[1]

sw = re.compile(r'^\s*(\d+)/\s*(\d+)\s+\[(\d+)\]\s+([\d.]+):\s+sched:sched_switch:\s+prev_comm=(.*?) prev_pid=(\d+) prev_prio=(\d+) prev_state=(\S+) ==> next_comm=(.*?) next_pid=(\d+) next_prio=(\d+)')
wk = re.compile(r'^\s*(\d+)/\s*(\d+)\s+\[(\d+)\]\s+([\d.]+):\s+sched:sched_wakeup:\s+comm=(.*?) pid=(\d+) prio=(\d+) target_cpu=(\d+)')
tgid = {}; comm = {}
runs = collections.defaultdict(list)   # cpu -> [(start, end, tid)]
last = {}                               # cpu -> (t, tid)
ready = {}                              # tid -> t ready
waits = collections.defaultdict(list)  # tid -> [(ready, on a core)]
preempt = []                            # (t, victim tid, next tid)
for line in open(trace, errors='replace'):
    m = sw.match(line)
    if m:
        pid, tid, cpu, t = int(m[1]), int(m[2]), int(m[3]), float(m[4])
        prev, nxt = int(m[6]), int(m[10])
        tgid.setdefault(prev, pid); comm[prev] = m[5]; comm[nxt] = m[9]
        if cpu in last:
            s, who = last[cpu]
            runs[cpu].append((s, t, who))
        last[cpu] = (t, nxt)
        if m[8].startswith('R'):
            ready[prev] = t; preempt.append((t, prev, nxt))
        if nxt in ready:
            waits[nxt].append((ready.pop(nxt), t))
        continue
    m = wk.match(line)
    if m:
        t, woken = float(m[4]), int(m[6])
        comm[woken] = m[5]
        ready.setdefault(woken, t)

rows = []
with open(flog) as f:
    head = f.readline().rstrip('\n').split('\t')
    for l in f:
        r = dict(zip(head, l.rstrip('\n').split('\t')))
        if int(r['play']) >= 2 and r.get('swapat'): rows.append(r)
game = int(rows[0]['pid']) if rows and rows[0].get('pid') else None
if game is None:
    # Without the log's pid: the process whose threads are named llvmpipe-N and that also runs a .NET thread.
    cands = collections.Counter(tgid.get(t) for t, c in comm.items() if c.startswith('llvmpipe') and tgid.get(t))
    for g, _ in cands.most_common():
        if any(tgid.get(t) == g and c.startswith('.NET') for t, c in comm.items()): game = g; break
def party(tid):
    if tid == 0: return 'idle'
    c = comm.get(tid, '?')
    if tgid.get(tid) == game:
        if c.startswith('llvmpipe'): return 'rasteriser'
        if tid == game: return 'main'
        if c.startswith('.NET Tiered'): return 'compiler'
        return 'game other'
    if c.startswith('Xvfb'): return 'display'
    return 'others'
def other_name(tid):
    c = comm.get(tid, '?')
    return re.sub(r'[-/:]?\d+$', '', c)

starts = {cpu: [r[0] for r in rs] for cpu, rs in runs.items()}
# How many cores stood idle at each moment: a step function from the idle task's runs on every core.
edges = []
for cpu, rs in runs.items():
    for s_, e_, who in rs:
        if who == 0: edges += [(s_, 1), (e_, -1)]
edges.sort()
idle_t, idle_n = [], []
n_ = 0
for t_, d_ in edges:
    n_ += d_; idle_t.append(t_); idle_n.append(n_)
def idle_overlap(a, b):
    # time within [a, b) during which at least one core was idle
    i = max(0, bisect.bisect_right(idle_t, a) - 1); tot = 0.0; t = a
    while i < len(idle_t) and idle_t[i] < b:
        nxt = idle_t[i + 1] if i + 1 < len(idle_t) else b
        lo, hi = max(t, idle_t[i]), min(b, nxt)
        if hi > lo and idle_n[i] > 0: tot += hi - lo
        i += 1
    return tot
def window(a, b):
    share = collections.Counter(); names = collections.Counter()
    for cpu, rs in runs.items():
        i = max(0, bisect.bisect_right(starts[cpu], a) - 1)
        while i < len(rs) and rs[i][0] < b:
            s, e, who = rs[i]
            d = min(e, b) - max(s, a)
            if d > 0:
                p = party(who); share[p] += d * 1e3
                if p == 'others': names[other_name(who)] += d * 1e3
            i += 1
    wait = 0.0; longest = 0.0; withidle = 0.0
    for tid, ws in waits.items():
        if party(tid) != 'rasteriser': continue
        tw = 0.0
        for s, e in ws:
            lo, hi = max(s, a), min(e, b)
            if hi > lo: tw += hi - lo; withidle += idle_overlap(lo, hi)
        tw *= 1e3
        wait += tw; longest = max(longest, tw)
    takers = collections.Counter(party(n) if party(n) != 'others' else other_name(n) for t, v, n in preempt if a <= t < b and party(v) == 'rasteriser')
    return share, names, wait, longest, withidle * 1e3, takers

ms = [float(r['ms']) for r in rows]
med = statistics.median(ms)
agg = collections.defaultdict(lambda: collections.defaultdict(list))
def show(label, r):
    a = float(r['swapat']); b = a + float(r['swap']) / 1e3
    share, names, wait, longest, withidle, takers = window(a, b)
    for k in ('rasteriser', 'main', 'compiler', 'game other', 'display', 'idle', 'others'): agg[label][k].append(share[k])
    agg[label]['swap'].append(float(r['swap'])); agg[label]['waited'].append(wait); agg[label]['one thread'].append(longest); agg[label]['with a core idle'].append(withidle)
    agg[label]['preempted by our rasteriser'].append(takers.get('rasteriser', 0)); agg[label]['preempted by others'].append(sum(v for k, v in takers.items() if k != 'rasteriser'))
    parts = ' '.join(f'{k} {share[k]:.1f}' for k in ('rasteriser', 'main', 'compiler', 'game other', 'display', 'idle', 'others'))
    top = ', '.join(f'{n} {v:.1f}' for n, v in names.most_common(4))
    print(f'{label} frame {r["play"]:>4} {float(r["ms"]):6.2f} ms swap {float(r["swap"]):5.2f}: ran {parts} | rasteriser waited {wait:.1f} (one thread {longest:.1f}; {withidle:.1f} of it with a core idle) | preempted by {dict(takers)} | others: {top}')
slow = [r for r in rows if float(r['ms']) > over * med]
print(f'{flog}: game pid {game}, {len(rows)} play frames, median {med:.2f} ms, {len(slow)} over {over}x')
for r in sorted(slow, key=lambda r: -float(r['ms'])): show('slow', r)
# The yard stick: the frames around the median.
byms = sorted(rows, key=lambda r: float(r['ms']))
for r in byms[len(byms)//2 - 10: len(byms)//2 + 10]: show('median', r)

for label, d in agg.items():
    print(f'{label} frames ({len(d["swap"])}), mean within the swap: ' + ', '.join(f'{k} {statistics.mean(v):.1f}' for k, v in d.items()))
