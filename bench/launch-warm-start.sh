#!/usr/bin/env bash
# Warm start of the launcher: process start until the patch flow reaches its preload step with everything
# cached, against a baseline run of the same player that stops once the version document is applied.
# Both serve the sample content tree from the player's embedded content server. Needs hyperfine
# (Debian package "hyperfine"). Prints the in-process times to each milestone (seconds since start, as
# the player reports them), both process means and, on its last line, the process ratio warm start / baseline.
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${RUNS:-20}"
dotnet build src/Player -c Release -v quiet -nologo >/dev/null
player="dotnet src/Player/bin/Release/net10.0/Player.dll"
data="$(mktemp -d)"
json="$(mktemp)"
trap 'rm -rf "$data" "$json"' EXIT

# The first start downloads the package; later starts find it cached.
$player --headless --privacy agree --answer yes --data-dir "$data" --exit-at preload --timeout 60 >/dev/null

# Seconds since start at the milestone, as each run reports it (process start-up and exit not included).
for mode in version preload; do
  for i in $(seq 1 10); do
    $player --headless --data-dir "$data" --exit-at "$mode" --timeout 60 | sed -n 's/.*Reached [A-Za-z]* after \([0-9.]*\) s.*/\1/p'
  done | awk -v m="$mode" '{ s += $1; n++ } END { printf "in-process to %s: %.1f ms (mean of %d)\n", m, 1000 * s / n, n }'
done

hyperfine --style basic --warmup 3 --runs "$runs" --export-json "$json" \
  -n baseline "$player --headless --data-dir $data --exit-at version --timeout 60" \
  -n warm-start "$player --headless --data-dir $data --exit-at preload --timeout 60"

python3 - "$json" <<'PY'
import json, sys
results = {r["command"]: r for r in json.load(open(sys.argv[1]))["results"]}
base, warm = results["baseline"]["mean"], results["warm-start"]["mean"]
print(f"baseline {base * 1000:.1f} ms, warm start {warm * 1000:.1f} ms")
print(f"warm start / baseline = {warm / base:.2f} (goal <= 1.5)")
PY
