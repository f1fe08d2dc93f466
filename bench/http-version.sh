#!/usr/bin/env bash
# HTTP/1.1 against HTTP/2 through the HTTPS edge, side by side: a first install and an update of the same content,
# each fetched by headless clients (tools/PackageDownloader --http 1.1 | --http 2) from one Traffic Server edge with a
# CA of this run's own (deploy/edge.sh --tls) in front of an nginx origin (deploy/origin.sh), on 127.0.0.6 and .7.
# The edge is filled first, so every run measures the edge and the client, not the origin. The two versions take
# turns, RUNS times each; everything started is stopped at the end.
#
#   bash bench/http-version.sh      RUNS=5 ART_MIB=256 SMALL=2000 CHANGED=16 by default
#
# Content: ART_MIB incompressible 1 MiB files in 16 bundles and SMALL files of 4 to 64 KiB in 200 bundles; the update
# changes CHANGED of the large files and a tenth of the small ones. Prints every run (wall seconds, user+system CPU
# seconds, what the client downloaded, and the edge's requests by the protocol they came in; a line or two of the run
# before may be among them, as the edge writes its log out every second), then per version the median wall and CPU
# seconds of install and update, and the HTTP/2 / HTTP/1.1 ratios.
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5} ART_MIB=${ART_MIB:-256} SMALL=${SMALL:-2000} CHANGED=${CHANGED:-16}

work=$(mktemp -d /tmp/http-version.XXXXXX)
chmod 755 "$work"
stop_all() {
  deploy/edge.sh stop "$work/edge" || true
  deploy/origin.sh stop "$work/origin" || true
  rm -rf "$work"
}
trap stop_all EXIT
trap "exit 130" INT
trap "exit 143" TERM

echo "building the tools (Release)..." >&2
for tool in PackageBuilder PackagePublisher PackageDownloader; do dotnet build -c Release -v q --nologo "tools/$tool" >/dev/null; done
bin=bin/Release/net10.0
builder="dotnet tools/PackageBuilder/$bin/PackageBuilder.dll"
publisher="dotnet tools/PackagePublisher/$bin/PackagePublisher.dll"
downloader=tools/PackageDownloader/$bin/PackageDownloader.dll
key=tools/PackageBuilder/$bin/dev-key/manifest-signing.pub.pem

# The edge's certificate, from a CA of this run.
tls=$work/tls
mkdir -p "$tls"
openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 2 -subj "/CN=bench CA" \
  -addext basicConstraints=critical,CA:TRUE -addext keyUsage=critical,keyCertSign -keyout "$tls/ca.key" -out "$tls/ca.crt" 2>/dev/null
openssl req -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -subj "/CN=bench edge" -keyout "$tls/edge.key" -out "$tls/edge.csr" 2>/dev/null
printf 'subjectAltName=IP:127.0.0.7\nextendedKeyUsage=serverAuth\n' >"$tls/edge.ext"
openssl x509 -req -in "$tls/edge.csr" -CA "$tls/ca.crt" -CAkey "$tls/ca.key" -CAcreateserial -days 2 -extfile "$tls/edge.ext" \
  -out "$tls/edge.crt" 2>/dev/null

