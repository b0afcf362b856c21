#!/usr/bin/env bash
# Installs what Pulsereel needs on a Debian machine, then restores and builds the solution.
# Safe to run again: it only installs what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

# Xvfb for window tests; ffmpeg for media; fonts; the GL, X11 and sound libraries raylib opens at run time;
# fontconfig for Skia; xdg tools for the videos and pictures folders and the screen saver; dbus-daemon for the
# private bus the file-chooser portal test runs.
packages=(xvfb xauth ffmpeg fonts-noto-core fonts-dejavu-core libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2
  libxcursor1 libxi6 libxinerama1 libxext6 libasound2 libfontconfig1 xdg-user-dirs xdg-utils dbus-daemon)
missing=()
# Sharing: xclip puts a video on the clipboard, gio moves it to the trash, dbus-daemon runs the file-manager test's bus.
packages+=(xclip libglib2.0-bin dbus-daemon)
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "Installing: ${missing[*]}"
  $SUDO apt-get update -q
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -q --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH); install it and run this again." >&2
  exit 1
fi

dotnet restore Pulsereel.sln -v quiet
dotnet build Pulsereel.sln -c Release --no-restore -v quiet -nologo -clp:ErrorsOnly
