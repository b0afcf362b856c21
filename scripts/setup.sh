#!/usr/bin/env bash
# Installs what Pulsereel needs on a Debian machine, then restores and builds the solution.
# Safe to run again: it only installs what is missing.
#   setup.sh            the run-time packages (packaging/linux/runtime-packages), then the build
#   setup.sh --test     also what the tests use: Xvfb, a private D-Bus, and the packaging tools
#   setup.sh --package  also the packaging tools only (with Xvfb, which draws the templates' thumbnails), without the build
set -euo pipefail
cd "$(dirname "$0")/.."

test_tools=false package_tools=false build=true
for arg in "$@"; do
  case "$arg" in
    --test) test_tools=true package_tools=true ;;
    --package) package_tools=true build=false ;;
    *) echo "setup.sh: unknown option $arg" >&2; exit 2 ;;
  esac
done

# Everything the app opens or runs, as the package declares it.
mapfile -t packages < <(sed -n 's/^\(depends\|recommends\) \([^ #]*\).*/\2/p' packaging/linux/runtime-packages)
# Window tests under Xvfb; the file-chooser portal and file-manager tests run their own session bus.
$test_tools && packages+=(xvfb xauth dbus-daemon xdotool)
# scripts/package.sh: icons from the SVG, stripping, the validators of the .deb and its metadata, and a virtual
# display for the content build, whose template thumbnails are frames of the templates drawn on the GPU path.
$package_tools && packages+=(librsvg2-bin binutils desktop-file-utils appstream lintian man-db xvfb xauth)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "Installing: ${missing[*]}"
  $SUDO apt-get update -q
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get -o DPkg::Lock::Timeout=600 install -y -q --no-install-recommends "${missing[@]}"
fi

$build || exit 0
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH); install it and run this again." >&2
  exit 1
fi

dotnet restore Pulsereel.sln -v quiet
dotnet build Pulsereel.sln -c Release --no-restore -v quiet -nologo -clp:ErrorsOnly
