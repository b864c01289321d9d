#!/usr/bin/env bash
# Sets up and starts the app. Extra arguments go to the app.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
exec dotnet run --project src/App/App.csproj -c Release -- "$@"
