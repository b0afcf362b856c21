#!/usr/bin/env bash
# Builds Pulsereel (installing what is missing) and runs it on its embedded default content.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
app=src/Desktop/bin/Release/net10.0/pulsereel.dll
# The sample catalogue is built from content/ when it is missing or older than its sources.
dotnet "$app" content build --if-stale
exec dotnet "$app" "$@"
