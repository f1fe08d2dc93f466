# Shared by the warm-start scripts: a Release player, a data folder primed by a first run, and a
# hyperfine comparison against the baseline run that stops once the version document is applied.
# Source it after `set -euo pipefail` and `cd` to the repository root.

source bench/synthetic-content.sh

runs="${RUNS:-20}"
dotnet build src/Player -c Release -v quiet -nologo >/dev/null
player="dotnet src/Player/bin/Release/net10.0/Player.dll"
data="$(mktemp -d)"
json="$(mktemp)"
trap 'rm -rf "$data" "$json"' EXIT

# synthetic_tree COUNT FOLDER: a content tree of COUNT small bundles (one folder of one ~1 KiB file each), built by
# the package builder into FOLDER/tree with a version document; the player serves it with --content FOLDER/tree.
synthetic_tree() {
  local count=$1 folder=$2
  [ -f "$folder/tree/Version14/fendral_quick.json" ] && return
  rm -rf "$folder" && mkdir -p "$folder"
  small_bundles "$count" "$folder/content"
  dotnet build tools/PackageBuilder -c Release -v quiet -nologo >/dev/null
  dotnet tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll --content "$folder/content" --out "$folder/tree" \
    --platform PC --res-ver v1.0 --version-doc >/dev/null
}

# compare_with_baseline NAME "OPTIONS" GOAL: process means of the baseline and of the player run with
# OPTIONS, then on the last line the ratio NAME / baseline.
compare_with_baseline() {
  local name=$1 options=$2 goal=$3
  hyperfine --style basic --warmup 3 --runs "$runs" --export-json "$json" \
    -n baseline "$player --headless --data-dir $data --exit-at version --timeout 60" \
    -n "$name" "$player --headless --data-dir $data $options --timeout 60"
  python3 - "$json" "$name" "$goal" <<'PY'
import json, sys
path, name, goal = sys.argv[1:]
results = {r["command"]: r for r in json.load(open(path))["results"]}
base, measured = results["baseline"]["mean"], results[name]["mean"]
print(f"baseline {base * 1000:.1f} ms, {name} {measured * 1000:.1f} ms")
print(f"{name} / baseline = {measured / base:.2f} (goal <= {goal})")
PY
}
