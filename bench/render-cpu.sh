#!/usr/bin/env bash
# Processor time of a render, template by template: `pulsereel render --jobs 1` of every sample template (or those
# named in TEMPLATES, one per line) for LENGTH seconds (default 30) of 720x1280 at 30 fps with a generated beat song;
# prints wall seconds, CPU seconds (user + system of the render and its ffmpeg) and CPU milliseconds per frame.
# CPU seconds fall as fewer processors are free (the rasterizer's and encoder's threads wait on each other less),
# so compare two builds side by side at the same load, or set PREFIX="taskset -c 0-3" for a fixed share.
# Usage: bash bench/render-cpu.sh [WORK_FOLDER]   (needs a display: run under xvfb-run -a on a machine without one)
set -euo pipefail
cd "$(dirname "$0")/.."
work=${1:-$(mktemp -d /tmp/pulsereel-render-cpu-XXXXXX)}
mkdir -p "$work"
app=src/Desktop/bin/Release/net10.0/pulsereel.dll
length=${LENGTH:-30}
[ -f "$app" ] || dotnet build src/Desktop -c Release -v quiet -nologo -clp:ErrorsOnly
dotnet "$app" content build --out "$work/content" > /dev/null
ffmpeg -y -v error -f lavfi -i "sine=frequency=55:beep_factor=8:duration=$length" -f lavfi -i "anoisesrc=d=$length:c=pink:a=0.08" \
  -filter_complex "[0][1]amix=inputs=2,aformat=channel_layouts=stereo" -ar 48000 "$work/song.wav"
templates=${TEMPLATES:-$(for d in content/templates/*/; do basename "$d"; done)}
echo "machine: $(nproc) processors, load $(cut -d' ' -f1-3 /proc/loadavg) at the start; $(date -u +%FT%TZ); $(git rev-parse --short HEAD 2>/dev/null || echo '?')"
printf "%-16s %8s %8s %10s\n" "template" "wall s" "CPU s" "CPU ms/frame"
render() {
  # shellcheck disable=SC2086
  /usr/bin/time -f "%e %U %S" -o "$work/time.txt" ${PREFIX:-} dotnet "$app" render --content "$work/content" --template "$1" \
    "${@:2}" --length "$length" --jobs 1 --out "$work/render.mp4" > "$work/out.txt" 2> "$work/err.txt"
}
while IFS= read -r template; do
  [ -n "$template" ] || continue
  # A template that keeps its own sound (Solo Spotlight) renders with it.
  if ! render "$template" --song "$work/song.wav" && ! { grep -q "keeps its own sound" "$work/out.txt" "$work/err.txt" && render "$template"; }; then
    echo "FAILED: $template" >&2; tail -3 "$work/err.txt" >&2; continue
  fi
  awk -v t="$template" -v f=$((length * 30)) '{ printf "%-16s %8.2f %8.2f %10.1f\n", t, $1, $2 + $3, ($2 + $3) * 1000 / f }' "$work/time.txt"
done <<< "$templates"
echo "load at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
