#!/usr/bin/env bash
# Start-up to the game's entry point with no update: the launcher (Release, headless, --exit-after-handover) checks
# the version against ContentTool serve on loopback, finds it current, loads the sample game out of its packaged
# bundles and calls its entry point. Whole-process wall time, beside a bare "dotnet Hello.dll" in the same run.
# Runs each RUNS times (default 9, after one warm-up of each) and prints the medians and their ratio.
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-9}
# Further launcher settings, e.g. LAUNCHER_ARGS="--Host:TargetFps=1000" to see what the frame pacing costs.
read -r -a LAUNCHER_ARGS <<<"${LAUNCHER_ARGS:-}"
work=$(mktemp -d)
server=""
cleanup() { [ -n "$server" ] && kill "$server" 2>/dev/null && { wait "$server" 2>/dev/null || true; }; rm -rf "$work"; }
trap cleanup EXIT

dotnet build Launcher.slnx -c Release -nologo -v quiet >/dev/null
dotnet build bench/Hello -c Release -nologo -v quiet >/dev/null
CONFIG=Release samples/make-content.sh "$work/src" packaged
tool=tools/ContentTool/bin/Release/net10.0/ContentTool.dll
dotnet "$tool" build --source "$work/src" --packaged "$work/packaged" --cdn "$work/cdn" --version 1.0.0.1 >/dev/null

mkfifo "$work/serve.out"
dotnet "$tool" serve --root "$work/cdn" > "$work/serve.out" &
server=$!
exec 3< "$work/serve.out"
read -r url <&3
url=${url%/}

launcher=(dotnet src/Launcher/bin/Release/net10.0/Launcher.dll --headless --exit-after-handover
  --Cdn:Primary="$url" --Host:PackagedContentPath="$work/packaged"
  --Host:PersistentDataPath="$work/p" --Host:TemporaryCachePath="$work/c" --Host:PrefsPath="$work/prefs.json")
launcher+=("${LAUNCHER_ARGS[@]}")
hello=(dotnet bench/Hello/bin/Release/net10.0/Hello.dll)

ms() { local t0 t1; t0=$(date +%s%N); "$@" >"$work/last.log" 2>&1 || { cat "$work/last.log"; echo "run failed: $*" >&2; exit 1; }; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

ms "${launcher[@]}" >/dev/null
grep -q "GameLaunch.HotUpdateStart" "$work/last.log" || { cat "$work/last.log"; echo "the warm-up run did not reach the entry point" >&2; exit 1; }
ms "${hello[@]}" >/dev/null
l=(); h=()
for _ in $(seq "$RUNS"); do
  l+=("$(ms "${launcher[@]}")")
  grep -q "GameLaunch.HotUpdateStart" "$work/last.log" || { echo "a run did not reach the entry point" >&2; exit 1; }
  if grep -q "fileUrl=" "$work/last.log"; then echo "a run downloaded content: it is no start-up without an update" >&2; exit 1; fi
  h+=("$(ms "${hello[@]}")")
done
lm=$(printf '%s\n' "${l[@]}" | median); hm=$(printf '%s\n' "${h[@]}" | median)
echo "launcher to the entry point: ${l[*]} ms (median $lm ms)"
echo "dotnet hello-world:          ${h[*]} ms (median $hm ms)"
awk -v a="$lm" -v b="$hm" 'BEGIN { printf "ratio: %.2f\n", a / b }'
