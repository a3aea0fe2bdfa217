#!/usr/bin/env bash
# Peak memory during a 1 GB update: the launcher (Release, headless, --exit-after-handover) installs a CDN version
# that adds SIZE_MB (default 1024) of bundles in FILES (default 4) files, from ContentTool serve on loopback, and
# hands over to the sample game; beside one curl process that fetches the same files from the same server to disk.
# Runs each RUNS times (default 3) on a fresh device and prints the medians of the maximum resident set size, the
# wall times and the ratios. Needs curl and GNU time (/usr/bin/time).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-3}; SIZE_MB=${SIZE_MB:-1024}; FILES=${FILES:-4}
for tool in curl /usr/bin/time; do command -v "$tool" >/dev/null || { echo "update-memory.sh: $tool is required" >&2; exit 1; }; done
work=$(mktemp -d)
server=""
cleanup() { [ -n "$server" ] && kill "$server" 2>/dev/null && wait "$server" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

dotnet build Launcher.slnx -c Release -nologo -v quiet >/dev/null
tool=tools/ContentTool/bin/Release/net10.0/ContentTool.dll
CONFIG=Release samples/make-content.sh "$work/v1" packaged
CONFIG=Release samples/make-content.sh "$work/v2" packaged
mkdir -p "$work/v2/Assets/Big"
for i in $(seq "$FILES"); do head -c $((SIZE_MB * 1024 * 1024 / FILES)) /dev/urandom > "$work/v2/Assets/Big/part$i.bytes"; done
dotnet "$tool" build --source "$work/v1" --packaged "$work/packaged" --version 1.0.0.1 >/dev/null
dotnet "$tool" build --source "$work/v2" --cdn "$work/cdn" --version 1.0.0.2 >/dev/null
rm -rf "$work/v1" "$work/v2"
tree="$work/cdn/Formal/Android/Zadu"
echo "CDN tree: $(du -sh "$tree/Res" | cut -f1) in $(find "$tree/Res" -type f | wc -l) files"

mkfifo "$work/serve.out"
dotnet "$tool" serve --root "$work/cdn" > "$work/serve.out" 2>/dev/null &
server=$!
exec 3< "$work/serve.out"
read -r url <&3
url=${url%/}

# curl gets every listed file with one process, as the launcher does.
curl_args=()
while IFS= read -r line; do
  fn=$(sed -E 's/.*"fn":"([^"]+)".*/\1/' <<<"$line")
  curl_args+=(-o "$work/curl/$fn" "$url/Formal/Android/Zadu/Res/$fn")
done < "$tree/UpdateInfo.txt"

measure() { /usr/bin/time -f '%M %e' -o "$work/time.out" "$@" >"$work/last.log" 2>&1 || { tail -20 "$work/last.log"; echo "run failed" >&2; exit 1; }; cat "$work/time.out"; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
lm=(); lt=(); cm=(); ct=()
for _ in $(seq "$RUNS"); do
  rm -rf "$work/d" "$work/curl"; mkdir -p "$work/curl"
  read -r m t < <(measure dotnet src/Launcher/bin/Release/net10.0/Launcher.dll --headless --exit-after-handover \
    --Cdn:Primary="$url" --Host:PackagedContentPath="$work/packaged" --Host:PersistentDataPath="$work/d/p" \
    --Host:TemporaryCachePath="$work/d/c" --Host:PrefsPath="$work/d/prefs.json")
  grep -q "GameLaunch.HotUpdateStart" "$work/last.log" || { tail -20 "$work/last.log"; echo "the update did not reach the game" >&2; exit 1; }
  lm+=("$m"); lt+=("$t")
  rm -rf "$work/d"
  read -r m t < <(measure curl -sS --fail "${curl_args[@]}")
  cm+=("$m"); ct+=("$t")
done
l=$(printf '%s\n' "${lm[@]}" | median); c=$(printf '%s\n' "${cm[@]}" | median)
lw=$(printf '%s\n' "${lt[@]}" | median); cw=$(printf '%s\n' "${ct[@]}" | median)
echo "update of ${SIZE_MB} MB in ${FILES} files, ${RUNS} runs"
echo "launcher: peak RSS ${lm[*]} KB (median $l KB), wall ${lt[*]} s (median $lw s)"
echo "curl:     peak RSS ${cm[*]} KB (median $c KB), wall ${ct[*]} s (median $cw s)"
awk -v a="$l" -v b="$c" -v x="$lw" -v y="$cw" 'BEGIN { printf "ratio: memory %.1f, wall time %.2f\n", a / b, x / y }'
