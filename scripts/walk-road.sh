#!/usr/bin/env bash
# Walks the player's road through run-app.sh under a virtual display, as a new
# player on a fresh account: consent, registration and sign-in, the library, a
# download, the mode choice, settings, metronome, a score-mode run to the
# result page, the mode choice previewing, the metronome at work and a
# fun-mode run to its result page; then score mode and follow mode through
# --practice, played by a scripted kit. Screenshots go to the folder given
# (default /tmp/drumpractice-walk).
set -euo pipefail
cd "$(dirname "$0")/.."
shots=$(realpath -m "${1:-/tmp/drumpractice-walk}")
mkdir -p "$shots"
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
export HOME="$home"
unset XDG_DATA_HOME XDG_CONFIG_HOME
# Steps with a line "# args: ..." run with those arguments too; @GROOVE@ is a groove
# file of the shared test data (such steps are skipped when it is not there).
testdata=${DRUMPRACTICE_TESTDATA:-../shared/testdata}
groove="$testdata/midi/groove/drummer1/eval_session/7_pop-groove7_138_beat_4-4.mid"
for step in scripts/walk/*.txt; do
    extra=()
    args=$(sed -n 's/^# args: *//p' "$step" | head -n 1)
    if [ -n "$args" ]; then
        if [[ "$args" == *@GROOVE@* && ! -f "$groove" ]]; then
            echo "walk: $step skipped: no $groove"
            continue
        fi
        read -r -a extra <<< "${args//@GROOVE@/$groove}"
    fi
    echo "walk: $step"
    xvfb-run -a -s "-screen 0 1920x1080x24" ./run-app.sh "${extra[@]}" --script "$step" --shots "$shots" \
        --size 1280x720 --no-sound 2>&1 | grep -v '^ALSA lib' | grep -E -v '^[0-9:.]+ \[Info\] kit: ' || true
done
echo "walk: screenshots in $shots"
