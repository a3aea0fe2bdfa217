#!/usr/bin/env bash
# Assembles a content source folder for "ContentTool build" from samples/Content and the built sample game.
#   samples/make-content.sh OUT packaged   the version shipped in the app: game edition 1
#   samples/make-content.sh OUT newer      the CDN's newer version: game edition 2, samples/Content/Newer laid over
#                                          the assets (a changed and an added file) and a different music asset
# Needs the sample game built first (edition 1 with the solution, edition 2 with GameEdition=2).
# CONFIG (default Debug) picks the build. The output is the same for the same input, so rebuilt content matches.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$1"; kind="$2"; config="${CONFIG:-Debug}"
case "$kind" in
  packaged) game="$here/Game/bin/$config/net10.0/Game.dll"; seed=1 ;;
  newer) game="$here/Game/bin/edition2/Game.dll"; seed=2 ;;
  *) echo "make-content.sh: the kind is packaged or newer, not '$kind'" >&2; exit 2 ;;
esac
nodegraph="$here/NodeGraph/bin/$config/net10.0/com.Dorwick.NodeGraphProcessor.Runtime.dll"
framework="$(dirname "$(dotnet --list-runtimes | awk '/^Microsoft.NETCore.App 10\./ {v=$2; p=$3} END {gsub(/[][]/, "", p); print p "/" v "/x"}')")"
for f in "$game" "$nodegraph" "$framework/mscorlib.dll" "$framework/System.Core.dll"; do
  [ -f "$f" ] || { echo "make-content.sh: $f is missing (build the samples first)" >&2; exit 1; }
done

rm -rf "$out"
mkdir -p "$out/Assets/BundleDatas/Dll" "$out/Assets/Media"
cp -r "$here/Content/Assets" "$here/Content/Localization" "$out/"
if [ "$kind" = newer ]; then cp -r "$here/Content/Newer/Assets" "$out/"; fi
cp "$game" "$nodegraph" "$framework/mscorlib.dll" "$framework/System.Core.dll" "$out/Assets/BundleDatas/Dll/"
# A few megabytes of music stand-in (hex text from a seeded generator), so a download takes a visible while.
awk -v seed="$seed" 'BEGIN { srand(seed); for (i = 0; i < 1000000; i++) printf "%08x", int(rand() * 4294967296) }' \
  > "$out/Assets/Media/music.bytes"
