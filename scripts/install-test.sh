#!/usr/bin/env bash
# Installs a built Pulsereel .deb with apt-get, runs the installed program (--version, --help, a render to an MP4
# that ffprobe checks), removes the package and checks that it left nothing behind. Prints the times it took.
#   install-test.sh [DEB]      (default: the one scripts/package.sh wrote in artifacts/package)
set -euo pipefail
cd "$(dirname "$0")/.."
deb=$(realpath "${1:-$(ls -t artifacts/package/pulsereel_*_amd64.deb | head -1)}")
SUDO=""
[ "$(id -u)" -ne 0 ] && SUDO="sudo"

# One install test at a time on a machine: two would remove each other's package.
exec 8>"${TMPDIR:-/tmp}/pulsereel-install-test.lock"
flock 8
if dpkg -s pulsereel >/dev/null 2>&1; then
  echo "Install test skipped: a pulsereel package is already installed here, and the test would remove it."
  exit 0
fi

home=$(mktemp -d "${TMPDIR:-/tmp}/pulsereel-install-test.XXXXXX")
installed=false
cleanup() {
  $installed && $SUDO apt-get -o DPkg::Lock::Timeout=600 remove -y -q --purge pulsereel >/dev/null 2>&1 || true
  rm -rf "$home"
}
trap cleanup EXIT
fail() { echo "Install test failed: $*" >&2; exit 1; }
now() { date +%s.%N; }
elapsed() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", b - a }'; }

t0=$(now)
DEBIAN_FRONTEND=noninteractive $SUDO apt-get -o DPkg::Lock::Timeout=600 install -y -q --no-install-recommends "$deb" > "$home/install.log" 2>&1 \
  || { cat "$home/install.log"; fail "apt-get could not install $deb"; }
installed=true
t1=$(now)
files=$(dpkg -L pulsereel)

[ "$(command -v pulsereel)" = /usr/bin/pulsereel ] || fail "pulsereel is not on PATH at /usr/bin"
# The user's own places only, as a new user has them.
export HOME="$home/user" XDG_CONFIG_HOME="$home/user/.config" XDG_CACHE_HOME="$home/user/.cache" \
  XDG_DATA_HOME="$home/user/.local/share" XDG_STATE_HOME="$home/user/.local/state"
mkdir -p "$HOME"
version=$(pulsereel --version) || fail "pulsereel --version exited with $?"
echo "Installed pulsereel $version"
pulsereel --help | grep -q "render" || fail "pulsereel --help does not list the render command"
template=$(sed -n 's/.*"name": *"\([^"]*\)".*/\1/p' /usr/lib/pulsereel/content/catalogue/templates.json | head -1)
[ -n "$template" ] || fail "the installed sample content has no template"
video="$home/installed.mp4"
t2=$(now)
xvfb-run -a -s "-screen 0 1280x1024x24" pulsereel render --template "$template" --fps 10 --out "$video" > "$home/render.log" 2>&1 \
  || { tail -20 "$home/render.log"; fail "the installed pulsereel render of \"$template\" failed"; }
t3=$(now)
streams=$(ffprobe -v error -show_entries stream=codec_name -of csv=p=0 "$video" | sort | paste -sd,)
duration=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$video")
[ "$streams" = "aac,h264" ] || fail "the rendered video has the streams '$streams', not H.264 and AAC"
awk -v d="$duration" 'BEGIN { exit !(d > 1) }' || fail "the rendered video lasts $duration s"
echo "Installed render of \"$template\": ${duration%.*} s of H.264/AAC in $(elapsed "$t2" "$t3") s"

t4=$(now)
$SUDO apt-get -o DPkg::Lock::Timeout=600 remove -y -q --purge pulsereel > "$home/remove.log" 2>&1 \
  || { cat "$home/remove.log"; fail "apt-get could not remove pulsereel"; }
installed=false
t5=$(now)
left=$(while read -r f; do [ -f "$f" ] || [ -L "$f" ] && echo "$f"; done <<< "$files"; [ -e /usr/lib/pulsereel ] && echo /usr/lib/pulsereel || true)
[ -z "$left" ] || fail "removing the package left: $left"
echo "Install test passed: install $(elapsed "$t0" "$t1") s, remove $(elapsed "$t4" "$t5") s, round trip $(elapsed "$t0" "$t5") s"
