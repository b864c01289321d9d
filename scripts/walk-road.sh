#!/usr/bin/env bash
# Walks the player's road through run-app.sh under a virtual display, as a new
# player on a fresh account: consent, registration and sign-in, the library, a
# download, the mode choice, settings, metronome, a score-mode run to the
# result page, the mode choice previewing, the metronome at work and a
# fun-mode run to its result page. Screenshots go to the folder given
# (default /tmp/drumpractice-walk).
set -euo pipefail
cd "$(dirname "$0")/.."
shots=$(realpath -m "${1:-/tmp/drumpractice-walk}")
mkdir -p "$shots"
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
export HOME="$home"
unset XDG_DATA_HOME XDG_CONFIG_HOME
for step in scripts/walk/*.txt; do
    echo "walk: $step"
    xvfb-run -a -s "-screen 0 1920x1080x24" ./run-app.sh --script "$step" --shots "$shots" \
        --size 1280x720 --no-sound 2>&1 | grep -v '^ALSA lib' || true
done
echo "walk: screenshots in $shots"
