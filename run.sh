#!/usr/bin/env bash
# Builds the launcher and runs the demo window. Extra arguments go to the launcher (for example
# --Host:Culture=de-DE or --Host:FontPath=/path/font.ttc:2).
# With a display the window stays open until it is closed. Without one the launcher runs inside a private
# Xvfb and saves a screenshot (run-screenshot.png, or $SCREENSHOT) instead of running forever.
# Installs what a fresh Debian machine lacks (Xvfb, a CJK font) and says so.
set -uo pipefail
cd "$(dirname "$0")"
source ./tools/env.sh
ensure_desktop_deps
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "== build"
if ! dotnet build src/Launcher/Launcher.csproj -c Debug -nologo -v quiet; then
  echo "build failed"
  exit 1
fi
launcher=src/Launcher/bin/Debug/net10.0/Launcher.dll

# The launcher's texts: the demo content's string tables when they are there.
args=()
if [ -d samples/Content/Localization ]; then args+=("--Host:PackagedContentPath=$PWD/samples/Content"); fi

if [ -n "${DISPLAY:-}" ]; then
  echo "== run (close the window to stop)"
  dotnet "$launcher" "${args[@]}" "$@"
  exit $?
fi

if ! command -v Xvfb >/dev/null; then
  echo "no display and no Xvfb: cannot open the window; running headless for 60 frames instead"
  dotnet "$launcher" --headless --frames 60 "${args[@]}" "$@"
  exit $?
fi

shot="${SCREENSHOT:-$PWD/run-screenshot.png}"
echo "== run (no display: inside Xvfb, saving a screenshot to $shot)"
with_display timeout 120 dotnet "$launcher" --screenshot "$shot" --screenshot-frame 30 "${args[@]}" "$@"
