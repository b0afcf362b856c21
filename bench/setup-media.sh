#!/usr/bin/env bash
# Installs the real material the benchmarks use (never committed): free music from Debian's game-data packages (rock and
# metal from Frets on Fire, blues and ambient from LinCity-NG, orchestral and electronic from Warzone 2100 and ASC,
# tracker modules from Frozen Bubble and SolarWolf, and the soundtracks of Planet Blupi, Colobot, Endgame: Singularity
# and HyperRogue) and
# free wallpapers to stand in for a user's pictures, and aubio's tools for the beat references of `beats-real`.
set -euo pipefail
SUDO=""
[ "$(id -u)" -eq 0 ] || SUDO=sudo
need=()
[ -f /usr/share/games/etr/music/spunkyrace-ks.ogg ] || need+=(extremetuxracer-data)
[ -f /usr/share/games/asc/music/machine_wars.mp3 ] || need+=(asc-music)
[ -f /usr/share/games/frozen-bubble/snd/frozen-mainzik-2p.xm ] || need+=(fb-music-high)
[ -f /usr/share/scummvm/drascula/audio/track2.ogg ] || need+=(drascula-music)
[ -f /usr/share/games/fretsonfire/data/songs/muldjord/armygeddon/song.ogg ] || need+=(fretsonfire-songs-muldjord)
[ -f "/usr/share/games/fretsonfire/data/songs/sectoid/Metal madness/song.ogg" ] || need+=(fretsonfire-songs-sectoid)
[ -d /usr/share/games/lincity-ng/music/default ] || need+=(lincity-ng-data)
[ -f /usr/share/games/solarwolf/data/music/arg.xm ] || need+=(solarwolf)
[ -d /usr/share/games/warzone2100/music/albums ] || need+=(warzone2100-music)
[ -f /usr/share/planetblupi/music/music001.ogg ] || need+=(planetblupi-music-ogg)
[ -f /usr/share/games/colobot/music/Proton.ogg ] || need+=(colobot-common-sounds)
[ -d /usr/share/games/singularity/music ] || need+=(singularity-music)
[ -f /usr/share/hyperrogue/music/hr3-hell.ogg ] || need+=(hyperrogue-music)
command -v aubiotrack >/dev/null 2>&1 || need+=(aubio-tools)
[ -f /usr/share/backgrounds/calla.png ] || need+=(ukui-wallpapers)
# Photographs (a lake, cups, boats at dusk, a leaf, moss, a forest path) for the try-outs as "my own photos".
[ -f /usr/share/wallpapers/Path/contents/images/1920x1080.jpg ] || need+=(plasma-workspace-wallpapers)
if [ ${#need[@]} -gt 0 ]; then
  $SUDO apt-get -o DPkg::Lock::Timeout=600 update -q
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get -o DPkg::Lock::Timeout=600 install -y -q --no-install-recommends "${need[@]}"
fi
echo "bench media ready"
