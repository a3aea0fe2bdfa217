#!/usr/bin/env bash
# Builds everything and runs every test project. Ends with one line: "N passed, N failed".
# Installs what a fresh Debian machine lacks (Xvfb for the window tests, a CJK font) and says so.
set -uo pipefail
cd "$(dirname "$0")"
source ./tools/env.sh
ensure_desktop_deps

# The suite runs under a non-English culture (comma decimal separator) on purpose:
# tests that format numbers pin their own culture, everything else must not depend on it.
# .NET reads the culture from these names itself; the shell may lack the locale and would only warn.
{ export LANG="${TEST_LANG:-de_DE.UTF-8}" LC_ALL="${TEST_LANG:-de_DE.UTF-8}"; } 2>/dev/null
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The test runner's own summary stays in English so it can be counted.
export DOTNET_CLI_UI_LANGUAGE=en VSLANG=1033

log=$(mktemp)
# The build's output is shown only when it fails.
if ! dotnet build Launcher.slnx -c Debug -nologo -v quiet >"$log" 2>&1; then
  cat "$log"
  rm -f "$log"
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# Shown: failed tests with their messages, each project's totals, and the closing count. The runners' banners
# and progress lines are left out (the summary of a project that fails says so).
with_display dotnet test Launcher.slnx -c Debug --no-build -nologo -v quiet --logger "console;verbosity=minimal" "$@" 2>&1 \
  | grep --line-buffered -v -E '^(Test run for |A total of [0-9]+ test files? matched|\[xUnit\.net [0-9:.]+\] |\s*$)' | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: *[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc)
failed=$(grep -Eo 'Failed: *[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc)
passed=${passed:-0}; failed=${failed:-0}
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
