#!/usr/bin/env bash
# Update benchmark on game content shaped like a real game's (bench/Update.Bench/GameContent.cs: PNG textures,
# archives of 20-30 MB, meshes, levels, audio, small UI bundles; about 200 MB) and the updates real games ship, one
# after another: 1 KiB inserted inside three archives, an archive re-packed, scattered edits, a new level, textures
# re-exported. Patchbay's chunked downloader (10 requests at once) against casync (extract with the old version's files
# as seed, its chunk store on the same nginx), zsync (each changed bundle file from its .zsync on the same nginx, the
# old file of that bundle as seed) and rsync (a daemon on 127.0.0.1, -z, --fuzzy so a renamed bundle finds its old
# file); the first install also against curl --parallel 10 of the whole files. Bytes are what nginx sent (its access
# log) and, for rsync, what its client received; the last line gives every figure as a ratio.
#   bash bench/update-vs-casync.sh        (BENCH_DIR=/tmp/x keeps the content and the trees between runs, about 3 GB)
# Patchbay's bytes are also split into chunk packs and the rest (version, metadata, dictionary), from the access log.
set -euo pipefail
cd "$(dirname "$0")/.."

work=${BENCH_DIR:-$(mktemp -d /tmp/update-bench.XXXXXX)}
mkdir -p "$work"
nginx_pid=""; rsync_pid=""
cleanup() {
  if [ -n "$nginx_pid" ]; then kill -QUIT "$nginx_pid" 2>/dev/null || true; wait "$nginx_pid" 2>/dev/null || true; fi
  if [ -n "$rsync_pid" ]; then kill -TERM "$rsync_pid" 2>/dev/null || true; wait "$rsync_pid" 2>/dev/null || true; fi
  if [ -z "${BENCH_DIR:-}" ]; then rm -rf "$work"; fi
}
trap cleanup EXIT

for tool in casync zsync zsyncmake rsync curl zstd; do command -v $tool >/dev/null || { echo "$tool is not installed (apt-get install ${tool/zsyncmake/zsync})" >&2; exit 1; }; done
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx_bin" ] || { echo "nginx is not installed (apt-get install nginx)" >&2; exit 1; }

echo "building (Release)..." >&2
dotnet build -c Release bench/Update.Bench -nologo -v q >/dev/null
dotnet build -c Release bench/Download.Bench -nologo -v q >/dev/null
maker="dotnet bench/Update.Bench/bin/Release/net10.0/Update.Bench.dll"
bench="dotnet bench/Download.Bench/bin/Release/net10.0/Download.Bench.dll"

if [ ! -f "$work/tree/CDN/PC/v6/DefaultPackage.version" ]; then
  echo "generating and building the six versions in $work..." >&2
  rm -rf "$work/content" "$work/tree" "$work/files" "$work/casync"
  $maker generate --dir "$work" >&2
fi
pubkey="$work/keys/manifest-signing.pub.pem"
versions="v1 v2 v3 v4 v5 v6"
updates=("archive insertions" "re-packed archive" "scattered edits" "new level" "re-exported textures")
# Each version's whole bundle files in a folder of their own: casync's input and seed, zsync's and rsync's source.
for v in $versions; do
  if [ ! -d "$work/files/$v" ]; then
    mkdir -p "$work/files/$v"; cp -l "$work/tree/CDN/PC/$v/"*.bundle "$work/files/$v/"
    (cd "$work/files/$v" && for f in *.bundle; do zsyncmake -u "$f" -o "$f.zsync" "$f"; done)
  fi
done
if [ ! -f "$work/casync/v6.caidx" ]; then
  echo "casync make (its default chunk sizes, zstd)..." >&2
  mkdir -p "$work/casync"
  for v in $versions; do
    mkdir -p "$work/casync/in-$v"; cp -l "$work/files/$v/"*.bundle "$work/casync/in-$v/"
    casync make --compression=zstd --store="$work/casync/store" "$work/casync/$v.caidx" "$work/casync/in-$v" >&2
  done
fi

