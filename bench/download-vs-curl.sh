#!/usr/bin/env bash
# Download benchmark: the package downloader as shipped (tools/PackageDownloader published: self-contained, composite
# ReadyToRun; 10 files at once) against curl --parallel --parallel-max 10,
# fetching the same synthetic version (1,000 files, 256 MiB) from nginx and from the ContentServer on
# 127.0.0.1. Prints each run (wall and CPU seconds; the downloader's own download phase, which leaves out the
# process start, the version and the manifest, and where its time went before it), the downloader's peak memory,
# and on its last line the wall-time ratio downloader/curl against nginx.
#   bash bench/download-vs-curl.sh            (RUNS=5 by default; BENCH_DIR=... keeps the data between runs;
#                                             CACHE_DIR=/dev/shm/x puts the downloader's cache there, e.g. to
#                                             see its cost without the disk flush of every verified file)
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-5}
work=${BENCH_DIR:-$(mktemp -d /tmp/download-bench.XXXXXX)}
mkdir -p "$work"
nginx_pid=""; server_pid=""
cleanup() {
  # nginx stops gracefully on QUIT, the ContentServer on TERM.
  if [ -n "$nginx_pid" ]; then kill -QUIT "$nginx_pid" 2>/dev/null || true; wait "$nginx_pid" 2>/dev/null || true; fi
  if [ -n "$server_pid" ]; then kill -TERM "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  if [ -n "${CACHE_DIR:-}" ]; then rm -rf "$CACHE_DIR"; fi
  if [ -z "${BENCH_DIR:-}" ]; then rm -rf "$work"; fi
}
trap cleanup EXIT

command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || { echo "nginx is not installed (apt-get install nginx)" >&2; exit 1; }
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)

echo "building (Release; the downloader published, about a minute the first time)..." >&2
dotnet build -c Release bench/Download.Bench -nologo -v q >/dev/null
dotnet build -c Release tools/ContentServer -nologo -v q >/dev/null
dotnet publish -c Release tools/PackageDownloader -o "$work/downloader" -nologo -v q >/dev/null
bench="dotnet bench/Download.Bench/bin/Release/net10.0/Download.Bench.dll"
downloader="$work/downloader/PackageDownloader"
server="dotnet tools/ContentServer/bin/Release/net10.0/ContentServer.dll"

if [ ! -f "$work/tree/CDN/PC/bench/DefaultPackage.version" ]; then
  echo "generating the synthetic version in $work..." >&2
  $bench generate --dir "$work" >&2
fi
pubkey="$work/keys/manifest-signing.pub.pem"
tree="$work/tree"
echo "version: $(ls "$tree/CDN/PC/bench" | grep -c '\.bundle$') bundles, $(du -sb "$tree/CDN/PC/bench" | cut -f1) bytes" >&2

# nginx on a free port, under its own prefix.
. bench/nginx-common.sh
start_nginx "$tree" CDN/PC/bench/DefaultPackage.version auto "$nginx_origin_http"

# The ContentServer prints its address on its first line.
$server --root "$tree" --urls http://127.0.0.1:0 >"$work/server.out" &
server_pid=$!
for _ in $(seq 100); do [ -s "$work/server.out" ] && break; sleep 0.1; done
cs_url=$(head -1 "$work/server.out")

now() { date +%s.%N; }
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }

