#!/usr/bin/env bash
# Installs what is needed, builds and starts the viewer. Arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/install-deps.sh
exec dotnet run -c Release --project src/App -- "$@"
