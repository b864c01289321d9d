#!/usr/bin/env bash
# Installs what the app and its tests need on Debian: the Debian packages
# (display server for tests, GL drivers, the CJK font, the General MIDI
# SoundFont, the pitch stage, Bluetooth, the desktop opener) and the NuGet
# packages of the solution. With --tests it also installs what only the tests
# need (private D-Bus daemons, a keyring, openssl), without recommends. With
# --check it installs nothing and only says (by its exit status) whether the
# Debian packages and the .NET SDK are in place.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth libgl1-mesa-dri libasound2 fonts-wqy-microhei timgm6mb-soundfont
          libsoundtouch1 bluez xdg-utils)
test_packages=(dbus-daemon openssl gnome-keyring)

# install LIST... [--no-install-recommends]: installs the ones not yet installed.
install_missing() {
    local extra=$1; shift
    local missing=()
    for p in "$@"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    if [ "$(id -u)" -eq 0 ]; then
        apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $extra "${missing[@]}" >/dev/null
    elif command -v sudo >/dev/null 2>&1; then
        sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $extra "${missing[@]}" >/dev/null
    else
        echo "setup: please install these Debian packages first: ${missing[*]}" >&2
        exit 1
    fi
}

if [ "${1:-}" = "--check" ]; then
    command -v dotnet >/dev/null 2>&1 || exit 1
    dpkg-query -W -f='${Status}\n' "${packages[@]}" 2>/dev/null | grep -c "install ok installed" | grep -qx "${#packages[@]}"
    exit $?
fi

install_missing "" "${packages[@]}"
if [ "${1:-}" = "--tests" ]; then
    install_missing "--no-install-recommends" "${test_packages[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is missing (dotnet is not on PATH)" >&2
    exit 1
fi
dotnet restore DrumPractice.slnx --verbosity quiet