# nginx on a free port, serving the work folder, logging the bytes of every answer.
. bench/nginx-common.sh
log="$work/nginx/logs/sent.log"
mkdir -p "$work/nginx/logs"; : >"$log"
# No TCP_CORK: on loopback (64 KiB segments) it holds the tail of some range answers for a delayed ACK (~40 ms).
start_nginx "$work" tree/CDN/PC/v1/DefaultPackage.version 4 "  log_format sent '\$bytes_sent \$request_uri \$http_range';
  access_log $log sent;
  sendfile on; tcp_nopush off; keepalive_requests 100000;"
url=$nginx_url

# rsync's daemon on a free port of 127.0.0.1, serving the files folder.
rsync_port=""
for _attempt in 1 2 3 4 5; do
  port=$(( 20000 + RANDOM % 40000 ))
  cat >"$work/rsyncd.conf" <<CONF
address = 127.0.0.1
port = $port
use chroot = no
uid = $(id -u)
gid = $(id -g)
log file = $work/rsyncd.log
[files]
  path = $work/files
  read only = yes
CONF
  rsync --daemon --no-detach --config="$work/rsyncd.conf" &
  rsync_pid=$!
  for _ in $(seq 30); do
    if rsync "rsync://127.0.0.1:$port/" >/dev/null 2>&1; then rsync_port=$port; break; fi
    kill -0 $rsync_pid 2>/dev/null || break
    sleep 0.1
  done
  [ -n "$rsync_port" ] && break
  kill -TERM $rsync_pid 2>/dev/null || true; wait $rsync_pid 2>/dev/null || true; rsync_pid=""
done
[ -n "$rsync_port" ] || { echo "rsync's daemon did not start" >&2; exit 1; }

now() { date +%s.%N; }
# The log is written per request; a moment lets the last lines land.
sent_since() { sleep 0.2; tail -c +"$(( $1 + 1 ))" "$log" | awk '{s+=$1} END {print s+0}'; }
log_size() { stat -c %s "$log"; }
# run NAME COMMAND...: times the command and notes the bytes nginx sent for it.
run() {
  local name=$1; shift
  local before t0 t1
  before=$(log_size); t0=$(now)
  "$@" >"$work/$name.out"
  t1=$(now)
  awk -v a="$t0" -v b="$t1" 'BEGIN{print b-a}' >"$work/$name.time"
  sent_since "$before" >"$work/$name.bytes"
  tail -c +"$(( before + 1 ))" "$log" >"$work/$name.requests"
}

