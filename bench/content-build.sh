#!/usr/bin/env bash
# The content build's work done, wall and CPU time: a first build into an empty folder (every source, every frame
# thumbnail), the same build again (nothing changed), then after one template's source changed (that template, its
# frame thumbnail and the catalogue). Run from outside the repository on a copy of the sources, as a user would.
# Usage: bash bench/content-build.sh [WORK_FOLDER]   (frame thumbnails need a display: run under xvfb-run -a)
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
work=${1:-$(mktemp -d /tmp/pulsereel-content-bench-XXXXXX)}
mkdir -p "$work"
app="$repo/src/Desktop/bin/Release/net10.0/pulsereel.dll"
[ -f "$app" ] || dotnet build "$repo/src/Desktop" -c Release -v quiet -nologo -clp:ErrorsOnly
rm -rf "$work/sources" "$work/out"
cp -r "$repo/content" "$work/sources"
cd "$work"

# Runs the build, prints "WALL CPU" and the build's own summary lines.
build() {
  /usr/bin/time -f "%e %U %S" -o "$work/time.txt" dotnet "$app" content build --sources "$work/sources" --out "$work/out" > "$work/out.txt" 2>&1 \
    || { echo "FAILED" >&2; tail -5 "$work/out.txt" >&2; return 1; }
  awk '{printf "%8.2f %8.2f", $1, $2 + $3}' "$work/time.txt"
  printf "   %s; %s\n" "$(grep -o '([0-9]* built anew[^)]*)' "$work/out.txt")" "$(grep -E 'thumbnails made|frame of the template as it is' "$work/out.txt" | tail -1)"
}

echo "machine: $(nproc) processors, load $(cut -d' ' -f1-3 /proc/loadavg); $(date -u +%FT%TZ)"
printf "%-36s %8s %8s\n" "build" "wall s" "CPU s"
printf "%-36s %s" "first, into an empty folder" "$(build)"; echo
printf "%-36s %s" "again, nothing changed" "$(build)"; echo
# One template's source changes (a space in its JSON is enough to change its inputs' hash).
sed -i '0,/"name"/s/"name"/ "name"/' "$work/sources/templates/Pure Beat/template.json"
printf "%-36s %s" "one template's source changed" "$(build)"; echo
