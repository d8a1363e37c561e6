#!/bin/sh
# Bundle compression beside Debian's zstd command line, on the same files, in one sitting:
#   bench/Packing/zstd-side-by-side.sh [levels...]     (default: 3 9 19)
# For each level: the CLI's stored size compressing the files one by one, and its own benchmark (-b) of compression
# and decompression speed on one core with the same independent chunks (-B: 64, 128 and 256 KiB); then the BenchmarkDotNet suites
# of the bundle codec and of stream loads, whose setup prints our sizes beside the CLI's again.
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
levels=${*:-"3 9 19"}
if ! command -v zstd >/dev/null; then
    if [ "$(id -u)" = 0 ]; then apt-get install -y zstd >/dev/null; else echo "install Debian's zstd package" >&2; exit 1; fi
fi
dotnet build "$root/bench" -c Release -v quiet -nologo
bench="$root/bench/bin/Release/net10.0/Orvel.Benchmarks.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet "$bench" --write-realistic-package "$work/assets" >/dev/null
find "$work/assets" -type f | LC_ALL=C sort >"$work/files"
echo "$(wc -l <"$work/files") files, $(cat "$work/files" | xargs cat | wc -c) bytes; $(zstd --version)"
for level in $levels; do
    total=0
    while read -r f; do total=$((total + $(zstd -q -c "-$level" "$f" | wc -c))); done <"$work/files"
    echo "zstd -$level file by file: $total bytes"
    for kib in 64 128 256; do
        for run in 1 2 3; do
            xargs zstd "-b$level" "-B$((kib * 1024))" -i3 <"$work/files" 2>&1 | tr '\r' '\n' | grep 'files' | tail -1 | sed "s/^/  zstd -b$level -B${kib}KiB run $run:/"
        done
    done
done
cd "$root"
dotnet "$bench" --filter '*CompressionBenchmarks*' '*StreamAssetLoadBenchmarks*' --warmupCount 3 --iterationCount 15 --artifacts "$work/bdn" \
    | grep -E '^// (level|Content)|^\|'
