#!/usr/bin/env bash
# Metadata bytes of a one-bundle update: for packages of 1,000, 10,000 and 100,000 small bundles (COUNTS to
# change), builds a version, changes one file of one bundle, builds the next version into the same tree, and counts
# what a launcher holding the first version fetches besides the changed bundle: the new root, its signature and the
# parts (and chunk-list parts) the old root does not name (tests/AssetPackages.Tests ManifestTreeTests checks a launcher fetches exactly
# these). Prints the whole metadata beside it, and on its last line the largest package's figure against the goal
# of 256 KiB. BENCH_DIR (default /tmp/metadata-update-bench) keeps the trees.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/synthetic-content.sh

counts="${COUNTS:-1000 10000 100000}"
bench_dir="${BENCH_DIR:-/tmp/metadata-update-bench}"
dotnet build tools/PackageBuilder -c Release -v quiet -nologo >/dev/null
builder="dotnet tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll"

for count in $counts; do
  folder="$bench_dir/$count"
  rm -rf "$folder" && mkdir -p "$folder"
  small_bundles "$count" "$folder/content"
  $builder --content "$folder/content" --out "$folder/tree" --platform PC --res-ver v1.0 >/dev/null
  cp "$folder/tree/CDN/PC/v1.0/DefaultPackage.version" "$folder/first.version"
  printf 'changed' >>"$folder/content/b$(printf %06d $((count / 2)))/item$(printf %06d $((count / 2))).bytes"
  $builder --content "$folder/content" --out "$folder/tree" --platform PC --res-ver v1.0 >/dev/null
  python3 - "$count" "$folder" <<'PY'
import json, os, subprocess, sys
count, folder = int(sys.argv[1]), sys.argv[2]
version_folder = os.path.join(folder, "tree/CDN/PC/v1.0")
parts_folder = os.path.join(folder, "tree/CDN/PC/meta")
def root(version):
    path = os.path.join(version_folder, f"DefaultPackage_{version}.manifest")
    return path, json.load(open(path))
def chunk_lists(part):
    table = json.loads(subprocess.run(["zstd", "-dcq", os.path.join(parts_folder, part + ".part")], check=True, capture_output=True).stdout)
    return [entry for bundle in table["bundles"] for entry in bundle.get("chunkParts", [])]
old_path, old = root(open(os.path.join(folder, "first.version")).read().strip())
new_path, new = root(open(os.path.join(version_folder, "DefaultPackage.version")).read().strip())
held = {p[0] for p in old["parts"]} | {c[0] for p in old["parts"] for c in chunk_lists(p[0])}
fetched = [p for p in new["parts"] if p[0] not in held]
# The chunk-list parts the fetched parts name and the first version's parts did not.
lists = {c[0]: c for p in fetched for c in chunk_lists(p[0]) if c[0] not in held}
update = os.path.getsize(new_path) + os.path.getsize(new_path + ".sig") + sum(p[1] for p in fetched) + sum(c[1] for c in lists.values())
whole = os.path.getsize(new_path) + sum(p[1] for p in new["parts"])
print(f"{count} bundles: one-bundle update fetches {update / 1024:.1f} KiB of metadata (root {os.path.getsize(new_path) / 1024:.1f} KiB, "
      f"{len(fetched)} of {len(new['parts'])} parts, {len(lists)} chunk-list parts); whole metadata {whole / 1024:.1f} KiB (without chunk lists)")
with open(os.path.join(folder, "update.bytes"), "w") as f: f.write(str(update))
PY
done
largest=$(echo $counts | tr ' ' '\n' | sort -n | tail -1)
python3 -c "b = int(open('$bench_dir/$largest/update.bytes').read()); print(f'one-bundle update at $largest bundles: {b / 1024:.1f} KiB of metadata / 256 KiB goal = {b / 262144:.2f} (goal <= 1)')"
