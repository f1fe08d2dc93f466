#!/usr/bin/env bash
# Compression level benchmark: builds each content folder into a fresh tree at several zstd levels on 8 cores
# (taskset -c 0-7) and prints, per level, the builder's wall and CPU time, MB of content per second, and the bytes a
# first install fetches (packs and dictionary) against zstd -3 -T0 of the bundle files.
#   bash bench/compression-levels.sh CONTENT_DIR...     LEVELS="1 3 6 9 19"; BENCH_DIR=/tmp/x for the work folder
set -euo pipefail
cd "$(dirname "$0")/.."
levels=${LEVELS:-"1 3 6 9 19"}
work=${BENCH_DIR:-$(mktemp -d /tmp/levels-bench.XXXXXX)}
mkdir -p "$work"
[ -n "${BENCH_DIR:-}" ] || trap 'rm -rf "$work"' EXIT
for tool in zstd taskset /usr/bin/time; do command -v $tool >/dev/null || { echo "$tool is not installed" >&2; exit 1; }; done
[ $# -gt 0 ] || { echo "usage: bench/compression-levels.sh CONTENT_DIR..." >&2; exit 2; }

dotnet build -c Release tools/PackageBuilder -nologo -v q >/dev/null
builder="dotnet tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll"
ratio() { awk -v a="$1" -v b="$2" 'BEGIN{printf "%.3f", (b > 0) ? a/b : 0}'; }

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
summary=""
for content in "$@"; do
  name=$(basename "$content")
  bytes=$(find "$content" -type f -printf '%s\n' | awk '{s+=$1} END {printf "%.0f", s}')
  zstd3=""
  echo "$name: $(awk -v b="$bytes" 'BEGIN{printf "%.1f", b/1e6}') MB of content"
  echo "| level | wall s | CPU s | MB/s | first install bytes | zstd -3 -T0 bytes | ratio |"
  echo "|---|---|---|---|---|---|---|"
  for level in $levels; do
    tree="$work/$name-$level"
    rm -rf "$tree"; sync
    /usr/bin/time -f "%e %U %S" -o "$work/time.out" taskset -c 0-7 $builder --content "$content" --out "$tree" --platform PC --res-ver v1 \
      --compression-level "$level" --dev-key-dir "$work/keys" >/dev/null
    read -r wall user sys <"$work/time.out"
    if [ -z "$zstd3" ]; then zstd3=$(find "$tree/CDN/PC/v1" -name '*.bundle' -print0 | sort -z | xargs -0 cat | zstd -3 -T0 -c | wc -c); fi
    stored=$(find "$tree/CDN/PC/chunks" -type f \( -name '*.pack' -o -name '*.dict' \) -printf '%s\n' | awk '{s+=$1} END {printf "%.0f", s}')
    mbps=$(awk -v b="$bytes" -v t="$wall" 'BEGIN{printf "%.1f", b/1e6/t}')
    echo "| $level | $wall | $(awk -v u="$user" -v s="$sys" 'BEGIN{printf "%.1f", u+s}') | $mbps | $stored | $zstd3 | $(ratio "$stored" "$zstd3") |"
    summary="$summary $name-level-$level: MB/s/100 $(ratio "$mbps" 100) bytes/zstd-3 $(ratio "$stored" "$zstd3");"
    rm -rf "$tree"
  done
done
echo "ratios (goal <= 1 for bytes, >= 1 for MB/s):$summary"
