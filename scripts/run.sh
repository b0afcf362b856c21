#!/usr/bin/env bash
# Builds Pulsereel (installing what is missing) and runs it on its embedded default content; arguments go to the
# program as they would to the installed pulsereel. When nothing changed since the last set-up and build, it starts
# the built program straight away.
set -euo pipefail
cd "$(dirname "$0")/.."
app=src/Desktop/bin/Release/net10.0/pulsereel
stamp=artifacts/run.stamp
changed() {
  [ -x "$app" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find src content scripts/setup.sh scripts/run.sh packaging/linux/runtime-packages Directory.Build.props Pulsereel.sln \
    \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}
if changed; then
  bash scripts/setup.sh
  # The sample catalogue is built from content/ when it is missing or older than its sources.
  # Under a virtual display when there is one, so the thumbnails' frames are drawn off screen.
  if command -v xvfb-run > /dev/null; then xvfb-run -a "$app" content build --if-stale; else "$app" content build --if-stale; fi
  mkdir -p artifacts
  touch "$stamp"
fi
exec "$app" "$@"
