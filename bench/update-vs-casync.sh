#!/usr/bin/env bash
# Update benchmark: Patchbay's chunked downloader (10 requests at once) against casync (extract with the old
# version's files as seed, its chunk store on the same nginx) and against today's whole-bundle download, on
# synthetic game content (>= 256 MiB in >= 200 bundles; v2 changes about 1 %, v3 about 10 %); for the first
# install also against curl --parallel of the whole files. Bytes fetched are what nginx sent (its access log),
# wall times are medians of RUNS runs; the last lines give the figures and the ratios.
#   bash bench/update-vs-casync.sh        (RUNS=3 by default; BENCH_DIR=/tmp/x keeps the data between runs, about 6 GB)
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-3}
work=${BENCH_DIR:-$(mktemp -d /tmp/update-bench.XXXXXX)}
mkdir -p "$work"
nginx_pid=""
cleanup() {
  if [ -n "$nginx_pid" ]; then kill -QUIT "$nginx_pid" 2>/dev/null || true; wait "$nginx_pid" 2>/dev/null || true; fi
  if [ -z "${BENCH_DIR:-}" ]; then rm -rf "$work"; fi
}
trap cleanup EXIT

for tool in casync curl zstd; do command -v $tool >/dev/null || { echo "$tool is not installed (apt-get install $tool)" >&2; exit 1; }; done
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx_bin" ] || { echo "nginx is not installed (apt-get install nginx)" >&2; exit 1; }

echo "building (Release)..." >&2
dotnet build -c Release bench/Update.Bench -nologo -v q >/dev/null
dotnet build -c Release bench/Download.Bench -nologo -v q >/dev/null
maker="dotnet bench/Update.Bench/bin/Release/net10.0/Update.Bench.dll"
bench="dotnet bench/Download.Bench/bin/Release/net10.0/Download.Bench.dll"

if [ ! -f "$work/tree/CDN/PC/v3/DefaultPackage.version" ]; then
  echo "generating the three versions in $work..." >&2
  rm -rf "$work/content" "$work/tree" "$work/tree-whole" "$work/files" "$work/casync"
  $maker generate --dir "$work" >&2
fi
pubkey="$work/keys/manifest-signing.pub.pem"
versions="v1 v2 v3"
# Each version's whole bundle files in a folder of their own: the seed and the input of casync.
for v in $versions; do
  if [ ! -d "$work/files/$v" ]; then mkdir -p "$work/files/$v"; cp -l "$work/tree-whole/CDN/PC/$v/"*.bundle "$work/files/$v/"; fi
done
if [ ! -f "$work/casync/v3.caidx" ]; then
  echo "casync make (its default chunk sizes, zstd)..." >&2
  mkdir -p "$work/casync"
  for v in $versions; do casync make --compression=zstd --store="$work/casync/store" "$work/casync/$v.caidx" "$work/files/$v" >&2; done
fi

# nginx on a free port, serving the work folder, logging the bytes of every answer.
. bench/nginx-common.sh
log="$work/nginx/logs/sent.log"
mkdir -p "$work/nginx/logs"; : >"$log"
# No TCP_CORK: on loopback (64 KiB segments) it holds the tail of some range answers for a delayed ACK (~40 ms).
start_nginx "$work" tree/CDN/PC/v1/DefaultPackage.version 4 "  log_format sent '\$bytes_sent';
  access_log $log sent;
  sendfile on; tcp_nopush off; keepalive_requests 100000;"
url=$nginx_url

now() { date +%s.%N; }
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
# The log is written per request; a moment lets the last lines land.
sent_since() { sleep 0.2; tail -c +"$(( $1 + 1 ))" "$log" | awk '{s+=$1} END {print s+0}'; }
log_size() { stat -c %s "$log"; }

# run NAME COMMAND...: times the command, notes the bytes nginx sent for it and, for the downloader, its peak memory.
run() {
  local name=$1; shift
  local before t0 t1 out
  before=$(log_size); t0=$(now)
  out=$("$@")
  t1=$(now)
  echo "$(awk -v a="$t0" -v b="$t1" 'BEGIN{print b-a}')" >>"$work/$name.times"
  sent_since "$before" >"$work/$name.bytes"
  local peak; peak=$(echo "$out" | sed -n 's/^peak-rss-mb: //p')
  if [ -n "$peak" ]; then echo "$peak" >>"$work/peaks"; fi
}

