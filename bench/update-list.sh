#!/usr/bin/env bash
# The update list comparison as a user pays for it: publishes the launcher for linux-x64 (ReadyToRun, as a release
# ships it) and runs bench/UpdateListBench, which starts it in a fresh process per round against a loopback CDN
# (100,000 entries each side, a tenth changed, every file on disk and in the ledger) and measures, inside the
# launcher's process, from the list's digest check to the first content transfer; beside it the Python anchor
# (bench/update_list_anchor.py) and a start with no update. Prints medians, spread, ratio, allocated bytes and
# peak memory. Needs python3. Extra arguments go to the benchmark (--rounds N --entries N).
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in dotnet python3; do
    command -v "$tool" >/dev/null || { echo "update-list.sh: $tool is required" >&2; exit 1; }
done
work=$(mktemp -d -t update-list-bench-XXXXXX)
trap 'rm -rf "$work"' EXIT
dotnet publish src/Launcher -c Release -r linux-x64 --self-contained false -o "$work/launcher" -v quiet -nologo >/dev/null
dotnet build bench/UpdateListBench -c Release -v quiet -nologo >/dev/null
dotnet bench/UpdateListBench/bin/Release/net10.0/UpdateListBench.dll --launcher "$work/launcher/Launcher.dll" \
    --anchor bench/update_list_anchor.py "$@"
