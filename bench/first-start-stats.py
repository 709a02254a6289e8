# Frame-time statistics of bench/first-start-frames.sh. One run: stats.py run CSV LOG OUT; all: stats.py all DIR RUNS
import csv, sys

def secs(t):
    h, m, s = t.split(":")
    return int(h) * 3600 + int(m) * 60 + float(s)

def q(s, p):
    return s[min(len(s) - 1, int(p * len(s)))]

if sys.argv[1] == "run":
    run, frames, logfile, out = sys.argv[2:6]
    rows = list(csv.DictReader(open(frames)))
    w = [float(r["work_ms"]) for r in rows]
    log = open(logfile, encoding="utf-8").read().splitlines()
    start = next(secs(l[:12]) for l in log if "--- 开始下载资源" in l)
    end = next(secs(l[:12]) for l in log if 'Event "LOAD_RES_ALL_COMPLETE" raised' in l)
    inst = [float(r["work_ms"]) for r in rows if start <= secs(r["at"]) <= end]
    open(out, "w").write("\n".join(map(str, inst)))
    first = f"{w[0]:7.1f}"
else:
    folder, runs = sys.argv[2], int(sys.argv[3])
    run, w, inst = "all", [], []
    for i in range(1, runs + 1):
        w += [float(r["work_ms"]) for r in csv.DictReader(open(f"{folder}/frames-{i}.csv"))]
        inst += [float(x) for x in open(f"{folder}/install-{i}.txt").read().split()]
    first = f"{'':7}"
s, si = sorted(w), sorted(inst)
print(f"{run:<4} {len(w):7d} {q(s, 0.5):7.2f} {q(s, 0.99):7.2f} {s[-1]:7.1f} {first} {sum(x > 16 for x in w):6d} | "
      f"{len(inst):7d} {q(si, 0.5):7.2f} {q(si, 0.99):7.2f} {si[-1]:7.1f} {sum(x > 16 for x in inst):6d}")
