#!/usr/bin/env bash
# Start to list visible, warm: the installed (or packaged) pulsereel started RUNS times in a private home with
# --startup-profile, which prints when each step of the start ended (ms from the process's own start, so the
# runtime's start-up counts) and quits once the template list has been drawn. The first run fills the caches
# (thumbnails, effect packages, the files in memory) and is shown apart as "cold"; the warm runs give the median,
# fastest and slowest time to the list, and the median end of each step.
# Usage: bash bench/start-to-list.sh [PROGRAM] [RUNS]
#   PROGRAM  default /usr/bin/pulsereel when installed, else the tree scripts/package.sh lays out
#            (artifacts/package/work/pulsereel/usr/lib/pulsereel/pulsereel)
#   RUNS     warm runs, default 10
# Needs a display: without DISPLAY it runs itself under xvfb-run (1280x1024x24).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"; fi

program=${1:-}
if [ -z "$program" ]; then
  if [ -x /usr/bin/pulsereel ]; then program=/usr/bin/pulsereel
  else program=artifacts/package/work/pulsereel/usr/lib/pulsereel/pulsereel; fi
fi
[ -x "$program" ] || { echo "No program at $program: install the package or run scripts/package.sh first." >&2; exit 1; }
runs=${2:-10}
work=$(mktemp -d /tmp/pulsereel-start-bench-XXXXXX)
trap 'rm -rf "$work"' EXIT
home="$work/home"
mkdir -p "$home"

# One start in the private home; its report goes to $work/run-N.txt.
start() {
  HOME="$home" XDG_CONFIG_HOME="$home/.config" XDG_CACHE_HOME="$home/.cache" XDG_STATE_HOME="$home/.local/state" \
    XDG_DATA_HOME="$home/.local/share" timeout 60 "$program" --startup-profile 2> "$work/run-$1.txt" > /dev/null || true
  grep -q '^list visible:' "$work/run-$1.txt" || { echo "run $1 did not reach the list:" >&2; grep -v ALSA "$work/run-$1.txt" | tail -5 >&2; exit 1; }
}

echo "program: $(readlink -f "$program") ($("$program" --version 2>/dev/null | head -1))"
echo "machine: $(nproc) processors, load $(cut -d' ' -f1-3 /proc/loadavg) at the start; $(date -u +%FT%TZ)"
start 0
for i in $(seq 1 "$runs"); do start "$i"; done
echo "load $(cut -d' ' -f1-3 /proc/loadavg) at the end"

python3 - "$work" "$runs" <<'PY'
import re, statistics, sys
work, runs = sys.argv[1], int(sys.argv[2])
def read(n):
    steps, visible = [], None
    for line in open(f"{work}/run-{n}.txt", errors="replace"):
        m = re.match(r"\s*(\d+)\s+\+\d+\s+(.*)$", line)
        if m: steps.append((re.sub(r"\(\d+ cards\)", "", m.group(2)).strip(), int(m.group(1))))
        m = re.match(r"list visible: (\d+) ms", line)
        if m: visible = int(m.group(1))
    return steps, visible
cold_steps, cold = read(0)
warm = [read(n) for n in range(1, runs + 1)]
times = sorted(v for _, v in warm)
print(f"cold start (first run): list visible at {cold} ms")
print(f"warm starts ({runs}): list visible median {statistics.median(times):.0f} ms, fastest {times[0]} ms, slowest {times[-1]} ms")
print("  each:", " ".join(str(v) for _, v in warm))
print("warm median end of each step (ms from the process's start):")
for i, (name, _) in enumerate(warm[0][0]):
    ends = [s[i][1] for s, _ in warm if len(s) > i]
    print(f"  {statistics.median(ends):7.0f}  {name}")
PY
