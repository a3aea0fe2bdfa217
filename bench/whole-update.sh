#!/usr/bin/env bash
# The whole update as a user runs it: the launcher executable (Release, headless, --exit-after-handover) updates a
# device from CDN version 1.0.0.1 (the sample content, installed from the CDN) to 1.0.0.2, which adds SMALL_COUNT (default 2,000) assets
# of SMALL_SIZE (4,096) bytes, or LARGE_COUNT (20) of LARGE_SIZE (50 MB), each a bundle of its own, and hands over
# to the sample game. Beside it, in the same rounds and against the same server:
#   - the same launcher on a device that is already current (its start to exit with no update), and
#   - the durable anchor: one curl over one connection for exactly the files the launcher fetched (the update
#     list, dep.all and the new bundles), then md5sum and sync -d (fdatasync) of every file.
# The order of the three changes from round to round (all six orders in turn); each measured run starts after a
# global sync, from a fresh copy of the version-1.0.0.1 device. Whole-process wall time; CPU time (user + system)
# and peak memory from GNU time. Servers: ContentTool serve, and nginx too when it is installed (one server per
# CDN version, each on its own loopback port). Every server is stopped by its process id at the end.
# Prints per set and server: each run's figures, the medians, the spread ((max - min) / median) and the ratios
# (update - no update) / anchor and update / anchor.
#   RUNS=7 SETS="small large" bench/whole-update.sh      (NGINX=off: ContentTool serve alone)
# Needs curl, md5sum, sync (coreutils) and GNU time (/usr/bin/time).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}; SETS=${SETS:-small large}
SMALL_COUNT=${SMALL_COUNT:-2000}; SMALL_SIZE=${SMALL_SIZE:-4096}
LARGE_COUNT=${LARGE_COUNT:-20}; LARGE_SIZE=${LARGE_SIZE:-52428800}
for t in curl md5sum sync /usr/bin/time dotnet; do
  command -v "$t" >/dev/null || { echo "whole-update.sh: $t is required" >&2; exit 1; }
done
work=$(mktemp -d)
servers=()
# A server stopped by its signal ends with that status: waited for without failing the script.
stop_servers() { for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null && { wait "$pid" 2>/dev/null || true; }; done; servers=(); }
cleanup() { stop_servers; rm -rf "$work"; }
trap cleanup EXIT

dotnet build Launcher.slnx -c Release -nologo -v quiet >/dev/null
tool=tools/ContentTool/bin/Release/net10.0/ContentTool.dll
launcher_dll=src/Launcher/bin/Release/net10.0/Launcher.dll

