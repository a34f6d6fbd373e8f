#!/usr/bin/env bash
# Takes the six in-level screenshots in docs/ in the real window, each run from a fresh data folder
# on a virtual screen of its own, all at once. From the repository's root (needs xvfb-run):
#   docs/scripts/level-screenshots.sh
# The play scripts wait for each moment (the prize reel, the level's end, the advert) rather than
# counting frames, so the pictures show the same thing however fast the machine draws.
set -eu
cd "$(dirname "$0")/../.."
dotnet build src/Halvex -v quiet >/dev/null
APP=src/Halvex/bin/Debug/net10.0/Halvex.dll

run() { # WHAT ARGS...
  local what=$1; shift
  HALVEX_DATA_DIR=$(mktemp -d) xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$APP" --offline "$@" >/dev/null 2>&1 \
    && echo "$what: done" || { echo "$what: FAILED" >&2; return 1; }
}

run "prize reel, HUD boosts, level complete, advert" --level 1 --autoplay --invincible --seed 3 --script docs/scripts/level-screenshots.txt &
run "death screen" --level 1 --seed 3 --script docs/scripts/death-screenshot.txt &
run "level play" --level 120 --autoplay --seed 4 --frames 900 --screenshot docs/level-play.png &
wait