# zsync_update FROM TO: builds TO's bundle files in out/zsync from FROM's there: a file of the same name is kept, a
# changed bundle is fetched with its old file as seed, a new one whole.
zsync_update() {
  local from=$1 to=$2 dir="$work/out/zsync" f name base old
  mkdir -p "$dir/$to"
  for f in "$work/files/$to/"*.bundle; do
    name=${f##*/}; base=${name%_*}
    if [ -f "$dir/$from/$name" ]; then cp -l "$dir/$from/$name" "$dir/$to/$name"; continue; fi
    old=$(ls "$dir/$from/${base}_"*.bundle 2>/dev/null | head -1 || true)
    (cd "$dir/$to" && zsync -q ${old:+-i "$old"} -o "$name" "$url/files/$to/$name.zsync" >/dev/null)
    rm -f "$dir/$to/$name.zs-old"
  done
}

# rsync_update TO: brings out/rsync to TO's files (the old files are the basis of the renamed ones).
rsync_update() {
  rsync -a -z --fuzzy --delete-after --exclude '*.zsync' --stats "rsync://127.0.0.1:$rsync_port/files/$1/" "$work/out/rsync/" |
    sed -n 's/^Total bytes received: \([0-9,]*\).*/\1/p' | tr -d , >"$work/rsync-$1.bytes"
}

data="$work/data"; out="$work/out"
rm -rf "$out" "$data"; mkdir -p "$out/curl" "$out/zsync/v1" "$out/rsync"
download() { $bench download --base "$url/tree/CDN/PC/$1" --public-key "$pubkey" --data "$data" --concurrency 10 --retries 3 --fps 0; }
: >"$work/curl.cfg"
for f in "$work/files/v1/"*.bundle; do n=${f##*/}; printf 'url = "%s/files/v1/%s"\noutput = "%s/curl/%s"\n' "$url" "$n" "$out" "$n" >>"$work/curl.cfg"; done

echo "first install..." >&2
sync
run curl-first curl --parallel --parallel-max 10 --no-progress-meter --fail --config "$work/curl.cfg"
rm -rf "$out/curl"; sync
run patchbay-first download v1
run casync-first casync extract --store="$url/casync/store" "$url/casync/v1.caidx" "$out/casync-v1"
cp -l "$work/files/v1/"*.bundle "$out/zsync/v1/"
cp "$work/files/v1/"*.bundle "$out/rsync/"
prev=v1
for to in v2 v3 v4 v5 v6; do
  echo "update to $to..." >&2
  run "patchbay-$to" download "$to"
  run "casync-$to" casync extract --store="$url/casync/store" --seed="$out/casync-$prev" "$url/casync/$to.caidx" "$out/casync-$to"
  rm -rf "$out/casync-$prev"
  run "zsync-$to" zsync_update "$prev" "$to"
  rm -rf "$out/zsync/$prev"
  rsync_update "$to"
  prev=$to
done

mib() { awk -v b="$1" 'BEGIN{printf "%.2f MiB", b/1048576}'; }
t() { cat "$work/$1.time"; }
b() { cat "$work/$1.bytes"; }
# Patchbay's bytes split: chunk packs (requests and bytes) and everything else (version, metadata, dictionary).
split() { awk '{ if ($2 ~ /\.pack$/) { n++; p += $1 } else o += $1 } END { printf "packs %.2f MiB in %d requests, the rest %.2f MiB", p / 1048576, n, o / 1048576 }' "$work/$1.requests"; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN{printf "%.3f", (b > 0) ? a/b : 0}'; }

content=$(du -cb "$work/files/v1/"*.bundle | tail -1 | cut -f1)
zstd3=$(cat "$work/files/v1/"*.bundle | zstd -3 -T0 -c | wc -c)
echo "content v1: $(ls "$work/files/v1/"*.bundle | wc -l) bundles, $(mib "$content"); zstd -3 of it: $(mib "$zstd3")"
printf 'first install: patchbay %s in %.2f s; curl --parallel 10 whole files %s in %.2f s; casync %s in %.2f s\n' \
  "$(mib "$(b patchbay-first)")" "$(t patchbay-first)" "$(mib "$(b curl-first)")" "$(t curl-first)" "$(mib "$(b casync-first)")" "$(t casync-first)"
echo "  patchbay: $(split patchbay-first)"
last="first install: patchbay/zstd-3 bytes $(ratio "$(b patchbay-first)" "$zstd3"), patchbay/curl wall $(ratio "$(t patchbay-first)" "$(t curl-first)");"
sum_p=0; sum_c=0; sum_z=0; sum_r=0; i=0
for to in v2 v3 v4 v5 v6; do
  p=$(b "patchbay-$to"); c=$(b "casync-$to"); z=$(b "zsync-$to"); r=$(cat "$work/rsync-$to.bytes")
  printf 'update to %s (%s): patchbay %s in %.2f s; casync --seed %s in %.2f s; zsync %s in %.2f s; rsync %s\n' \
    "$to" "${updates[$i]}" "$(mib "$p")" "$(t "patchbay-$to")" "$(mib "$c")" "$(t "casync-$to")" "$(mib "$z")" "$(t "zsync-$to")" "$(mib "$r")"
  echo "  patchbay: $(split "patchbay-$to")"
  last="$last ${updates[$i]}: /casync $(ratio "$p" "$c") /zsync $(ratio "$p" "$z") /rsync $(ratio "$p" "$r");"
  sum_p=$(( sum_p + p )); sum_c=$(( sum_c + c )); sum_z=$(( sum_z + z )); sum_r=$(( sum_r + r )); i=$(( i + 1 ))
done
echo "all updates: patchbay $(mib $sum_p), casync $(mib $sum_c), zsync $(mib $sum_z), rsync $(mib $sum_r)"
echo "bytes fetched, patchbay over each (goals: each update <= 1 against casync, all together <= 1 against zsync; first install <= 1 against zstd -3): $last all updates: /casync $(ratio $sum_p $sum_c) /zsync $(ratio $sum_p $sum_z) /rsync $(ratio $sum_p $sum_r)"
