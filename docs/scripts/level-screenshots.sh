#!/usr/bin/env bash
# Takes the six in-level screenshots in docs/ in the real window, each from a fresh data folder, all
# at once (each run has its own virtual screen). From the repository's root:
#   docs/scripts/level-screenshots.sh            (builds first; needs xvfb-run)
# Frame counts are game frames at 40 a second with a fixed seed, so each picture shows the same moment.
set -eu
cd "$(dirname "$0")/../.."
dotnet build src/Halvex -v quiet >/dev/null
APP=src/Halvex/bin/Debug/net10.0/Halvex.dll

shot() { # NAME ARGS...
  local name=$1; shift
  HALVEX_DATA_DIR=$(mktemp -d) xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$APP" --offline "$@" --screenshot "docs/$name.png" >/dev/null 2>&1 \
    && echo "docs/$name.png" || { echo "docs/$name.png FAILED" >&2; return 1; }
}

shot hud-boosts     --level 1 --autoplay --seed 3 --frames 2800 &
shot prize-reel     --level 1 --autoplay --seed 3 --frames 1600 &
shot death-screen   --level 1 --seed 3 --frames 1200 &
shot level-complete --level 1 --autoplay --invincible --seed 3 --frames 4230 &
shot advert         --level 1 --autoplay --invincible --seed 3 --frames 4260 &
shot level-play     --level 120 --autoplay --seed 4 --frames 900 &
wait
