#!/usr/bin/env bash
# Peak memory of a start whose remote version file is damaged, beside a normal start. The launcher (Release,
# headless, --exit-after-handover) starts on a fresh device with packaged content at 1.0.0.1; a small loopback
# server (python3, one per case) serves the CDN tree:
#   normal      the version file as built, the same version: no update, hand-over to the sample game (exit 0)
#   long-line   a first line of SIZE_MB (default 60) megabytes before the good lines
#   line-feeds  the good lines followed by SIZE_MB megabytes of line feeds
#   endless     a version file whose body never ends
# Each damaged case must end in the version failure (exit 3). Every case runs RUNS times (default 3) without and with
# DOTNET_GCHeapHardLimit=HEAP_LIMIT (default 0x20000000, 512 MiB); the table gives the median maximum resident set
# size, the spread (min-max) and the difference to and ratio over the normal start of the same heap setting.
# LAUNCHER=path/to/Launcher.dll measures another build. Needs python3 and GNU time (/usr/bin/time).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-3}; SIZE_MB=${SIZE_MB:-60}; HEAP_LIMIT=${HEAP_LIMIT:-0x20000000}
for tool in python3 /usr/bin/time; do command -v "$tool" >/dev/null || { echo "version-memory.sh: $tool is required" >&2; exit 1; }; done
work=$(mktemp -d)
servers=()
cleanup() { for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

dotnet build Launcher.slnx -c Release -nologo -v quiet >/dev/null
launcher=${LAUNCHER:-src/Launcher/bin/Release/net10.0/Launcher.dll}
tool=tools/ContentTool/bin/Release/net10.0/ContentTool.dll
CONFIG=Release samples/make-content.sh "$work/v1" packaged
dotnet "$tool" build --source "$work/v1" --packaged "$work/packaged" --cdn "$work/normal" --version 1.0.0.1 >/dev/null
rm -rf "$work/v1"
tree=Formal/Android/Zadu
good="$work/normal/$tree/VersionInfo.txt"
for case in long-line line-feeds endless; do cp -r "$work/normal" "$work/$case"; done
python3 - "$SIZE_MB" "$good" "$work/long-line/$tree/VersionInfo.txt" "$work/line-feeds/$tree/VersionInfo.txt" <<'EOF'
import sys
size, good, long_line, line_feeds = int(sys.argv[1]) * 1024 * 1024, open(sys.argv[2], 'rb').read(), sys.argv[3], sys.argv[4]
with open(long_line, 'wb') as f:
    f.write(b'1' * size + b'\n' + good)
with open(line_feeds, 'wb') as f:
    f.write(good + b'\n' * size)
EOF

cat > "$work/serve.py" <<'EOF'
import http.server, sys
root, endless = sys.argv[1], sys.argv[2] == 'endless'
class Handler(http.server.SimpleHTTPRequestHandler):
    def __init__(self, *args, **kwargs):
        super().__init__(*args, directory=root, **kwargs)
    def log_message(self, *args):
        pass
    def do_GET(self):
        if endless and self.path.split('?')[0].endswith('/VersionInfo.txt'):
            # No length: the body ends only when the client goes.
            self.send_response(200)
            self.send_header('Content-Type', 'text/plain')
            self.end_headers()
            chunk = b'1.0.0.1\n' + b'x' * 65528
            try:
                while True:
                    self.wfile.write(chunk)
            except (BrokenPipeError, ConnectionResetError):
                return
        return super().do_GET()
server = http.server.ThreadingHTTPServer(('127.0.0.1', 0), Handler)
print('http://127.0.0.1:%d' % server.server_address[1], flush=True)
server.serve_forever()
EOF
declare -A url
for case in normal long-line line-feeds endless; do
  mkfifo "$work/$case.out"
  python3 "$work/serve.py" "$work/$case" "$case" > "$work/$case.out" 2>/dev/null &
  servers+=($!)
  read -r url[$case] < "$work/$case.out"
done

# One run: prints the peak RSS in KB; the exit code must be the case's.
measure() {
  local case=$1 heap=$2 expected=$3 code=0
  rm -rf "$work/d"
  env ${heap:+DOTNET_GCHeapHardLimit=$heap} /usr/bin/time -f '%M' -o "$work/time.out" \
    dotnet "$launcher" --headless --exit-after-handover --Cdn:Primary="${url[$case]}" \
    --Host:PackagedContentPath="$work/packaged" --Host:PersistentDataPath="$work/d/p" \
    --Host:TemporaryCachePath="$work/d/c" --Host:PrefsPath="$work/d/prefs.json" >"$work/last.log" 2>&1 || code=$?
  if [ "$code" != "$expected" ]; then
    tail -20 "$work/last.log" >&2
    echo "version-memory.sh: $case${heap:+ under $heap} exited $code, not $expected" >&2
    exit 1
  fi
  tail -1 "$work/time.out"
}
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

echo "peak RSS (KB) over $RUNS runs; damaged version files of $SIZE_MB MB; ratio and difference against the normal start"
printf '%-11s %-10s %10s %19s %12s %7s\n' case heap median spread "vs normal" ratio
for heap in "" "$HEAP_LIMIT"; do
  declare -A med=()
  for case in normal long-line line-feeds endless; do
    expected=3; [ "$case" = normal ] && expected=0
    values=()
    for _ in $(seq "$RUNS"); do values+=("$(measure "$case" "$heap" "$expected")"); done
    m=$(printf '%s\n' "${values[@]}" | median)
    lo=$(printf '%s\n' "${values[@]}" | sort -n | head -1); hi=$(printf '%s\n' "${values[@]}" | sort -n | tail -1)
    med[$case]=$m
    awk -v c="$case" -v h="${heap:-none}" -v m="$m" -v lo="$lo" -v hi="$hi" -v n="${med[normal]}" \
      'BEGIN { printf "%-11s %-10s %10d %9d-%-9d %+12d %7.2f\n", c, h, m, lo, hi, m - n, m / n }'
  done
done
