#!/usr/bin/env bash
# Render speed, side by side in one run: the two ffmpeg anchors (libx264 alone from an RGBA and from a YUV source,
# with the fast export's preset and bit rate; the showcqt visualizer of the same song) and `pulsereel render` at
# --jobs 1, 2, 4 and 8 for 30, 60 and 120 s of 720x1280 at 30 fps: wall time, CPU time, times real time, the
# speed-up over one job, the SSIM of the frames at every part boundary against the one-job render, whether the
# sound is bit-identical, the time to the first rendered frame (and the processor time by then) and the peak memory
# of one job.
# Usage: bash bench/render-speed.sh [WORK_FOLDER]   (needs a display: run under xvfb-run -a on a machine without one)
set -euo pipefail
cd "$(dirname "$0")/.."
work=${1:-$(mktemp -d /tmp/pulsereel-render-bench-XXXXXX)}
mkdir -p "$work"
app=src/Desktop/bin/Release/net10.0/pulsereel.dll
template=${TEMPLATE:-Neon Pulse}
lengths=${LENGTHS:-30 60 120}
[ "$lengths" = none ] && lengths=""   # LENGTHS=none: only the start-up lines
jobs_list=${JOBS:-1 2 4 8 default}
[ -f "$app" ] || dotnet build src/Desktop -c Release -v quiet -nologo -clp:ErrorsOnly
dotnet "$app" content build --out "$work/content" > /dev/null
# INSTALLABLE=1: the renders below run the installable build (self-contained, compiled ahead of time, as
# scripts/package.sh publishes it) instead of the build, and the start-up is timed for both.
pulsereel=(dotnet "$app")
if [ "${INSTALLABLE:-0}" = 1 ]; then
  dotnet publish src/Desktop/Pulsereel.Desktop.csproj -p:PublishProfile=linux-x64 -o "$work/installable" -m:4 -v quiet -nologo -clp:ErrorsOnly > /dev/null
  pulsereel=("$work/installable/pulsereel")
fi
# A beat-heavy song of two minutes: a kick every half second over pink noise, so the visuals have something to answer.
ffmpeg -y -v error -f lavfi -i "sine=frequency=55:beep_factor=8:duration=120" -f lavfi -i "anoisesrc=d=120:c=pink:a=0.08" \
  -filter_complex "[0][1]amix=inputs=2,aformat=channel_layouts=stereo" -ar 48000 "$work/song.wav"

# Runs a command, prints "WALL CPU MAXRSS_KB".
measure() {
  /usr/bin/time -f "%e %U %S %M" -o "$work/time.txt" "$@" > "$work/out.txt" 2> "$work/err.txt" || { echo "FAILED: $*" >&2; tail -3 "$work/err.txt" >&2; return 1; }
  awk '{printf "%.2f %.2f %d\n", $1, $2 + $3, $4}' "$work/time.txt"
}
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

