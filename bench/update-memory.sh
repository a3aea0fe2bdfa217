#!/usr/bin/env bash
# Peak memory during a 1 GB update: the launcher (Release, headless, --exit-after-handover) installs a CDN version
# that adds SIZE_MB (default 1024) of bundles in FILES (default 4) files, from ContentTool serve on loopback, and
# hands over to the sample game; beside the same launcher's start with no update (on a device that is current) and
# the durable anchor: one curl process that fetches the same files from the same server to disk over one
# connection, then md5sum and sync -d of every file. Runs each RUNS times (default 3; the update on a fresh device,
# the order changing from round to round) and prints the maximum resident set sizes and wall times with their
# medians, spreads and ratios. Needs curl, md5sum, sync and GNU time (/usr/bin/time).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-3}; SIZE_MB=${SIZE_MB:-1024}; FILES=${FILES:-4}
for tool in curl md5sum sync /usr/bin/time; do command -v "$tool" >/dev/null || { echo "update-memory.sh: $tool is required" >&2; exit 1; }; done
work=$(mktemp -d)
server=""
cleanup() { [ -n "$server" ] && kill "$server" 2>/dev/null && { wait "$server" 2>/dev/null || true; }; rm -rf "$work"; }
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

# The durable anchor gets every listed file with one curl process over one connection, as the launcher does, then
# takes their digests with md5sum and flushes each to disk with sync -d.
: >"$work/curl.cfg"; : >"$work/paths"
while IFS= read -r line; do
  fn=$(sed -E 's/.*"fn":"([^"]+)".*/\1/' <<<"$line")
  printf 'url = "%s"\noutput = "%s"\n' "$url/Formal/Android/Zadu/Res/$fn" "$work/curl/$fn" >>"$work/curl.cfg"
  echo "$work/curl/$fn" >>"$work/paths"
done < "$tree/UpdateInfo.txt"
cat >"$work/anchor.sh" <<EOF
set -e
curl -sS --fail --config "$work/curl.cfg"
xargs -d '\n' md5sum <"$work/paths" >"$work/sums"
xargs -d '\n' sync -d <"$work/paths"
EOF

launcher=(dotnet src/Launcher/bin/Release/net10.0/Launcher.dll --headless --exit-after-handover
  --Cdn:Primary="$url" --Host:PackagedContentPath="$work/packaged")
device() { echo "--Host:PersistentDataPath=$1/p" "--Host:TemporaryCachePath=$1/c" "--Host:PrefsPath=$1/prefs.json"; }
measure() { sync; /usr/bin/time -f '%M %e' -o "$work/time.out" "$@" >"$work/last.log" 2>&1 || { tail -20 "$work/last.log"; echo "run failed" >&2; exit 1; }; cat "$work/time.out"; }
reached_game() { grep -q "GameLaunch.HotUpdateStart" "$work/last.log" || { tail -20 "$work/last.log"; echo "the run did not reach the game" >&2; exit 1; }; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
spread() { sort -n | awk '{a[NR]=$1} END {m=a[int((NR+1)/2)]; printf "%.0f%%", m ? 100 * (a[NR] - a[1]) / m : 0}'; }

# A device that is current already, for the start with no update.
measure "${launcher[@]}" $(device "$work/current") >/dev/null
reached_game

orders=("u n a" "a u n" "n a u" "u a n" "n u a" "a n u")
lm=(); lt=(); nm=(); nt=(); cm=(); ct=()
for r in $(seq 0 $((RUNS - 1))); do
  for step in ${orders[$((r % 6))]}; do
    case $step in
      u)
        rm -rf "$work/d"
        read -r m t < <(measure "${launcher[@]}" $(device "$work/d"))
        reached_game
        grep -q "fileUrl=" "$work/last.log" || { echo "the update downloaded nothing" >&2; exit 1; }
        lm+=("$m"); lt+=("$t")
        rm -rf "$work/d" ;;
      n)
        read -r m t < <(measure "${launcher[@]}" $(device "$work/current"))
        reached_game
        if grep -q "fileUrl=" "$work/last.log"; then echo "the current device downloaded content" >&2; exit 1; fi
        nm+=("$m"); nt+=("$t") ;;
      a)
        rm -rf "$work/curl"; mkdir -p "$work/curl"
        read -r m t < <(measure sh "$work/anchor.sh")
        [ "$(wc -l <"$work/sums")" -eq "$(wc -l <"$work/paths")" ] || { echo "the anchor fetched a different number of files" >&2; exit 1; }
        cm+=("$m"); ct+=("$t")
        rm -rf "$work/curl" ;;
    esac
  done
done
row() { # name, peak RSS values, wall values
  local m w
  m=$(tr ' ' '\n' <<<"$2" | median); w=$(tr ' ' '\n' <<<"$3" | median)
  printf '%-16s peak RSS %s KB (median %s KB, spread %s); wall %s s (median %s s, spread %s)\n' "$1" "$2" "$m" \
    "$(tr ' ' '\n' <<<"$2" | spread)" "$3" "$w" "$(tr ' ' '\n' <<<"$3" | spread)"
}
l=$(printf '%s\n' "${lm[@]}" | median); n=$(printf '%s\n' "${nm[@]}" | median); c=$(printf '%s\n' "${cm[@]}" | median)
lw=$(printf '%s\n' "${lt[@]}" | median); nw=$(printf '%s\n' "${nt[@]}" | median); cw=$(printf '%s\n' "${ct[@]}" | median)
echo "update of ${SIZE_MB} MB in ${FILES} files, ${RUNS} rounds, the order changing from round to round"
row "launcher update" "${lm[*]}" "${lt[*]}"
row "no update" "${nm[*]}" "${nt[*]}"
row "durable anchor" "${cm[*]}" "${ct[*]}"
awk -v a="$l" -v b="$c" -v n="$n" -v x="$lw" -v y="$cw" -v z="$nw" 'BEGIN {
  printf "the update adds %d KB to the no-update start; update / anchor: memory %.1f, wall time %.2f; (update - no update) / anchor wall time %.2f\n",
    a - n, a / b, x / y, (x - z) / y }'
