#!/usr/bin/env bash
# A patch day, simulated on this machine: CLIENTS headless clients (tools/PackageDownloader) with version 1 installed
# update through two edges (Traffic Server, deploy/edge.sh) that share a parent edge in front of the origin (nginx,
# deploy/origin.sh), while version 2 is published (tools/PackagePublisher) under them. Nothing is warmed: the parent
# tier and read-while-writer are what keep the origin to one copy. Every server binds its own loopback address
# (127.0.0.2 origin, .3 parent, .4 and .5 edges); all are stopped at the end, whatever happens.
#
#   bash bench/patch-day.sh            CLIENTS=200 AT_ONCE=25 ART_MIB=16 CHANGED=2 by default; KEEP=1 keeps the run's
#                                      folder (the servers' access logs) and prints where it is
#
# Prints the origin's bytes over one copy of what the publish added (goal: at most 1.05), the edges' hit ratio
# (requests and bytes answered from their own cache), the p50 and p99 of the clients' update times (one
# PackageDownloader run, process start included) and of the edges' answers. The clients run their frames at a
# player's 60 a second: back to back, AT_ONCE busy processes would take every core of the machine from the edges.
set -euo pipefail
cd "$(dirname "$0")/.."
CLIENTS=${CLIENTS:-200} AT_ONCE=${AT_ONCE:-25} ART_MIB=${ART_MIB:-16} CHANGED=${CHANGED:-2}

work=$(mktemp -d /tmp/patch-day.XXXXXX)
# The edges run as their package's user, who must reach their run roots.
chmod 755 "$work"
stop_all() {
  for edge in edge-a edge-b parent; do deploy/edge.sh stop "$work/$edge" || true; done
  deploy/origin.sh stop "$work/origin" || true
  if [ -n "${KEEP:-}" ]; then echo "kept: $work" >&2; else rm -rf "$work"; fi
}
trap stop_all EXIT
# A signal ends the run through the same clean-up (bash runs the EXIT trap on exit, not on a fatal signal).
trap "exit 130" INT
trap "exit 143" TERM

echo "building the tools (Release)..." >&2
dotnet build -c Release -v q --nologo tools/PackageBuilder >/dev/null
dotnet build -c Release -v q --nologo tools/PackagePublisher >/dev/null
dotnet build -c Release -v q --nologo tools/PackageDownloader >/dev/null
bin=bin/Release/net10.0
builder="dotnet tools/PackageBuilder/$bin/PackageBuilder.dll"
publisher="dotnet tools/PackagePublisher/$bin/PackagePublisher.dll"
downloader=tools/PackageDownloader/$bin/PackageDownloader.dll

# Content: ART_MIB incompressible art files of 1 MiB; version 2 changes CHANGED of them.
mkdir -p "$work/content/art"
for i in $(seq "$ART_MIB"); do head -c 1048576 /dev/urandom >"$work/content/art/a$i.bytes"; done
$builder --content "$work/content" --out "$work/build" --platform PC --res-ver v1.0 --package-version v1 >/dev/null
key=tools/PackageBuilder/$bin/dev-key/manifest-signing.pub.pem
$publisher publish --from "$work/build" --to "$work/tree" --platform PC --res-ver v1.0 >/dev/null

port=$((20000 + RANDOM % 30000))
origin=127.0.0.2:$port parent=127.0.0.3:$port edge_a=127.0.0.4:$port edge_b=127.0.0.5:$port
deploy/origin.sh start "$work/origin" "$work/tree" "$origin"
deploy/edge.sh start "$work/parent" "$parent" "$origin"
deploy/edge.sh start "$work/edge-a" "$edge_a" "$origin" --parent "$parent"
deploy/edge.sh start "$work/edge-b" "$edge_b" "$origin" --parent "$parent"

# Every client starts from version 1, installed once and copied.
dotnet "$downloader" --base "http://$edge_a/CDN/PC/v1.0" --public-key "$key" --data "$work/installed" >/dev/null
mkdir -p "$work/clients" "$work/times"
for i in $(seq "$CLIENTS"); do cp -r "$work/installed" "$work/clients/$i"; done

