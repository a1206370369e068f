#!/usr/bin/env bash
# Installs what is needed and runs the whole test suite; without a display it starts its own.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/install-deps.sh --tests

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$@"
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
dotnet test Ravo360.slnx -c Release "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One closing line with the totals over all test assemblies.
awk '
  /(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
    }
    seen = 1
  }
  END { if (seen) printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s; else print "Tests: no test results found" }
' "$log"
exit "$status"
