#!/usr/bin/env bash
# Warm start of the launcher: process start until the patch flow reaches its preload step with everything
# cached, against a baseline run of the same player that stops once the version document is applied.
# Both serve the sample content tree from the player's embedded content server. Needs hyperfine
# (Debian package "hyperfine"). Prints both means and, on its last line, the ratio warm start / baseline.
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
