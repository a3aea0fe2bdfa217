#!/usr/bin/env bash
# The demo: builds the sample content with the content tool (the version packaged in the app, and a newer CDN
# version that changes Game.dll and some bundles and adds a file), serves the CDN with "ContentTool serve" on
# loopback, slowed so the progress can be followed, and runs the whole start-up in the window up to the sample
# game. Run it again: the device (out/demo/device) is kept, so the second run finds no update.
# Without a display it runs inside a private Xvfb and saves screenshots instead of staying open:
# out/demo/update.png (the update in progress) and out/demo/game.png (the game after the hand-over).
# Extra arguments go to the launcher (for example --Host:Culture=de-DE). RATE sets the CDN's bytes per second
# (default 1000000); DEMO_DIR the demo folder; FRESH=1 starts from a new device.
# Installs what a fresh Debian machine lacks (Xvfb, a CJK font) and says so.
set -uo pipefail
cd "$(dirname "$0")"
source ./tools/env.sh
ensure_desktop_deps
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
demo="${DEMO_DIR:-$PWD/out/demo}"
rate="${RATE:-1000000}"
server=""
stop_server() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; server=""; fi
}
trap stop_server EXIT
trap 'stop_server; exit 130' INT
trap 'stop_server; exit 143' TERM

echo "== build"
for project in src/Launcher tools/ContentTool samples/Game; do
  dotnet build "$project" -c Debug -nologo -v quiet >/dev/null || { echo "build of $project failed"; exit 1; }
done
GameEdition=2 dotnet build samples/Game -c Debug -nologo -v quiet >/dev/null || { echo "build of the newer sample game failed"; exit 1; }
launcher=src/Launcher/bin/Debug/net10.0/Launcher.dll
tool=tools/ContentTool/bin/Debug/net10.0/ContentTool.dll

echo "== content (packaged 1.0.0.1 with game edition 1; CDN 1.0.0.2 with game edition 2, changed and added files)"
[ "${FRESH:-0}" = 1 ] && rm -rf "$demo/device"
mkdir -p "$demo"
samples/make-content.sh "$demo/source-packaged" packaged && samples/make-content.sh "$demo/source-newer" newer || exit 1
rm -rf "$demo/packaged" "$demo/cdn"
dotnet "$tool" build --source "$demo/source-packaged" --packaged "$demo/packaged" --version 1.0.0.1 || exit 1
dotnet "$tool" build --source "$demo/source-newer" --cdn "$demo/cdn" --version 1.0.0.2 || exit 1

echo "== CDN on loopback at $rate bytes/s"
rm -f "$demo/serve.out"; mkfifo "$demo/serve.out"
dotnet "$tool" serve --root "$demo/cdn" --rate "$rate" >"$demo/serve.out" &
server=$!
exec 3<"$demo/serve.out"
if ! read -r -t 60 url <&3; then echo "the CDN did not start"; exit 1; fi
exec 3<&-
rm -f "$demo/serve.out"
url="${url%/}"
echo "serving $demo/cdn at $url"

device="$demo/device"
args=(--Cdn:Primary="$url" --Host:PackagedContentPath="$demo/packaged" --Host:PersistentDataPath="$device/persistent"
  --Host:TemporaryCachePath="$device/cache" --Host:PrefsPath="$device/prefs.json")
installed=$(head -n 1 "$device/persistent/VersionInfo.txt" 2>/dev/null | tr -d '\r')
if [ "$installed" = 1.0.0.2 ]; then echo "== the device already has 1.0.0.2: no update this time"; else echo "== the device has ${installed:-only the packaged content}: it updates to 1.0.0.2"; fi

if [ -n "${DISPLAY:-}" ]; then
  echo "== run (close the window to stop)"
  dotnet "$launcher" "${args[@]}" "$@"
  exit $?
fi
if ! command -v Xvfb >/dev/null; then
  echo "no display and no Xvfb: running headless to the hand-over instead"
  dotnet "$launcher" --headless --exit-after-handover "${args[@]}" "$@"
  exit $?
fi

rm -f "$demo/update.png" "$demo/game.png"
shots=(--handover-screenshot "$demo/game.png")
# Two seconds in, the paced download is under way (only when there is an update to show).
if [ "$installed" != 1.0.0.2 ]; then shots+=(--screenshot "$demo/update.png" --screenshot-frame 120); fi
echo "== run (no display: inside Xvfb, saving screenshots to $demo)"
with_display timeout 180 dotnet "$launcher" --exit-after-handover "${shots[@]}" "${args[@]}" "$@"
status=$?
[ -f "$demo/update.png" ] && [ "$installed" != 1.0.0.2 ] && echo "update in progress: $demo/update.png"
[ -f "$demo/game.png" ] && echo "the game after the hand-over: $demo/game.png"
exit $status
