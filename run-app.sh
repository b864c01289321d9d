#!/usr/bin/env bash
# Sets up and starts the app with its song server on this machine. Extra
# arguments go to the app. The server runs in the background on a free
# loopback port (or an already running one for the same data folder is used)
# and is ended when the app ends, on Ctrl-C or on hang-up.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh

app=(dotnet run --project src/App/App.csproj -c Release --no-build --)
dotnet build src/App/App.csproj -c Release -v q -nologo >/dev/null

# The tool options print or show a file and end; they need no server.
case "${1:-}" in
    --midi-dump|--*-dump|--preview|--score|--practice) exec "${app[@]}" "$@" ;;
esac

dotnet build src/SongServer/SongServer.csproj -c Release -v q -nologo >/dev/null
server=src/SongServer/bin/Release/net10.0/DrumPractice.SongServer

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

if held; then
    echo "run-app: using the song server that holds $data"
else
    rm -f "$config"
    echo "run-app: starting the song server (its first start makes the demo library, which takes a while)"
    "$server" run --data "$data" --urls http://127.0.0.1:0 >>"$data/server.log" 2>&1 &
    server_pid=$!
fi

for _ in $(seq 1 600); do
    answers && break
    if [ -n "$server_pid" ] && ! kill -0 "$server_pid" 2>/dev/null; then
        server_pid=""
        echo "run-app: the song server stopped; see $data/server.log" >&2
        exit 1
    fi
    sleep 1
done
if ! answers; then
    echo "run-app: the song server did not come up; see $data/server.log" >&2
    exit 1
fi

status=0
"${app[@]}" --config "$config" "$@" || status=$?
exit "$status"
