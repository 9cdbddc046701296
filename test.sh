#!/usr/bin/env bash
# Runs every test: the xunit suites, then tests/e2e.sh (the real game against the
# real server, counted as one test). On a fresh Debian machine as root it first
# installs what the real-window and server tests need (Xvfb, the DejaVu fonts, the
# GL and sound libraries, PostgreSQL for a throwaway cluster, Chromium for the web
# page, curl for the end-to-end check). Ends with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

have_postgres() { command -v initdb >/dev/null 2>&1 || ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; }
have_chromium() { command -v chromium >/dev/null 2>&1 || command -v chromium-browser >/dev/null 2>&1; }
if { ! command -v xvfb-run >/dev/null 2>&1 || ! have_postgres || ! have_chromium || ! command -v curl >/dev/null 2>&1; } \
  && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing xvfb, fonts, PostgreSQL and Chromium for the window and server tests..." >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq xvfb xauth fonts-dejavu-core libgl1 libasound2 postgresql chromium curl >/dev/null 2>&1 \
    || echo "warning: could not install them; the window and server tests will report it" >&2
fi

log=$(mktemp)
dotnet test Trigon.slnx -c Release --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | grep -oE '[0-9]+' | awk '{s+=$1} END {print s+0}')
rm -f "$log"
[ -n "$passed" ] || passed=0
[ -n "$failed" ] || failed=0
if [ "$status" -ne 0 ] && [ "$failed" = "0" ]; then
  failed=1 # the build or the test host failed before any test ran
fi

echo "tests/e2e.sh: the online game with real processes..." >&2
if tests/e2e.sh; then
  passed=$((passed + 1))
else
  failed=$((failed + 1))
  [ "$status" -ne 0 ] || status=1
fi
if [ -n "$skipped" ] && [ "$skipped" != "0" ]; then
  echo "$skipped skipped (window tests skip where xvfb-run is missing, the web page tests where Chromium is; with CI set they fail instead)"
fi
echo "$passed passed, $failed failed"
exit "$status"
