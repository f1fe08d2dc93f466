#!/usr/bin/env bash
# Crash recovery under fire: N trials of a first start from a rate-limited content server, each killed with
# SIGKILL at a random moment and then started again to the end. After each recovery every cached bundle must be
# byte-identical to the builder's (its SHA-256 is its name and the set is the manifest's), no part may be left,
# and nothing that was complete before the kill may be fetched again (the second start counts only the missing
# files, and the complete ones keep their inode and time). The last line is "N trials, M recovered".
#
#   bash bench/chaos.sh [TRIALS]        (default 50; BUNDLES=300 RATE=65536 bytes/s per response; SEED=...; CONFIG=Release)
set -euo pipefail
cd "$(dirname "$0")/.."

trials="${1:-50}"
bundles="${BUNDLES:-300}"
rate="${RATE:-65536}"
seed="${SEED:-$$}"
RANDOM=$seed

config="${CONFIG:-Release}"
dotnet build src/Player -c "$config" -v quiet -nologo >/dev/null
dotnet build tools/ContentServer -c "$config" -v quiet -nologo >/dev/null
player="src/Player/bin/$config/net10.0/Player.dll"
builder="tools/PackageBuilder/bin/$config/net10.0/PackageBuilder.dll"
server="tools/ContentServer/bin/$config/net10.0/ContentServer.dll"

work="$(mktemp -d)"
server_pid=""
player_pid=""
cleanup() {
  [ -n "$player_pid" ] && kill -9 "$player_pid" 2>/dev/null || true
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A tree of several hundred bundles of a few to some tens of kilobytes each (one folder, one bundle).
content="$work/content"
for i in $(seq -w 1 "$bundles"); do
  mkdir -p "$content/b$i"
  head -c $(( (RANDOM % 24 + 2) * 1024 )) /dev/urandom | base64 -w 0 >"$content/b$i/blob$i.txt"
done
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
origin="http://127.0.0.1:$port"
tree="$work/tree"
dotnet "$builder" --content "$content" --out "$tree" --platform PC --res-ver v1.0 \
  --version-doc --res-cdn "$origin" --flags closeDebug=0 >/dev/null
folder="$tree/CDN/PC/v1.0"
expected="$work/expected"
(cd "$folder" && sha256sum ./*.bundle | awk '{print $1}' | sort -u) >"$expected"
total=$(wc -l <"$expected")

dotnet "$server" --root "$tree" --urls "$origin" --bytes-per-second "$rate" >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -fsS "$origin/CDN/PC/v1.0/DefaultPackage.version" >/dev/null 2>&1 && break; sleep 0.1; done

run_player() { # DATA LOG: one start to the preload step
  dotnet "$player" --headless --privacy agree --answer yes --data-dir "$1" --version-base "$origin/Version" \
    --exit-at preload --timeout 300 >"$2" 2>&1
}
cache_of() { echo "$1/Packages/DefaultPackage"; }

# How long a whole first start takes here, so the kills fall inside one.
start=$(date +%s%N)
run_player "$work/calibration" "$work/calibration.log" || { echo "the calibration start failed:"; tail -20 "$work/calibration.log"; exit 1; }
span_ms=$(( ($(date +%s%N) - start) / 1000000 ))
echo "tree: $total bundles, $(du -sk "$folder" | cut -f1) KiB, $rate bytes/s per response; a first start takes $span_ms ms; seed $seed"

recovered=0
for trial in $(seq 1 "$trials"); do
  data="$work/data-$trial"
  cache=$(cache_of "$data")
  problem=""
  kill_ms=$(( (RANDOM * 32768 + RANDOM) % (span_ms > 0 ? span_ms : 1) ))
  dotnet "$player" --headless --privacy agree --answer yes --data-dir "$data" --version-base "$origin/Version" \
    --exit-at preload --timeout 300 >"$work/kill-$trial.log" 2>&1 &
  player_pid=$!
  sleep "$(awk -v ms="$kill_ms" 'BEGIN { printf "%.3f", ms / 1000 }')"
  kill -9 "$player_pid" 2>/dev/null || true
  wait "$player_pid" 2>/dev/null || true
  player_pid=""

  # What was complete when the process died: each must be whole already, and must survive untouched.
  before="$work/before-$trial"
  : >"$before"
  if [ -d "$cache/bundles" ]; then
    find "$cache/bundles" -maxdepth 1 -type f -printf '%f %i\n' | sort >"$before"
  fi
  complete=$(wc -l <"$before")
  while read -r name _; do
    [ "$(sha256sum "$cache/bundles/$name" | cut -d' ' -f1)" = "$name" ] || problem="a cached file $name is not whole after the kill"
  done <"$before"

  if ! run_player "$data" "$work/recover-$trial.log"; then
    problem="the start after the kill failed: $(tail -3 "$work/recover-$trial.log" | tr '\n' ' ')"
  fi
  if [ -z "$problem" ]; then
    missing=$(( total - complete ))
    if [ "$missing" -eq 0 ]; then
      grep -q "Not found any download files !" "$work/recover-$trial.log" || problem="all was cached, yet the second start found files to fetch"
    else
      found=$(grep -Eo 'Found total [0-9]+ files' "$work/recover-$trial.log" | grep -Eo '[0-9]+' | head -1 || true)
      [ "${found:-x}" = "$missing" ] || problem="the second start counted ${found:-no} files to fetch, $missing were missing"
    fi
  fi
  if [ -z "$problem" ]; then
    while read -r name inode; do
      # A file fetched again is a new file renamed over the old one: another inode.
      [ "$(stat -c '%i' "$cache/bundles/$name" 2>/dev/null || echo gone)" = "$inode" ] \
        || { problem="$name was complete before the kill and was fetched again"; break; }
    done <"$before"
  fi
  if [ -z "$problem" ]; then
    got="$work/got-$trial"
    for file in "$cache"/bundles/*; do
      name=$(basename "$file")
      [ "$(sha256sum "$file" | cut -d' ' -f1)" = "$name" ] || { problem="$name in the cache is not the builder's file"; break; }
      echo "$name"
    done | sort -u >"$got"
    [ -z "$problem" ] && ! cmp -s "$got" "$expected" && problem="the cache holds $(wc -l <"$got") of the $total bundles, or others"
    [ -z "$problem" ] && [ -n "$(find "$cache/temp" -name '*.part' 2>/dev/null)" ] && problem="parts are left in the cache"
  fi

  if [ -z "$problem" ]; then
    recovered=$((recovered + 1))
    echo "trial $trial: killed at $kill_ms ms with $complete of $total complete; recovered"
  else
    echo "trial $trial: killed at $kill_ms ms with $complete of $total complete; NOT recovered: $problem"
  fi
  rm -rf "$data"
done

echo "$trials trials, $recovered recovered"
[ "$recovered" -eq "$trials" ]
