#!/usr/bin/env bash
# Builds Pulsereel (installing what is missing) and runs it on its embedded default content.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet src/Desktop/bin/Release/net10.0/pulsereel.dll "$@"
