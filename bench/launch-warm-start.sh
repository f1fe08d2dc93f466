#!/usr/bin/env bash
# Warm start of the launcher: process start until the patch flow reaches its preload step with everything
# cached, against a baseline run of the same player that stops once the version document is applied.
# Both serve the sample content tree from the player's embedded content server. Needs hyperfine
# (Debian package "hyperfine"). Prints the in-process times to each milestone (seconds since start, as
# the player reports them), both process means and, on its last line, the process ratio warm start / baseline.
#
# With BUNDLES="1000 100000" it instead compares warm starts on synthetic packages of that many small bundles
# (built once into BENCH_DIR, /tmp/warm-start-bench by default), side by side, and prints on its last line the
# ratio of the largest package's warm start to the smallest's.
set -euo pipefail
cd "$(dirname "$0")/.."

. bench/warm-start-common.sh

if [ -n "${BUNDLES:-}" ]; then
  bench_dir="${BENCH_DIR:-/tmp/warm-start-bench}"
  commands=()
  for count in $BUNDLES; do
    synthetic_tree "$count" "$bench_dir/$count"
    mkdir -p "$data/$count"
    # The first start downloads the package, the second finds it cached and notes so; later ones are warm.
    for i in 1 2; do
      $player --content "$bench_dir/$count/tree" --headless --privacy agree --answer yes --data-dir "$data/$count" --exit-at preload --timeout 900 >/dev/null
    done
    commands+=(-n "$count bundles" "$player --content $bench_dir/$count/tree --headless --data-dir $data/$count --exit-at preload --timeout 60")
  done
  hyperfine --style basic --warmup 3 --runs "$runs" --export-json "$json" "${commands[@]}"
  python3 - "$json" <<'PY'
import json, sys
results = json.load(open(sys.argv[1]))["results"]
for r in results: print(f"{r['command']}: {r['mean'] * 1000:.1f} ms")
small, large = results[0], results[-1]
print(f"warm start {large['command']} / {small['command']} = {large['mean'] / small['mean']:.2f} (goal <= 1.5)")
PY
  exit 0
fi

# The first start downloads the package; later starts find it cached.
$player --headless --privacy agree --answer yes --data-dir "$data" --exit-at preload --timeout 60 >/dev/null

# Seconds since start at the milestone, as each run reports it (process start-up and exit not included).
for mode in version preload; do
  for i in $(seq 1 10); do
    $player --headless --data-dir "$data" --exit-at "$mode" --timeout 60 | sed -n 's/.*Reached [A-Za-z]* after \([0-9.]*\) s.*/\1/p'
  done | awk -v m="$mode" '{ s += $1; n++ } END { printf "in-process to %s: %.1f ms (mean of %d)\n", m, 1000 * s / n, n }'
done

compare_with_baseline "warm start" "--exit-at preload" 1.5