# Version 1 and version 2, both published (the version file names v2, so a client with v1 updates).
# Each top-level folder is a bundle: the large files in 16, the small ones in 200.
content=$work/content
large() { mkdir -p "$content/art$(($1 % 16))"; head -c 1048576 /dev/urandom >"$content/art$(($1 % 16))/a$1.bytes"; }
small() { mkdir -p "$content/small$(($1 % 200))"; head -c $(( (4 + RANDOM % 61) * 1024 )) /dev/urandom >"$content/small$(($1 % 200))/s$1.bytes"; }
for i in $(seq "$ART_MIB"); do large "$i"; done
for i in $(seq "$SMALL"); do small "$i"; done
$builder --content "$work/content" --out "$work/build" --platform PC --res-ver v1.0 --package-version v1 >/dev/null
$publisher publish --from "$work/build" --to "$work/tree" --platform PC --res-ver v1.0 >/dev/null
port=$((20000 + RANDOM % 30000))
origin=127.0.0.6:$port edge=127.0.0.7:$port edge_tls=127.0.0.7:$((port + 1))
deploy/origin.sh start "$work/origin" "$work/tree" "$origin"
deploy/edge.sh start "$work/edge" "$edge" "$origin" --tls "$edge_tls" "$tls/edge.crt" "$tls/edge.key" --cache-size 512M
base="https://$edge_tls/CDN/PC/v1.0"
fetch() { dotnet "$downloader" --base "$base" --public-key "$key" --data "$1" --trust-ca "$tls/ca.crt" --http "$2" >"$1.out" 2>&1; }
fetch "$work/v1" 1.1
for i in $(seq "$CHANGED"); do large "$i"; done
for i in $(seq $((SMALL / 10))); do small "$i"; done
$builder --content "$work/content" --out "$work/build" --platform PC --res-ver v1.0 --package-version v2 >/dev/null
$publisher publish --from "$work/build" --to "$work/tree" --platform PC --res-ver v1.0 >/dev/null
# Fill the edge with what both runs fetch: a first install of v2 and an update to it, each way.
for http in 1.1 2; do
  rm -rf "$work/warm"; fetch "$work/warm" "$http"
  rm -rf "$work/warm"; cp -r "$work/v1" "$work/warm"; fetch "$work/warm" "$http"
done

edge_log=$work/edge/log/access.log
# One run: prints "kind http wall cpu bytes" (bytes: what the edge sent for it, from its access log).
run() {
  local kind=$1 http=$2 data=$work/run before
  rm -rf "$data"
  [ "$kind" = update ] && cp -r "$work/v1" "$data"
  before=$(wc -l <"$edge_log")
  /usr/bin/time -o "$data.time" -f "%e %U %S" dotnet "$downloader" --base "$base" --public-key "$key" --data "$data" \
    --trust-ca "$tls/ca.crt" --http "$http" >"$data.out" 2>&1 || { cat "$data.out" >&2; exit 1; }
  grep -q '^version: v2$' "$data.out" || { echo "$kind over HTTP/$http did not reach v2:" >&2; cat "$data.out" >&2; exit 1; }
  # The edge writes its access log out every second.
  sleep 2.5
  echo "$kind $http $(tail -n 1 "$data.time" | awk '{printf "%.3f %.3f", $1, $2 + $3}') $(sed -n 's/^downloaded: //p' "$data.out")" \
    "($(tail -n +"$((before + 1))" "$edge_log" | awk '{n[$NF]++} END {for (p in n) printf "%d requests over %s ", n[p], p}'))"
}

echo "load: $(uptime)" >&2
results=$work/results
for r in $(seq "$RUNS"); do
  for kind in install update; do
    for http in 1.1 2; do run "$kind" "$http" | tee -a "$results"; done
  done
done
median() { sort -n | awk '{v[NR] = $1} END {print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2}'; }
for kind in install update; do
  for http in 1.1 2; do
    wall=$(awk -v k="$kind" -v h="$http" '$1 == k && $2 == h {print $3}' "$results" | median)
    cpu=$(awk -v k="$kind" -v h="$http" '$1 == k && $2 == h {print $4}' "$results" | median)
    echo "$kind HTTP/$http: median wall ${wall}s, cpu ${cpu}s"
    eval "wall_${kind}_${http/./}=$wall cpu_${kind}_${http/./}=$cpu"
  done
  w1=$(eval echo "\$wall_${kind}_11") w2=$(eval echo "\$wall_${kind}_2") c1=$(eval echo "\$cpu_${kind}_11") c2=$(eval echo "\$cpu_${kind}_2")
  echo "$kind HTTP/2 / HTTP/1.1: wall $(awk -v a="$w2" -v b="$w1" 'BEGIN {printf "%.3f", a / b}'), cpu $(awk -v a="$c2" -v b="$c1" 'BEGIN {printf "%.3f", a / b}')"
done
echo "load: $(uptime)"
