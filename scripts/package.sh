#!/usr/bin/env bash
# Builds the installable Pulsereel: a self-contained linux-x64 publish with the built sample content, laid out as
# /usr/bin/pulsereel and /usr/lib/pulsereel with its launcher, icons, store metadata, man page and completions,
# as a .deb and as a tarball of the same tree. Then validates them.
#   package.sh [--out DIR] [--no-validate]      (default DIR: artifacts/package)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out="$root/artifacts/package" validate=true
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    --no-validate) validate=false; shift ;;
    *) echo "package.sh: unknown option $1" >&2; exit 2 ;;
  esac
done

bash scripts/setup.sh --package
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH) to build the package." >&2
  exit 1
fi

linux=packaging/linux
app_id=$(sed -n 's/.*"AppStreamId": *"\([^"]*\)".*/\1/p' src/Desktop/pulsereel.settings.json)
version=$(dotnet msbuild src/Desktop/Pulsereel.Desktop.csproj -getProperty:Version -nologo)
# The release date is the last commit's, so the same sources make the same package.
date=$(git log -1 --format=%cd --date=format:%Y-%m-%d 2>/dev/null || date -u +%Y-%m-%d)
export SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null || date +%s)

work="$out/work"
stage="$work/pulsereel"
rm -rf "$work"
mkdir -p "$out" "$work"
lib="$stage/usr/lib/pulsereel"
share="$stage/usr/share"

SECONDS=0
echo "Publishing Pulsereel $version (self-contained linux-x64)"
dotnet publish src/Desktop/Pulsereel.Desktop.csproj -p:PublishProfile=linux-x64 -o "$lib" -m:4 -v quiet -nologo -clp:ErrorsOnly
rm -f "$lib"/*.pdb "$lib"/*.dbg
strip --strip-unneeded --remove-section=.comment "$lib"/*.so

echo "Building the sample content ($SECONDS s so far)"
# The template thumbnails are frames of the templates, which need a display: a virtual one (set-up installs Xvfb
# for packaging) unless the session has its own. Its screen is deep enough for the GL context the render opens.
display=(); if [ -z "${DISPLAY:-}" ]; then display=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
"${display[@]}" "$lib/pulsereel" content build --out "$lib/content" --sources content > "$work/content-build.log" 2>&1 || {
  cat "$work/content-build.log"; exit 1; }
templates=$(python3 -c 'import json,sys; print(len(json.load(open(sys.argv[1]))["data"]))' "$lib/content/catalogue/templates.json")
framed=$(grep -c "from a frame of it" "$work/content-build.log" || true)
if [ "$framed" -ne "$templates" ]; then
  grep -i "thumbnail" "$work/content-build.log" >&2 || true
  echo "Only $framed of $templates template thumbnails were made from frames of the templates." >&2; exit 1
fi
echo "Template thumbnails: $framed of $templates are frames of the templates"

mkdir -p "$stage/usr/bin"
ln -s ../lib/pulsereel/pulsereel "$stage/usr/bin/pulsereel"

install -Dm644 "$linux/$app_id.desktop" "$share/applications/$app_id.desktop"
mkdir -p "$share/metainfo"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$linux/$app_id.metainfo.xml" > "$share/metainfo/$app_id.metainfo.xml"
install -Dm644 "$linux/$app_id.svg" "$share/icons/hicolor/scalable/apps/$app_id.svg"
for size in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
  rsvg-convert -w $size -h $size "$linux/$app_id.svg" -o "$share/icons/hicolor/${size}x${size}/apps/$app_id.png"
done
# The window shows the same icon; the app reads it beside itself.
cp "$share/icons/hicolor/256x256/apps/$app_id.png" "$lib/pulsereel.png"

mkdir -p "$share/man/man1"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$linux/pulsereel.1" | gzip -9n > "$share/man/man1/pulsereel.1.gz"

python3 "$linux/completions.py" "$lib/pulsereel" "$work"
install -Dm644 "$work/pulsereel.bash" "$share/bash-completion/completions/pulsereel"
install -Dm644 "$work/_pulsereel" "$share/zsh/vendor-completions/_pulsereel"
install -Dm644 "$work/pulsereel.fish" "$share/fish/vendor_completions.d/pulsereel.fish"

install -Dm644 "$linux/copyright" "$share/doc/pulsereel/copyright"
install -Dm644 "$linux/lintian-overrides" "$share/lintian/overrides/pulsereel"
{
  echo "pulsereel ($version) unstable; urgency=medium"
  echo
  echo "  * Pulsereel $version, built from $(git rev-parse --short HEAD 2>/dev/null || echo 'a source tree')."
  echo
  echo " -- The Pulsereel developers <support@pulsereel.app>  $(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n > "$share/doc/pulsereel/changelog.gz"

# Files readable by all, programs executable; nothing else.
find "$stage" -type d -exec chmod 755 {} +
find "$stage" -type f -exec chmod 644 {} +
chmod 755 "$lib/pulsereel" "$lib/createdump"

deps=$(sed -n 's/^depends \([^ #]*\).*/\1/p' "$linux/runtime-packages" | paste -sd, | sed 's/,/, /g')
recs=$(sed -n 's/^recommends \([^ #]*\).*/\1/p' "$linux/runtime-packages" | paste -sd, | sed 's/,/, /g')
mkdir -p "$stage/DEBIAN"
cat > "$stage/DEBIAN/control" <<CONTROL
Package: pulsereel
Version: $version
Architecture: amd64
Maintainer: The Pulsereel developers <support@pulsereel.app>
Installed-Size: $(du -sk --exclude=DEBIAN "$stage" | cut -f1)
Depends: $deps
Recommends: $recs
Section: video
Priority: optional
Homepage: https://pulsereel.app/
Description: turn your photos and a song into a music-reactive video
 Pulsereel makes short portrait videos from your photos and a song: pick a
 template, put your photos into its slots, choose a song, and the template's
 visuals move with the music. Videos are H.264/AAC MP4 files, made in the
 window or from the terminal with "pulsereel render".
