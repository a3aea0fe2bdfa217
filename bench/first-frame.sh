#!/usr/bin/env bash
# Start-up to the first frame: the launcher headless for one frame (--headless --frames 1, process start to
# exit), beside a bare dotnet hello-world process, in turns; prints medians and ratios. The launcher runs twice
# over: as built (Release, methods compiled when first called) and as published for linux-x64, which compiles it
# ahead (ReadyToRun: the project's default for a platform publish, as a release ships it; the publish restores
# the ahead-of-time compiler package once). The published form is the one that counts: it is what a release
# ships, and the SDK compiles ahead only in a platform publish; the build is the development form and is shown
# for comparison.
# With no content and no CDN there is no update and no game: only the start-up itself (bench/startup.sh goes on
# to the hand-over). Usage: bench/first-frame.sh [ROUNDS] (default 21).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-21}
command -v dotnet >/dev/null || { echo "first-frame.sh: dotnet is required" >&2; exit 1; }
dotnet build src/Launcher -c Release -v quiet -nologo >/dev/null
dotnet build bench/Hello -c Release -v quiet -nologo >/dev/null
launcher=src/Launcher/bin/Release/net10.0/Launcher.dll
hello=bench/Hello/bin/Release/net10.0/Hello.dll
work=$(mktemp -d -t first-frame-bench-XXXXXX)
trap 'rm -rf "$work"' EXIT
dotnet publish src/Launcher -c Release -r linux-x64 --self-contained false \
    -o "$work/published" -v quiet -nologo >/dev/null
published="$work/published/Launcher.dll"
export LAUNCHER_Host__PersistentDataPath="$work/persistent" LAUNCHER_Host__TemporaryCachePath="$work/cache"
export LAUNCHER_Host__PackagedContentPath="$work/packaged" LAUNCHER_Host__PrefsPath="$work/prefs/prefs.json"
mkdir -p "$work/packaged"

# Milliseconds of one run; the output goes to a file so that a failing run can be shown.
run() {
    local start end
    start=$(date +%s%N)
    if ! "$@" >"$work/out.txt" 2>&1; then
        echo "first-frame.sh: failed: $*" >&2
        cat "$work/out.txt" >&2
        exit 1
    fi
    end=$(date +%s%N)
    echo $(((end - start) / 1000))
}
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# One warm-up each: the first start after a build also fills the disk cache.
run dotnet "$hello" >/dev/null
run dotnet "$launcher" --headless --frames 1 >/dev/null
run dotnet "$published" --headless --frames 1 >/dev/null
: >"$work/hello.txt"
: >"$work/launcher.txt"
: >"$work/published.txt"
for _ in $(seq "$rounds"); do
    run dotnet "$hello" >>"$work/hello.txt"
    run dotnet "$launcher" --headless --frames 1 >>"$work/launcher.txt"
    run dotnet "$published" --headless --frames 1 >>"$work/published.txt"
done
h=$(median <"$work/hello.txt")
l=$(median <"$work/launcher.txt")
p=$(median <"$work/published.txt")
awk -v h="$h" -v l="$l" -v p="$p" -v n="$rounds" 'BEGIN {
    printf "hello-world            %8.1f ms\n", h / 1000
    printf "launcher, built        %8.1f ms  %5.2fx  (headless, one frame)\n", l / 1000, l / h
    printf "launcher, ReadyToRun   %8.1f ms  %5.2fx\n", p / 1000, p / h
    printf "medians of %d, in turns\n", n }'
