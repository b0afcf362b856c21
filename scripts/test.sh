#!/usr/bin/env bash
# Builds Pulsereel (installing what is missing) and runs every test; window tests run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh --test
results="$(pwd)/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Pulsereel.sln -c Release --no-build --logger "trx" --results-directory "$results" || status=$?
# Each layer's folders stay free of cycles and of forbidden arrows; the scene tree knows nothing of UI and rendering.
check_references() {
  local layer="$1"; shift
  dotnet run -c Release --no-build --project scripts/RefGraph -- "src/$layer" --refs src/Desktop/bin/Release/net10.0 "$@" \
    > "$results/${layer,,}-references.txt" || {
    status=1
    echo "$layer references: a folder cycle or a forbidden arrow (see $results/${layer,,}-references.txt):"
    grep -A3 "Folder cycles\|Forbidden" "$results/${layer,,}-references.txt"
  }
}
dotnet build scripts/RefGraph -c Release -v quiet -nologo -clp:ErrorsOnly
check_references Engine --forbid "Scene>UI" --forbid "Scene>Rendering"
check_references Platform
check_references App --forbid "*>Shell"
# The installable package: built, validated, installed with apt-get, run from /usr/bin, removed.
package_start=$(date +%s)
if bash scripts/package.sh --out artifacts/package > "$results/package.log" 2>&1; then
  tail -4 "$results/package.log"
  bash scripts/install-test.sh artifacts/package/pulsereel_*_amd64.deb || status=1
else
  status=1
  echo "Package: building or validating it failed (see $results/package.log):"
  tail -20 "$results/package.log"
fi
echo "Package step: $(( $(date +%s) - package_start )) s"
# One plain summary line over every test project, last.
python3 - "$results" <<'PY' || true
import sys, glob, xml.etree.ElementTree as ET
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/*.trx"):
    c = ET.parse(f).getroot().find(".//{*}Counters")
    if c is None: continue
    passed += int(c.get("passed", 0)); failed += int(c.get("failed", 0)) + int(c.get("error", 0))
    skipped += int(c.get("notExecuted", 0))
print(f"Tests: {passed} passed, {failed} failed, {skipped} skipped")
PY
exit $status
