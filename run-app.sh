#!/usr/bin/env bash
# Sets up and starts the app with its song server on this machine. Extra
# arguments go to the app. The server runs in the background on a free
# loopback port (or an already running one for the same data folder is used)
# and is ended when the app ends, on Ctrl-C or on hang-up. A start with nothing
# changed since the last one (same commit, no edits, packages in place) skips
# the set-up and the builds and runs what was built then.
set -euo pipefail
cd "$(dirname "$0")"

app_dll=src/App/bin/Release/net10.0/DrumPractice.dll
server=src/SongServer/bin/Release/net10.0/DrumPractice.SongServer
stamp=src/App/bin/Release/run-app.stamp

# What the built app and server were made from: the commit, every edit and new
# file of the checkout, and the SDK. Empty outside a git checkout.
fingerprint() {
    command -v git >/dev/null 2>&1 && git rev-parse --is-inside-work-tree >/dev/null 2>&1 || return 0
    {
        git rev-parse HEAD
        git status --porcelain=v1 --untracked-files=all
        git diff HEAD --binary
        git ls-files --others --exclude-standard -z | xargs -0 -r sha256sum
        dotnet --version
    } 2>/dev/null | sha256sum | cut -d' ' -f1
}

now=$(fingerprint)
fast=""
if [ -n "$now" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$now" ] && [ -f "$app_dll" ] && [ -x "$server" ] \
    && scripts/setup.sh --check; then
    fast=1
else
    rm -f "$stamp"
    scripts/setup.sh
    dotnet build src/App/App.csproj -c Release -v q -nologo >/dev/null
fi
app=(dotnet "$app_dll")

# The tool options print or show a file and end; they need no server.
case "${1:-}" in
    --midi-dump|--*-dump|--preview|--score|--practice) exec "${app[@]}" "$@" ;;
esac

if [ -z "$fast" ]; then
    dotnet build src/SongServer/SongServer.csproj -c Release -v q -nologo >/dev/null
    [ -n "$now" ] && printf '%s\n' "$now" >"$stamp"
fi

data="${XDG_DATA_HOME:-$HOME/.local/share}/DrumPracticeServer"
config="$data/drumpractice.config.json"
lock="$data/server.lock"
mkdir -p "$data"
chmod 700 "$data"

server_pid=""
stop_server() {
    if [ -n "$server_pid" ]; then
        kill "$server_pid" 2>/dev/null || true
        wait "$server_pid" 2>/dev/null || true
        server_pid=""
    fi
}
trap stop_server EXIT
trap 'exit 130' INT
trap 'exit 129' HUP
trap 'exit 143' TERM

# True when the server named in the config file answers on its port.
answers() {
    [ -f "$config" ] || return 1
    local port status=""
    port=$(sed -n 's|.*"ApiBaseAddress": *"http://127\.0\.0\.1:\([0-9][0-9]*\)".*|\1|p' "$config")
    [ -n "$port" ] || return 1
    { exec 3<>"/dev/tcp/127.0.0.1/$port"; } 2>/dev/null || return 1
    printf 'HEAD /drum/credits.html HTTP/1.0\r\n\r\n' >&3
    read -r -t 5 status <&3 || true
    exec 3<&- 3>&-
    [[ "$status" == *" 200"* ]]
}

# True while some process (a server or a seed) holds the data folder.
held() {
    [ -e "$lock" ] && ! flock -n "$lock" true 2>/dev/null
}

# A server that an earlier start ran for its app alone is ended shortly after that
# app; "$owner" names that app. Using it would lose the server under the new app,
# so wait for it to go and start a fresh one.
owner="$data/run-app.owner"
if held && [ -f "$owner" ] && ! kill -0 "$(cat "$owner" 2>/dev/null || echo 0)" 2>/dev/null; then
    for i in $(seq 1 150); do held || break; sleep 0.1; done
fi
if held; then
    echo "run-app: using the song server that holds $data"
else
    rm -f "$owner"
    rm -f "$config"
    echo "run-app: starting the song server (its first start makes the demo library, which takes a while)"
    "$server" run --data "$data" --urls http://127.0.0.1:0 >>"$data/server.log" 2>&1 &
    server_pid=$!
fi

# Asked often at first (a server with its library answers within a second),
# then once a second while a first start makes the demo library.
for i in $(seq 1 650); do
    answers && break
    if [ -n "$server_pid" ] && ! kill -0 "$server_pid" 2>/dev/null; then
        server_pid=""
        echo "run-app: the song server stopped; see $data/server.log" >&2
        exit 1
    fi
    if [ "$i" -le 50 ]; then sleep 0.1; else sleep 1; fi
done
if ! answers; then
    echo "run-app: the song server did not come up; see $data/server.log" >&2
    exit 1
fi

if [ -n "$fast" ]; then
    # The app takes this shell's place; a small watcher ends the server it started
    # when the app is gone (however it ends).
    if [ -n "$server_pid" ]; then
        app_pid=$$
        printf '%s\n' "$app_pid" >"$owner"
        (
            trap '' INT HUP
            while kill -0 "$app_pid" 2>/dev/null; do sleep 0.2; done
            kill "$server_pid" 2>/dev/null || true
            while kill -0 "$server_pid" 2>/dev/null; do sleep 0.1; done
            [ "$(cat "$owner" 2>/dev/null)" = "$app_pid" ] && rm -f "$owner"
        ) </dev/null >/dev/null 2>&1 &
        server_pid=""
    fi
    trap - EXIT INT HUP TERM
    exec "${app[@]}" --config "$config" "$@"
fi

status=0
"${app[@]}" --config "$config" "$@" || status=$?
exit "$status"
