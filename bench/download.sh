#!/usr/bin/env bash
# Downloads 2,000 files of 4 KB and 20 files of 50 MB through the download queue from ContentTool serve, and the
# same files with one curl invocation plus md5sum; prints both times and their ratio. Needs curl and md5sum.
# Extra arguments go to the benchmark (--small-count N --small-size BYTES --large-count N --large-size BYTES).
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in curl md5sum dotnet; do
    command -v "$tool" >/dev/null || { echo "download.sh: $tool is required" >&2; exit 1; }
done
dotnet build bench/DownloadBench -c Release -v quiet -nologo
exec dotnet bench/DownloadBench/bin/Release/net10.0/DownloadBench.dll "$@"
