#!/usr/bin/env bash
# Runs every test. Installs what the tests need on a fresh machine (Debian, as root).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v nginx >/dev/null 2>&1 || need+=(nginx)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing packages: ${need[*]} (install them, or run as root)" >&2
  fi
fi

dotnet build Brandolix.sln -c Release -nologo -v q
# A log of this run's own, so that checkouts testing at the same time do not write over each other.
log=$(mktemp "${TMPDIR:-/tmp}/brandolix-test.XXXXXX")
set +e
dotnet test Brandolix.sln -c Release --no-build -nologo -v q "$@" > "$log" 2>&1
status=$?
set -e
cat "$log"
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
if [ "$status" = 0 ]; then
  rm -f "$log"
  echo "tests: $passed passed, $failed failed, $skipped skipped"
else
  # Kept for a look at what failed; a passing run leaves nothing behind.
  echo "tests: $passed passed, $failed failed, $skipped skipped (log kept: $log)"
fi
exit "$status"
