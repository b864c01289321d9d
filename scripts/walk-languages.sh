#!/usr/bin/env bash
# Walks the player's road (scripts/walk-road.sh) once in each desktop language
# given, default English and Korean: the app's "System" language follows the
# desktop's, so every page and every server message comes in that language.
# Screenshots go to FOLDER/LANGUAGE (default folder /tmp/drumpractice-walk-languages).
# Usage: scripts/walk-languages.sh [FOLDER [LOCALE...]]
set -euo pipefail
cd "$(dirname "$0")/.."
shots=$(realpath -m "${1:-/tmp/drumpractice-walk-languages}")
[ $# -gt 0 ] && shift
locales=("$@")
[ ${#locales[@]} -eq 0 ] && locales=(en_US.UTF-8 ko_KR.UTF-8)
for locale in "${locales[@]}"; do
    echo "walk-languages: $locale"
    LANG="$locale" LC_ALL="$locale" scripts/walk-road.sh "$shots/${locale%%.*}"
done
echo "walk-languages: screenshots in $shots"