data="$work/data"; whole="$work/data-whole"; out="$work/out"
download() { $bench download --base "$url/$1/CDN/PC/$2" --public-key "$pubkey" --data "$3" --concurrency 10 --retries 3 --fps 0; }
rm -f "$work"/*.times "$work"/*.bytes "$work/peaks"
# curl's list of v1's whole files.
: >"$work/curl.cfg"
for f in "$work/files/v1/"*.bundle; do n=$(basename "$f"); printf 'url = "%s/tree-whole/CDN/PC/v1/%s"\noutput = "%s/%s"\n' "$url" "$n" "$out" "$n" >>"$work/curl.cfg"; done

for i in $(seq "$runs"); do
  echo "run $i..." >&2
  rm -rf "$out" "$data" "$whole"; mkdir -p "$out"; sync
  run curl-first curl --parallel --parallel-max 10 --no-progress-meter --fail --config "$work/curl.cfg"
  rm -rf "$out"; sync
  run patchbay-first download tree v1 "$data"
  run whole-first download tree-whole v1 "$whole"
  rm -rf "$out"; mkdir -p "$out"; sync
  run casync-first casync extract --store="$url/casync/store" "$url/casync/v1.caidx" "$out/v1"
  for step in "v1 v2" "v2 v3"; do
    set -- $step; from=$1; to=$2
    run "patchbay-$to" download tree "$to" "$data"
    run "whole-$to" download tree-whole "$to" "$whole"
    rm -rf "$out/$to"
    run "casync-$to" casync extract --store="$url/casync/store" --seed="$work/files/$from" "$url/casync/$to.caidx" "$out/$to"
    # The next step starts from the old version as casync left it: the seed is the old version's files.
  done
  # Patchbay's cache holds v3 and v1/v2 leftovers; start each run empty.
done

mib() { awk -v b="$1" 'BEGIN{printf "%.2f MiB", b/1048576}'; }
t() { median <"$work/$1.times"; }
b() { cat "$work/$1.bytes"; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN{printf "%.3f", a/b}'; }

content=$(du -cb "$work/files/v1/"*.bundle | tail -1 | cut -f1)
zstd3=$(tar cf - -C "$work/files/v1" . | zstd -3 -T0 -c | wc -c)
zstd3_files=0; for f in "$work/files/v1/"*.bundle; do zstd3_files=$(( zstd3_files + $(zstd -3 -c "$f" | wc -c) )); done
changed() { comm -13 <(ls "$work/files/$1") <(ls "$work/files/$2") | (cd "$work/files/$2" && xargs du -cb | tail -1 | cut -f1); }
changed_v2=$(changed v1 v2); changed_v3=$(changed v2 v3)
peak=$(sort -g "$work/peaks" | tail -1)

echo "content v1: $(ls "$work/files/v1" | wc -l) bundles, $(mib "$content"); zstd -3 of it: $(mib "$zstd3") as one stream, $(mib "$zstd3_files") file by file"
echo "bundles changed or new: v2 $(ls "$work/files/v2" | comm -13 <(ls "$work/files/v1") - | wc -l) ($(mib "$changed_v2")), v3 $(ls "$work/files/v3" | comm -13 <(ls "$work/files/v2") - | wc -l) ($(mib "$changed_v3"))"
printf 'first install: patchbay %s in %.2f s; curl --parallel 10 whole files %s in %.2f s; whole-bundle downloader %s in %.2f s; casync %s in %.2f s\n' \
  "$(mib "$(b patchbay-first)")" "$(t patchbay-first)" "$(mib "$(b curl-first)")" "$(t curl-first)" "$(mib "$(b whole-first)")" "$(t whole-first)" "$(mib "$(b casync-first)")" "$(t casync-first)"
for to in v2 v3; do
  printf 'update to %s: patchbay %s in %.2f s; casync --seed %s in %.2f s; whole-bundle downloader %s in %.2f s\n' \
    "$to" "$(mib "$(b patchbay-$to)")" "$(t patchbay-$to)" "$(mib "$(b casync-$to)")" "$(t casync-$to)" "$(mib "$(b whole-$to)")" "$(t whole-$to)"
done
echo "downloader peak memory: $peak MB (goal < 200)"
echo "first install: patchbay/zstd-3 bytes $(ratio "$(b patchbay-first)" "$zstd3") (stream), $(ratio "$(b patchbay-first)" "$zstd3_files") (file by file) (goal <= 1); patchbay/curl wall time $(ratio "$(t patchbay-first)" "$(t curl-first)") (goal <= 1.1)"
echo "update v1->v2: patchbay/casync bytes $(ratio "$(b patchbay-v2)" "$(b casync-v2)") (goal <= 1); patchbay/changed bundles bytes $(ratio "$(b patchbay-v2)" "$changed_v2") (goal <= 0.05); patchbay/casync wall time $(ratio "$(t patchbay-v2)" "$(t casync-v2)") (goal <= 1)"
echo "update v2->v3: patchbay/casync bytes $(ratio "$(b patchbay-v3)" "$(b casync-v3)"); patchbay/changed bundles bytes $(ratio "$(b patchbay-v3)" "$changed_v3"); patchbay/casync wall time $(ratio "$(t patchbay-v3)" "$(t casync-v3)")"