echo "program: ${pulsereel[*]}"
echo "machine: $(nproc) processors, load $(cut -d' ' -f1-3 /proc/loadavg) at the start; $(date -u +%FT%TZ)"
printf "%-44s %6s %8s %8s %7s\n" "what" "length" "wall s" "CPU s" "x real"
for len in $lengths; do
  for src in rgba yuv420p; do
    read -r wall cpu _ < <(measure ffmpeg -v error -f lavfi -i "testsrc2=s=720x1280:r=30,format=$src" -t "$len" \
      -c:v libx264 -preset superfast -profile:v high -b:v 5909760 -pix_fmt yuv420p -f mp4 -y "$work/anchor.mp4")
    printf "%-44s %6s %8s %8s %7s\n" "ffmpeg libx264 from $src" "$len" "$wall" "$cpu" "$(ratio "$len" "$wall")"
  done
  read -r wall cpu _ < <(measure ffmpeg -v error -i "$work/song.wav" -t "$len" -filter_complex "showcqt=s=720x1280:r=30,format=yuv420p" \
    -c:v libx264 -preset superfast -b:v 5909760 -c:a aac -f mp4 -y "$work/showcqt.mp4")
  printf "%-44s %6s %8s %8s %7s\n" "ffmpeg showcqt visualizer" "$len" "$wall" "$cpu" "$(ratio "$len" "$wall")"
  base=""
  for jobs in $jobs_list; do
    out="$work/render-$len-$jobs.mp4"
    start=$(date +%s.%N)
    jobs_args=(--jobs "$jobs")
    [ "$jobs" = default ] && jobs_args=()
    read -r wall cpu rss < <(measure "${pulsereel[@]}" render --content "$work/content" --template "$template" --song "$work/song.wav" \
      --length "$len" "${jobs_args[@]}" --out "$out") || continue
    line="pulsereel render --jobs $jobs"
    if [ "$jobs" = default ]; then
      jobs=$(sed -n 's/^Rendering in \([0-9]*\) parts.*/\1/p' "$work/out.txt" | head -1)
      jobs=${jobs:-1}
      line="pulsereel render (default: $jobs jobs)"
    fi
    [ -z "$base" ] && base=$wall
    printf "%-44s %6s %8s %8s %7s   speed-up %s, efficiency %s" "$line" "$len" "$wall" "$cpu" "$(ratio "$len" "$wall")" \
      "$(ratio "$base" "$wall")" "$(awk -v b="$base" -v w="$wall" -v j="$jobs" 'BEGIN { printf "%.2f", b / w / j }')"
    # The parts' first frames, as the workers report them ("Wrote part I/N (frames A to B)").
    starts=$({ grep -o 'frames [0-9]* to' "$work/out.txt" || true; } | awk '$2 > 0 { print $2 }' | sort -n | tr '\n' ' ')
    if [ "$jobs" = 1 ]; then
      printf ", peak memory %d MB" $((rss / 1024))
    else
      frames=$(ffprobe -v error -count_frames -select_streams v:0 -show_entries stream=nb_read_frames -of csv=p=0 "$out")
      whole="$work/render-$len-1.mp4"
      ffmpeg -v error -i "$whole" -i "$out" -lavfi "ssim=stats_file=$work/ssim.txt" -f null - || true
      # ffmpeg's ssim counts frames from 1: a part starting at frame B (from 0) meets the one before at n = B and B + 1.
      worst=$(awk -v list="$starts" 'BEGIN { k = split(list, b, " "); for (i = 1; i <= k; i++) { want[b[i]] = 1; want[b[i] + 1] = 1 } }
        { split($1, f, ":"); if (want[f[2]]) { split($5, s, ":"); v = s[2] + 0; if (min == "" || v < min) min = v } } END { printf "%.4f", min }' "$work/ssim.txt")
      same=$([ "$(ffmpeg -v error -i "$whole" -map 0:a -f md5 -)" = "$(ffmpeg -v error -i "$out" -map 0:a -f md5 -)" ] && echo yes || echo no)
      wf=$(ffprobe -v error -count_frames -select_streams v:0 -show_entries stream=nb_read_frames -of csv=p=0 "$whole")
      printf ", boundary SSIM >= %s, frames %s/%s, sound bit-identical %s" "$worst" "$frames" "$wf" "$same"
    fi
    echo
  done
done
# Start-up: from the command to the first recorded frame ("Rendering…", the recording's start), and the processor
# time the process has used by then (the runtime, the catalogue server, the window and GL context, the list, the
# template), which every worker of a render in parts pays too. Median of STARTS runs (default 5), for the build and,
# with INSTALLABLE=1, for the installable build.
startup() {
  python3 - "$1" "${STARTS:-5}" "$work" "$template" "${@:2}" <<'PY'
import os, statistics, subprocess, sys, time
label, runs, work, template, cmd = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4], sys.argv[5:]
tick = os.sysconf("SC_CLK_TCK")
walls, cpus = [], []
for _ in range(runs):
    start = time.monotonic()
    p = subprocess.Popen(cmd + ["render", "--content", f"{work}/content", "--template", template, "--length", "1", "--jobs", "1",
                                "--out", f"{work}/startup.mp4"], stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    for line in p.stdout:
        if line.startswith("Rendering"):
            walls.append(time.monotonic() - start)
            with open(f"/proc/{p.pid}/stat") as f: fields = f.read().rsplit(")", 1)[1].split()
            cpus.append((int(fields[11]) + int(fields[12])) / tick)
    p.wait()
if walls:
    print(f"{label}: first frame after {statistics.median(walls):.2f} s (fastest {min(walls):.2f}, slowest {max(walls):.2f}), "
          f"{statistics.median(cpus):.2f} CPU-s by then, median of {len(walls)}")
else:
    print(f"{label}: no run reached its first frame")
PY
}
startup "start-up, build" dotnet "$app"
[ "${INSTALLABLE:-0}" = 1 ] && startup "start-up, installable build" "$work/installable/pulsereel"
echo "load at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