CONTROL
(cd "$stage" && find usr -type f -printf '%P\0' | sort -z | sed -z 's|^|usr/|' | xargs -0 md5sum > DEBIAN/md5sums)
chmod 644 "$stage/DEBIAN/control" "$stage/DEBIAN/md5sums"

deb="$out/pulsereel_${version}_amd64.deb"
tarball="$out/pulsereel-$version-linux-x64.tar.gz"
# Most of the package is already compressed (packages, videos, pictures): xz's fastest level is nearly as small.
dpkg-deb --root-owner-group -Zxz -z1 --build "$stage" "$deb" > /dev/null
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -C "$stage" -czf "$tarball" usr
echo "Wrote $deb ($(du -h "$deb" | cut -f1); installed $(du -sh --exclude=DEBIAN "$stage" | cut -f1))"
echo "Wrote $tarball ($(du -h "$tarball" | cut -f1))"

$validate || exit 0
echo "Validating ($SECONDS s so far)"
desktop-file-validate "$share/applications/$app_id.desktop"
appstreamcli validate --no-net --explain "$share/metainfo/$app_id.metainfo.xml"
if man_warnings=$(LC_ALL=C.UTF-8 MANWIDTH=80 man --warnings -l "$share/man/man1/pulsereel.1.gz" 2>&1 >/dev/null) && [ -z "$man_warnings" ]; then
  echo "man page: renders without warnings"
else
  echo "man page: $man_warnings" >&2; exit 1
fi
# Errors fail the package; warnings are printed (each one is explained in the package's notes).
lintian_report="$out/lintian.txt"
lintian --tag-display-limit 0 "$deb" > "$lintian_report" 2>&1 || true
cat "$lintian_report"
if grep -q '^E: ' "$lintian_report"; then
  echo "lintian found errors in $deb" >&2; exit 1
fi
echo "Package valid: $deb ($SECONDS s)"