# One client: runs the downloader (as a player starting) until it has version 2; records that run's time.
client() {
  local i=$1 edge=$edge_a start end out
  [ $((i % 2)) = 0 ] && edge=$edge_b
  for _ in $(seq 600); do
    start=$(date +%s.%N)
    out=$(dotnet "$downloader" --base "http://$edge/CDN/PC/v1.0" --public-key "$key" --data "$work/clients/$i" 2>&1) || { echo "client $i failed: $out" >&2; return 1; }
    end=$(date +%s.%N)
    if grep -q '^version: v2$' <<<"$out"; then echo "$start $end" >"$work/times/$i"; return 0; fi
    sleep 0.5
  done
  echo "client $i never saw version 2" >&2; return 1
}
export -f client
export work downloader key edge_a edge_b

origin_log=$work/origin/logs/access.log
echo "patch day: $CLIENTS clients, $AT_ONCE at a time, through $edge_a and $edge_b, parent $parent, origin $origin" >&2
seq "$CLIENTS" | xargs -P "$AT_ONCE" -I{} bash -c 'client {}' &
clients=$!
sleep 3
# Version 2, built and published while the clients run.
for i in $(seq "$CHANGED"); do head -c 1048576 /dev/urandom >"$work/content/art/a$i.bytes"; done
$builder --content "$work/content" --out "$work/build" --platform PC --res-ver v1.0 --package-version v2 >/dev/null
before=$(wc -l <"$origin_log")
published=$($publisher publish --from "$work/build" --to "$work/tree" --platform PC --res-ver v1.0 | tail -n 1)
new_bytes=$(sed -E 's/.*, ([0-9]+) bytes$/\1/' <<<"$published")
wait "$clients"
sleep 2

origin_bytes=$(tail -n +"$((before + 1))" "$origin_log" | awk '{s += $2} END {print s + 0}')
# Edge access logs: time, cache result, status, bytes to the client, ...
read -r hits requests hit_bytes bytes < <(cat "$work"/edge-a/log/access.log "$work"/edge-b/log/access.log \
  | awk '{n++; b += $4; if ($2 ~ /HIT/ && $2 !~ /REFRESH/) {h++; hb += $4}} END {print h + 0, n + 0, hb + 0, b + 0}')
read -r p50 p99 < <(for f in "$work"/times/*; do awk '{printf "%.3f\n", $2 - $1}' "$f"; done | sort -n \
  | awk '{t[NR] = $1} END {i50 = int(NR * 0.50 + 0.999); i99 = int(NR * 0.99 + 0.999); print t[i50], t[i99]}')
echo "published: $published"
echo "origin bytes after the publish: $origin_bytes for $new_bytes new bytes"
echo "edge hit ratio: $(awk -v h="$hits" -v n="$requests" 'BEGIN {printf "%.3f", h / n}') of $requests requests, $(awk -v h="$hit_bytes" -v n="$bytes" 'BEGIN {printf "%.3f", h / n}') of $bytes bytes"
echo "update time: p50 ${p50}s, p99 ${p99}s over $(ls "$work/times" | wc -l) clients"
# The edges' own time for each answer (milliseconds, the access log's next to last field).
read -r e50 e99 emax < <(cat "$work"/edge-a/log/access.log "$work"/edge-b/log/access.log | awk '{print $(NF - 1)}' | sort -n \
  | awk '{t[NR] = $1} END {print t[int(NR * 0.50 + 0.999)], t[int(NR * 0.99 + 0.999)], t[NR]}')
echo "edge answer time: p50 ${e50}ms, p99 ${e99}ms, slowest ${emax}ms"
# Cache writes an edge refused because too many bytes waited for its disk: each one a block the origin sends again.
refused() { curl -s "http://$1/_stats" | grep -o '"proxy.process.cache.write.backlog.failure": "[0-9]*"' | grep -o '[0-9][0-9]*' || echo "?"; }
echo "cache writes refused: parent $(refused "$parent"), edge a $(refused "$edge_a"), edge b $(refused "$edge_b")"
echo "origin / new content: $(awk -v o="$origin_bytes" -v n="$new_bytes" 'BEGIN {printf "%.3f", o / n}') (goal at most 1.05)"
