#!/usr/bin/env bash
# Warm start of the launcher: process start until the patch flow reaches its preload step with everything
# cached, against a baseline run of the same player that stops once the version document is applied.
# Both serve the sample content tree from the player's embedded content server. Needs hyperfine
# (Debian package "hyperfine"). Prints the in-process times to each milestone (seconds since start, as
# the player reports them), both process means and, on its last line, the process ratio warm start / baseline.
set -euo pipefail
cd "$(dirname "$0")/.."

. bench/warm-start-common.sh

# The first start downloads the package; later starts find it cached.
$player --headless --privacy agree --answer yes --data-dir "$data" --exit-at preload --timeout 60 >/dev/null

# Seconds since start at the milestone, as each run reports it (process start-up and exit not included).
for mode in version preload; do
  for i in $(seq 1 10); do
    $player --headless --data-dir "$data" --exit-at "$mode" --timeout 60 | sed -n 's/.*Reached [A-Za-z]* after \([0-9.]*\) s.*/\1/p'
  done | awk -v m="$mode" '{ s += $1; n++ } END { printf "in-process to %s: %.1f ms (mean of %d)\n", m, 1000 * s / n, n }'
done

compare_with_baseline "warm start" "--exit-at preload" 1.5
