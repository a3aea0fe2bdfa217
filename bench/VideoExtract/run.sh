#!/usr/bin/env bash
# Peak memory of the first-run video extraction on the Android road: a 200 MB video in an app package made by
# the content tool, extracted by the launcher (headless, update off), beside unzip -p of the same entry to a file.
# Runs each several times and prints the medians of the maximum resident set size and their ratio.
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${RUNS:-3}
SIZE_MB=${SIZE_MB:-200}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build Launcher.slnx -c Release -nologo -v quiet >/dev/null

mkdir -p "$work/src/Videos" "$work/src/Localization"
head -c $((SIZE_MB * 1024 * 1024)) /dev/urandom > "$work/src/Videos/intro.mp4"
cp samples/Content/Localization/UpdateTips.json "$work/src/Localization/"
dotnet tools/ContentTool/bin/Release/net10.0/ContentTool.dll build --source "$work/src" --packaged "$work/packaged" \
  --app-package "$work/app.apk" >/dev/null
rm "$work/src/Videos/intro.mp4"

peak() { /usr/bin/time -f '%M' "$@" 2>&1 >/dev/null | tail -1; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
launcher=(); anchor=()
for _ in $(seq "$RUNS"); do
  rm -rf "$work/p" "$work/c"
  launcher+=("$(peak dotnet src/Launcher/bin/Release/net10.0/Launcher.dll --headless --exit-after-handover \
    --Host:Platform=Android --Host:OpenUpdate=false --Host:PackagedContentPath="jar:file://$work/app.apk!/assets" \
    --Host:DataPath="$work/app.apk" --Host:PersistentDataPath="$work/p" --Host:TemporaryCachePath="$work/c" || true)")
  cmp -s <(unzip -p "$work/app.apk" assets/Videos/intro.mp4) "$work/p/Videos/intro.mp4" || { echo "extracted copy differs"; exit 1; }
  anchor+=("$(peak sh -c "unzip -p '$work/app.apk' assets/Videos/intro.mp4 > '$work/anchor.mp4'")")
done
l=$(printf '%s\n' "${launcher[@]}" | median); a=$(printf '%s\n' "${anchor[@]}" | median)
echo "video ${SIZE_MB} MB, ${RUNS} runs: launcher peak RSS median ${l} KB, unzip -p median ${a} KB, ratio $(echo "scale=1; $l / $a" | bc)"
echo "launcher runs: ${launcher[*]}"
