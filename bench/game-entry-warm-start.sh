#!/usr/bin/env bash
# Warm launch into the sample game: process start until the game is entered (the "Launch" object has run its
# first frame) with everything cached and the preload list already done, against the launch flow's baseline run
# of the same player that stops once the version document is applied. Both serve the sample content tree from
# the player's embedded content server. Needs hyperfine (Debian package "hyperfine"). Prints both means and,
# on its last line, the ratio game entered / baseline.
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${RUNS:-20}"
dotnet build src/Player -c Release -v quiet -nologo >/dev/null
player="dotnet src/Player/bin/Release/net10.0/Player.dll"
data="$(mktemp -d)"
json="$(mktemp)"
trap 'rm -rf "$data" "$json"' EXIT

# The first start downloads the package and preloads the list; later starts find both done.
$player --headless --privacy agree --answer yes --data-dir "$data" --exit-when-entered --timeout 60 >/dev/null

hyperfine --style basic --warmup 3 --runs "$runs" --export-json "$json" \
  -n baseline "$player --headless --data-dir $data --exit-at version --timeout 60" \
  -n game-entered "$player --headless --data-dir $data --exit-when-entered --timeout 60"

python3 - "$json" <<'PY'
import json, sys
results = {r["command"]: r for r in json.load(open(sys.argv[1]))["results"]}
base, entered = results["baseline"]["mean"], results["game-entered"]["mean"]
print(f"baseline {base * 1000:.1f} ms, game entered {entered * 1000:.1f} ms")
print(f"game entered / baseline = {entered / base:.2f} (goal <= 2)")
PY