# Starts ContentTool serve on a root; sets served_url to its base URL (origin, no trailing slash). Not called in a
# command substitution: the server's process id must reach this shell's list, or the clean-up would miss it.
served_url=""
serve() {
  local root=$1 out=$work/serve-$RANDOM
  mkfifo "$out"
  dotnet "$tool" serve --root "$root" >"$out" 2>/dev/null &
  servers+=($!)
  local url
  read -r url <"$out"
  rm -f "$out"
  served_url=${url%/}
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()' 2>/dev/null \
  || echo $((20000 + RANDOM % 20000)); }

# nginx in the foreground, one server block per root; prints one base URL per root, or nothing without nginx.
nginx_urls=()
start_nginx() {
  local program
  [ "${NGINX:-}" = off ] && return 0
  program=$(command -v nginx || ls /usr/sbin/nginx 2>/dev/null || true)
  [ -n "$program" ] || return 0
  local prefix=$work/nginx blocks="" port root
  mkdir -p "$prefix/logs"
  for root in "$@"; do
    port=$(free_port)
    blocks+="server { listen 127.0.0.1:$port; root $root; }"$'\n'
    nginx_urls+=("http://127.0.0.1:$port")
  done
  cat >"$prefix/nginx.conf" <<EOF
daemon off;
master_process off;
worker_processes 1;
pid $prefix/nginx.pid;
error_log $prefix/logs/error.log;
events { worker_connections 64; }
http {
  access_log off;
  sendfile on;
  keepalive_requests 100000;
  client_body_temp_path $prefix/body;
  proxy_temp_path $prefix/proxy;
  fastcgi_temp_path $prefix/fastcgi;
  uwsgi_temp_path $prefix/uwsgi;
  scgi_temp_path $prefix/scgi;
  $blocks
}
EOF
  "$program" -p "$prefix" -c "$prefix/nginx.conf" &
  servers+=($!)
  local url
  for url in "${nginx_urls[@]}"; do
    for _ in $(seq 100); do curl -s -o /dev/null "$url/" && break; sleep 0.05; done
  done
}

# Runs a command under GNU time; prints "wall_ms cpu_s peak_kb". Output goes to $work/last.log.
measure() {
  local t0 t1
  sync
  t0=$(date +%s%N)
  /usr/bin/time -f '%U %S %M' -o "$work/time.out" "$@" >"$work/last.log" 2>&1 || { tail -20 "$work/last.log"; echo "run failed: $*" >&2; exit 1; }
  t1=$(date +%s%N)
  read -r u s m <"$work/time.out"
  awk -v w=$(( (t1 - t0) / 1000000 )) -v u="$u" -v s="$s" -v m="$m" 'BEGIN { printf "%d %.2f %d\n", w, u + s, m }'
}

# The launcher on a device folder against a base URL: measure "${launcher[@]}" then device options.
launcher=(dotnet "$launcher_dll" --headless --exit-after-handover --Host:PackagedContentPath="$work/packaged")
device() { echo "--Host:PersistentDataPath=$1/p" "--Host:TemporaryCachePath=$1/c" "--Host:PrefsPath=$1/prefs.json" "--Cdn:Primary=$2"; }

reached_game() { grep -q "GameLaunch.HotUpdateStart" "$work/last.log" || { tail -20 "$work/last.log"; echo "the run did not reach the game" >&2; exit 1; }; }

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
spread() { sort -n | awk '{a[NR]=$1} END {m=a[int((NR+1)/2)]; printf "%.0f%%", m ? 100 * (a[NR] - a[1]) / m : 0}'; }

CONFIG=Release samples/make-content.sh "$work/v1" packaged
# Packaged as 1.0.0.0, so the device takes version 1.0.0.1 from the CDN and holds its list, and the update to
# 1.0.0.2 fetches only the list, dep.all and the new bundles.
dotnet "$tool" build --source "$work/v1" --packaged "$work/packaged" --version 1.0.0.0 >/dev/null
dotnet "$tool" build --source "$work/v1" --cdn "$work/cdn1" --version 1.0.0.1 >/dev/null

orders=("u n a" "a u n" "n a u" "u a n" "n u a" "a n u")

for set in $SETS; do
  case "$set" in
    small) count=$SMALL_COUNT; size=$SMALL_SIZE ;;
    large) count=$LARGE_COUNT; size=$LARGE_SIZE ;;
    *) echo "whole-update.sh: a set is small or large, not '$set'" >&2; exit 2 ;;
  esac
  rm -rf "$work/v2" "$work/cdn2"
  cp -r "$work/v1" "$work/v2"
  mkdir -p "$work/v2/Assets/Update"
  for i in $(seq -w 1 "$count"); do head -c "$size" /dev/urandom >"$work/v2/Assets/Update/f$i.bytes"; done
  dotnet "$tool" build --source "$work/v2" --cdn "$work/cdn2" --version 1.0.0.2 >/dev/null
  rm -rf "$work/v2"

  stop_servers; nginx_urls=()
  serve "$work/cdn1"; v1_urls=("$served_url")
  serve "$work/cdn2"; v2_urls=("$served_url")
  names=(serve)
  start_nginx "$work/cdn1" "$work/cdn2"
  if [ ${#nginx_urls[@]} -eq 2 ]; then names+=(nginx); v1_urls+=("${nginx_urls[0]}"); v2_urls+=("${nginx_urls[1]}"); fi

  # The version-1.0.0.1 device: the sample content installed from the CDN.
  rm -rf "$work/base"
  measure "${launcher[@]}" $(device "$work/base" "${v1_urls[0]}") >/dev/null
  reached_game
  grep -q 'fileUrl=' "$work/last.log" || { echo "the device did not take version 1.0.0.1 from the CDN" >&2; exit 1; }

  for k in "${!names[@]}"; do
    server=${names[$k]}; url=${v2_urls[$k]}
    # Warm-up: one update, which also gives the files the anchor fetches, and the current device it leaves.
    rm -rf "$work/current"; cp -a "$work/base" "$work/current"
    measure "${launcher[@]}" $(device "$work/current" "$url") >/dev/null
    reached_game
    grep -o 'fileUrl=[^ ]*' "$work/last.log" | cut -d= -f2- >"$work/urls"
    files=$(wc -l <"$work/urls")
    rm -rf "$work/anchor"; mkdir -p "$work/anchor"
    awk -v dir="$work/anchor" -v cfg="$work/curl.cfg" -v paths="$work/paths" '{ n = $0; sub(/\?.*/, "", n); sub(/.*\//, "", n)
      printf "url = \"%s\"\noutput = \"%s/%s\"\n", $0, dir, n > cfg; print dir "/" n > paths }' "$work/urls"
    bytes=$(awk '{ s += $0 } END { print s }' < <(grep -o '"size":[0-9]*' "$work/cdn2/Formal/Android/Zadu/UpdateInfo.txt" | cut -d: -f2))
    cat >"$work/anchor.sh" <<EOF
set -e
curl --silent --show-error --fail --config "$work/curl.cfg"
xargs -d '\n' md5sum <"$work/paths" >"$work/sums"
xargs -d '\n' sync -d <"$work/paths"
EOF
    uw=(); uc=(); um=(); nw=(); nc=(); nm=(); aw=(); ac=(); am=()
    for r in $(seq 0 $((RUNS - 1))); do
      for step in ${orders[$((r % 6))]}; do
        case $step in
          u)
            rm -rf "$work/dev"; cp -a "$work/base" "$work/dev"
            read -r w c m < <(measure "${launcher[@]}" $(device "$work/dev" "$url"))
            reached_game
            [ "$(grep -c 'fileUrl=' "$work/last.log")" -eq "$files" ] || { echo "the update fetched a different number of files" >&2; exit 1; }
            uw+=("$w"); uc+=("$c"); um+=("$m")
            rm -rf "$work/dev" ;;
          n)
            read -r w c m < <(measure "${launcher[@]}" $(device "$work/current" "$url"))
            reached_game
            if grep -q 'fileUrl=' "$work/last.log"; then echo "the current device downloaded content" >&2; exit 1; fi
            nw+=("$w"); nc+=("$c"); nm+=("$m") ;;
          a)
            rm -rf "$work/anchor"; mkdir -p "$work/anchor"
            read -r w c m < <(measure sh "$work/anchor.sh")
            [ "$(wc -l <"$work/sums")" -eq "$files" ] || { echo "the anchor fetched a different number of files" >&2; exit 1; }
            awk 'NR == FNR { if (match($0, /"fn":"[^"]*"/)) { f = substr($0, RSTART + 6, RLENGTH - 7); match($0, /"md":"[^"]*"/); md[f] = substr($0, RSTART + 6, RLENGTH - 7) } next }
                 { n = $2; sub(/.*\//, "", n); if ((n in md) && toupper($1) != md[n]) { print "the anchor fetched wrong content for " n > "/dev/stderr"; bad = 1 } }
                 END { exit bad }' "$work/cdn2/Formal/Android/Zadu/UpdateInfo.txt" "$work/sums"
            aw+=("$w"); ac+=("$c"); am+=("$m")
            rm -rf "$work/anchor" ;;
        esac
      done
    done
    u=$(printf '%s\n' "${uw[@]}" | median); n=$(printf '%s\n' "${nw[@]}" | median); a=$(printf '%s\n' "${aw[@]}" | median)
    echo
    echo "== $set: $count x $size bytes ($files files fetched, list total $((bytes / 1048576)) MB), $server, $RUNS rounds"
    printf '%-22s %-40s %8s %7s %8s %7s %9s\n' "" "wall ms per round" "median" "spread" "cpu s" "" "peak KB"
    row() { printf '%-22s %-40s %8s %7s %8s %7s %9s\n' "$1" "$2" "$3" "$4" "$5" "" "$6"; }
    row "update" "${uw[*]}" "$u" "$(printf '%s\n' "${uw[@]}" | spread)" "$(printf '%s\n' "${uc[@]}" | median)" "$(printf '%s\n' "${um[@]}" | median)"
    row "no update" "${nw[*]}" "$n" "$(printf '%s\n' "${nw[@]}" | spread)" "$(printf '%s\n' "${nc[@]}" | median)" "$(printf '%s\n' "${nm[@]}" | median)"
    row "durable anchor" "${aw[*]}" "$a" "$(printf '%s\n' "${aw[@]}" | spread)" "$(printf '%s\n' "${ac[@]}" | median)" "$(printf '%s\n' "${am[@]}" | median)"
    awk -v u="$u" -v n="$n" -v a="$a" -v f="$files" 'BEGIN {
      printf "ratio (update - no update) / anchor: %.2f; update / anchor: %.2f; update - no update: %.3f ms a file, anchor %.3f ms a file\n",
        (u - n) / a, u / a, (u - n) / f, a / f }'
  done
done
echo
echo "medians of $RUNS rounds, orders rotating; spread = (max - min) / median; cpu = user + system of the process tree"
