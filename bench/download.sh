#!/usr/bin/env bash
# Downloads 2,000 files of 4 KB and 20 files of 50 MB through the download queue, with curl + md5sum, and with
# the durable anchor (curl, md5sum, then sync -d of every file), all against the same server: ContentTool serve
# in its own process, and nginx too when it is installed. Rounds run the three in an order that changes from round
# to round; the queue gets a progress callback as the launcher gives it. Medians, their spread and the ratios are
# printed, with the queue's CPU time beside its wall time. Every server is stopped by its process id at the end.
# Needs curl, md5sum and sync (coreutils). Extra arguments go to the benchmark
# (--small-count N --small-size BYTES --large-count N --large-size BYTES --rounds N).
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in curl md5sum sync dotnet; do
    command -v "$tool" >/dev/null || { echo "download.sh: $tool is required" >&2; exit 1; }
done
dotnet build bench/DownloadBench -c Release -v quiet -nologo
exec dotnet bench/DownloadBench/bin/Release/net10.0/DownloadBench.dll "$@"