# One side-by-side measurement per server: curl and the downloader alternate, each run starts empty.
# The downloader runs in a frame loop paced at the player's 60 frames a second (as the launcher runs it)
# and with frames back to back (the runtime's own cost without frame pacing).
measure() {
  local name=$1 url=$2
  local cfg="$work/curl-$name.cfg" into="$work/curl-out" data="${CACHE_DIR:-$work/downloader-data}"
  $bench urls --tree "$tree" --base "$url" --into "$into" --config "$cfg"
  rm -rf "$into"; mkdir -p "$into"
  curl --parallel --parallel-max 10 --no-progress-meter --fail --config "$cfg"   # warm-up
  : >"$work/curl-$name.times"; : >"$work/dl60-$name.times"; : >"$work/dl0-$name.times"; : >"$work/dl-$name.peak"
  : >"$work/phase0-$name.times"; : >"$work/curl-$name.cpu"; : >"$work/dl0-$name.cpu"
  for i in $(seq "$runs"); do
    rm -rf "$into"; mkdir -p "$into"; sync
    t0=$(now); /usr/bin/time -f "%U %S" -o "$work/time.out" curl --parallel --parallel-max 10 --no-progress-meter --fail --config "$cfg"; t1=$(now)
    awk -v a="$t0" -v b="$t1" 'BEGIN{print b-a}' >>"$work/curl-$name.times"
    awk '{print $1 + $2}' "$work/time.out" >>"$work/curl-$name.cpu"
    line="$name run $i: curl $(tail -1 "$work/curl-$name.times") s ($(tail -1 "$work/curl-$name.cpu") s CPU)"
    for fps in 60 0; do
      rm -rf "$data"; sync
      t0=$(now)
      out=$(/usr/bin/time -f "%U %S" -o "$work/time.out" "$downloader" --base "$url/CDN/PC/bench" --public-key "$pubkey" --data "$data" --concurrency 10 --retries 3 --fps $fps)
      t1=$(now)
      awk -v a="$t0" -v b="$t1" 'BEGIN{print b-a}' >>"$work/dl$fps-$name.times"
      cpu=$(awk '{print $1 + $2}' "$work/time.out")
      peak=$(echo "$out" | sed -n 's/^peak-rss-mb: //p'); echo "$peak" >>"$work/dl-$name.peak"
      frames=$(echo "$out" | sed -n 's/^downloaded: .*, \([0-9]*\) frames$/\1/p')
      inside=$(echo "$out" | sed -n 's/^elapsed-s: //p')
      phase=$(echo "$out" | sed -n 's/^download-s: //p')
      # Before the download phase: the process start, then the in-process times at which each step was done.
      field() { echo "$out" | sed -n "s/^$1: //p"; }
      before="process start $(field start-s) s, then initialized at $(field initialized-s), version at $(field versioned-s), manifest at $(field manifest-s) s; $(field jit) compiled"
      if [ "$fps" = 0 ]; then echo "$phase" >>"$work/phase0-$name.times"; echo "$cpu" >>"$work/dl0-$name.cpu"; fi
      line="$line, downloader@${fps}fps $(tail -1 "$work/dl$fps-$name.times") s ($cpu s CPU; ${inside} s in-process, ${phase} s downloading, ${frames} frames, peak ${peak} MB; ${before})"
    done
    echo "$line"
  done
  c=$(median <"$work/curl-$name.times")
  d60=$(median <"$work/dl60-$name.times"); d0=$(median <"$work/dl0-$name.times"); p0=$(median <"$work/phase0-$name.times")
  cc=$(median <"$work/curl-$name.cpu"); dc=$(median <"$work/dl0-$name.cpu")
  peak=$(sort -g "$work/dl-$name.peak" | tail -1)
  r60=$(awk -v a="$c" -v b="$d60" 'BEGIN{print b/a}'); r0=$(awk -v a="$c" -v b="$d0" 'BEGIN{print b/a}'); rp=$(awk -v a="$c" -v b="$p0" 'BEGIN{print b/a}')
  printf '%s medians: curl %.3f s (%.2f s CPU); downloader at 60 frames/s %.3f s (ratio %.2f); frames back to back %.3f s (ratio %.2f; %.2f s CPU; its download phase %.3f s, ratio %.2f); downloader peak memory %s MB\n' \
    "$name" "$c" "$cc" "$d60" "$r60" "$d0" "$r0" "$dc" "$p0" "$rp" "$peak"
  eval "r60_$name=$r60; r0_$name=$r0; rp_$name=$rp"
}

measure contentserver "$cs_url"
measure nginx "$nginx_url"
printf 'downloader download phase/curl wall-time ratio (nginx, frames back to back): %.2f\n' "$rp_nginx"
printf 'downloader/curl wall-time ratio (nginx, frames back to back): %.2f\n' "$r0_nginx"
printf 'downloader/curl wall-time ratio (nginx, 60 frames/s as the launcher runs): %.2f\n' "$r60_nginx"
