#!/usr/bin/env bash
# Launches the built app N times in a row, each under a fresh `xvfb-run -a` X server (which resets
# when its last client leaves), while BUSY spinning loops keep the machine loaded, and counts the
# launches that did not start and quit cleanly. Build first: dotnet build src/App -c Release
#   tools/Bench/StartupStress.sh [N=200] [BUSY=14]
set -uo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-200}
busy=${2:-14}
build=src/App/bin/Release/net10.0
[ -f "$build/Ravo360.App.dll" ] || { echo "build the app first: dotnet build src/App -c Release" >&2; exit 2; }

work=$(mktemp -d)
# A copy, so that a rebuild during the run does not change what is measured.
cp -r "$build" "$work/app"
app=$work/app/Ravo360.App.dll
loops=()
cleanup() {
  ((${#loops[@]})) && kill "${loops[@]}" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
for _ in $(seq "$busy"); do sh -c 'while :; do :; done' & loops+=($!); done

printf 'wait 2\nquit\n' >"$work/quit.txt"
echo '{ "library": { "samples": false }, "window": { "maxFps": 0, "vsync": false } }' >"$work/settings.json"
failed=0
for i in $(seq "$runs"); do
  home="$work/home"
  mkdir -p "$home"
  HOME=$home XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/data XDG_CACHE_HOME=$home/cache \
    timeout 120 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" \
    --script "$work/quit.txt" --settings "$work/settings.json" --width 320 --height 240 >"$work/out" 2>&1
  code=$?
  if [ "$code" -ne 0 ]; then
    failed=$((failed + 1))
    echo "launch $i: exit $code: $(grep -v '^$' "$work/out" | tail -3 | tr '\n' ' ')"
  fi
  rm -rf "$home"
done
echo "startup_failures $failed of $runs (busy loops: $busy)"
[ "$failed" -eq 0 ]
