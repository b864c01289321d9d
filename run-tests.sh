#!/usr/bin/env bash
# Sets up and runs every test of the solution. Window tests need a display:
# without one, the run happens under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh --tests
# No sound card on test machines: ALSA's default device becomes a null sink.
export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$PWD/tests/asound-null.conf"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    exec xvfb-run -a -s "-screen 0 2560x1440x24" dotnet test DrumPractice.slnx --no-restore "$@"
fi
exec dotnet test DrumPractice.slnx --no-restore "$@"
