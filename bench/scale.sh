#!/usr/bin/env bash
# Scale benchmark: packages of 1,000, 10,000 and 100,000 small bundles and a content set of several GB.
# For each: the builder's wall time, CPU time and peak memory (first build, the rebuild after a one-file change, and
# one more into a new resource version);
# the metadata bytes a first install fetches; a warm start of the player with everything cached (small sets);
# the first install through the package downloader (10 at once) against curl --parallel 10 of the whole bundle
# files, both from one nginx on 127.0.0.1 (requests, bytes and wall time from its access log); and the bytes a
# one-bundle update fetches besides the 4 KiB it changed. The last line gives every figure as a ratio to its goal.
#   bash bench/scale.sh     SIZES="1000 10000 100000" LARGE_MB=5000 RUNS=3; BENCH_DIR=/tmp/x keeps the content
#                           between runs (about 5 times LARGE_MB of disk); LARGE_MB=0 leaves the large set out.
set -euo pipefail
cd "$(dirname "$0")/.."

sizes=${SIZES:-"1000 10000 100000"}
large_mb=${LARGE_MB:-5000}
runs=${RUNS:-3}
work=${BENCH_DIR:-$(mktemp -d /tmp/scale-bench.XXXXXX)}
mkdir -p "$work"
nginx_pid=""
cleanup() {
  if [ -n "$nginx_pid" ]; then kill -QUIT "$nginx_pid" 2>/dev/null || true; wait "$nginx_pid" 2>/dev/null || true; fi
  if [ -z "${BENCH_DIR:-}" ]; then rm -rf "$work"; fi
}
trap cleanup EXIT

for tool in curl zstd /usr/bin/time; do command -v $tool >/dev/null || { echo "$tool is not installed (apt-get install ${tool##*/})" >&2; exit 1; }; done
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx_bin" ] || { echo "nginx is not installed (apt-get install nginx)" >&2; exit 1; }
free_mb=$(df -Pm "$work" | awk 'NR==2 {print $4}')
need_mb=$(( large_mb * 5 + 4000 ))
[ "$free_mb" -ge "$need_mb" ] || { echo "$work has $free_mb MB free; this run needs about $need_mb MB (set LARGE_MB lower)" >&2; exit 1; }

echo "building (Release)..." >&2
for project in bench/Update.Bench bench/Download.Bench src/Player; do dotnet build -c Release "$project" -nologo -v q >/dev/null; done
maker="dotnet bench/Update.Bench/bin/Release/net10.0/Update.Bench.dll"
downloader="dotnet bench/Download.Bench/bin/Release/net10.0/Download.Bench.dll"
# The builder's goals are for 8 cores.
builder="taskset -c 0-7 dotnet tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll"
player="dotnet src/Player/bin/Release/net10.0/Player.dll"
# The key the Release player trusts: the development key beside the Release builder.
pubkey="tools/PackageBuilder/bin/Release/net10.0/dev-key/manifest-signing.pub.pem"

. bench/nginx-common.sh
log="$work/nginx/logs/sent.log"
mkdir -p "$work/nginx/logs"; : >"$log"
mkdir -p "$work/probe"; echo ok >"$work/probe/ok"
start_nginx "$work" probe/ok 4 "  log_format sent '\$uri \$bytes_sent';
  access_log $log sent;
  sendfile on; tcp_nopush off; keepalive_requests 100000;"
url=$nginx_url

now() { date +%s.%N; }
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN{printf "%.3f", (b > 0) ? a/b : 0}'; }
mib() { awk -v b="$1" 'BEGIN{printf "%.2f MiB", b/1048576}'; }
log_size() { stat -c %s "$log"; }
# Requests, all bytes, and the bytes of what is neither a bundle, a pack nor the dictionary (the metadata), since a log offset.
sent_since() {
  sleep 0.3
  tail -c +"$(( $1 + 1 ))" "$log" | awk '{n++; s+=$2; if ($1 !~ /\.(bundle|pack|dict)$/) m+=$2} END {printf "%d %.0f %.0f\n", n, s, m}'
}
# timed FILE COMMAND...: runs the command under /usr/bin/time, appending "wall cpu peak-MiB" to FILE.
timed() {
  local into=$1; shift
  /usr/bin/time -f "%e %U %S %M" -o "$work/time.out" "$@" >"$work/command.out"
  awk '{printf "%.2f %.2f %.0f\n", $1, $2 + $3, $4 / 1024}' "$work/time.out" >>"$into"
}

summary=""
for set in $sizes large; do
  if [ "$set" = large ]; then [ "$large_mb" -gt 0 ] || continue; name="large-${large_mb}mb"; else name="small-$set"; fi
  dir="$work/$name"; content="$dir/content"; tree="$dir/tree"; version="$tree/CDN/PC/v1"
  mkdir -p "$dir"
  if [ ! -f "$dir/generated" ]; then
    echo "$name: generating the content..." >&2
    if [ "$set" = large ]; then $maker large --dir "$content" --megabytes "$large_mb" >/dev/null; else $maker small --dir "$content" --bundles "$set" >/dev/null; fi
    touch "$dir/generated"
  fi
  bytes=$(find "$content" -type f -printf '%s\n' | awk '{s+=$1} END {print s}')
  bundles=$(find "$content" -mindepth 1 -maxdepth 1 -type d | wc -l)

  echo "$name: first build..." >&2
  rm -rf "$tree" "$dir/build.times" "$dir/rebuild.times"
  timed "$dir/build.times" $builder --content "$content" --out "$tree" --platform PC --res-ver v1 --version-doc
  read -r build_wall build_cpu build_peak <"$dir/build.times"
  zstd3=$(find "$version" -name '*.bundle' -print0 | sort -z | xargs -0 cat | zstd -3 -T0 -c | wc -c)

  echo "$name: first install, downloader and curl..." >&2
  rm -f "$dir"/*.wall "$dir"/*.cpu "$dir"/*.phase
  : >"$dir/curl.cfg"
  for f in "$version"/*.bundle; do printf 'url = "%s/%s/tree/CDN/PC/v1/%s"\noutput = "%s/curl-out/%s"\n' "$url" "$name" "${f##*/}" "$dir" "${f##*/}" >>"$dir/curl.cfg"; done
  for i in $(seq "$runs"); do
    rm -rf "$dir/curl-out" "$dir/data"; mkdir -p "$dir/curl-out"; sync
    before=$(log_size); t0=$(now)
    /usr/bin/time -f "%U %S" -o "$work/time.out" curl --parallel --parallel-max 10 --no-progress-meter --fail --config "$dir/curl.cfg"
    t1=$(now); awk -v a="$t0" -v b="$t1" 'BEGIN{print b-a}' >>"$dir/curl.wall"
    awk '{print $1 + $2}' "$work/time.out" >>"$dir/curl.cpu"
    read -r curl_requests curl_bytes _ < <(sent_since "$before")
    rm -rf "$dir/curl-out"; sync
    before=$(log_size); t0=$(now)
    /usr/bin/time -f "%U %S" -o "$work/time.out" $downloader download --base "$url/$name/tree/CDN/PC/v1" --public-key "$pubkey" --data "$dir/data" --concurrency 10 --retries 3 --fps 0 >"$dir/download.out"
    t1=$(now); awk -v a="$t0" -v b="$t1" 'BEGIN{print b-a}' >>"$dir/install.wall"
    awk '{print $1 + $2}' "$work/time.out" >>"$dir/install.cpu"
    sed -n 's/^download-s: //p' "$dir/download.out" >>"$dir/install.phase"
    read -r install_requests install_bytes metadata_bytes < <(sent_since "$before")
    sed -n 's/^peak-rss-mb: //p' "$dir/download.out" >>"$dir/install.peak"
  done
  curl_wall=$(median <"$dir/curl.wall"); install_wall=$(median <"$dir/install.wall"); install_peak=$(sort -g "$dir/install.peak" | tail -1)
  curl_cpu=$(median <"$dir/curl.cpu"); install_cpu=$(median <"$dir/install.cpu"); install_phase=$(median <"$dir/install.phase")

  warm=""
  if [ "$set" != large ]; then
    echo "$name: warm start..." >&2
    rm -rf "$dir/player"
    $player --headless --content "$tree" --privacy agree --answer yes --data-dir "$dir/player" --exit-at preload --timeout 1200 >/dev/null 2>&1
    for i in $(seq $(( runs + 2 ))); do
      t0=$(now)
      $player --headless --content "$tree" --data-dir "$dir/player" --exit-at preload --timeout 120 >/dev/null 2>&1
      t1=$(now); awk -v a="$t0" -v b="$t1" 'BEGIN{print b-a}' >>"$dir/warm.wall"
    done
    warm=$(median <"$dir/warm.wall")
    rm -rf "$dir/player"
  fi

  echo "$name: one-file change, rebuild and update..." >&2
  touched=$($maker touch --dir "$content")
  timed "$dir/rebuild.times" $builder --content "$content" --out "$tree" --platform PC --res-ver v1 --version-doc
  read -r rebuild_wall rebuild_cpu rebuild_peak <"$dir/rebuild.times"
  changed=$(ls -t "$version"/"${touched}"_*.bundle | head -1)
  changed_bytes=$(stat -c %s "$changed")
  before=$(log_size)
  $downloader download --base "$url/$name/tree/CDN/PC/v1" --public-key "$pubkey" --data "$dir/data" --concurrency 10 --retries 3 --fps 0 >/dev/null
  read -r update_requests update_bytes update_metadata < <(sent_since "$before")
  rm -rf "$dir/data"
  packs=$(ls "$tree/CDN/PC/chunks" | grep -c '\.pack$')
  # Another one-file change, built into a new resource version: unchanged bundle files are linked, not written.
  $maker touch --dir "$content" >/dev/null
  rm -f "$dir/newver.times"
  timed "$dir/newver.times" $builder --content "$content" --out "$tree" --platform PC --res-ver v2
  read -r newver_wall newver_cpu newver_peak <"$dir/newver.times"
  newver_work=$(sed -n 's/^Built .*bundles (\([^)]*\)).*/\1/p' "$work/command.out")

  mbps=$(awk -v b="$bytes" -v t="$build_wall" 'BEGIN{printf "%.1f", b/1e6/t}')
  echo "$name: $bundles bundles, $(mib "$bytes"); zstd -3 of the bundle files $(mib "$zstd3")"
  echo "  builder: first build $build_wall s wall, $build_cpu s CPU, peak $build_peak MiB ($mbps MB/s); rebuild after one file changed $rebuild_wall s wall, $rebuild_cpu s CPU, peak $rebuild_peak MiB; into a new resource version $newver_wall s wall, $newver_cpu s CPU, peak $newver_peak MiB ($newver_work)"
  echo "  first install: downloader $install_requests requests, $(mib "$install_bytes") (metadata $(mib "$metadata_bytes")), $install_wall s ($install_cpu s CPU; its download phase $install_phase s), peak $install_peak MB; curl --parallel $curl_requests requests, $(mib "$curl_bytes"), $curl_wall s ($curl_cpu s CPU)"
  [ -n "$warm" ] && echo "  warm start (process, median of $(( runs + 2 ))): $warm s"
  echo "  one-bundle update (4 KiB rewritten in one file): $update_requests requests, $(mib "$update_bytes") (metadata $(mib "$update_metadata")); the changed bundle $(mib "$changed_bytes")"
  summary="$summary $name: build-MB/s/100 $(ratio "$mbps" 100) build-peak/1GiB $(ratio "$build_peak" 1024) rebuild/10s $(ratio "$rebuild_wall" 10) rebuild-new-version/10s $(ratio "$newver_wall" 10)"
  summary="$summary install-bytes/zstd-3 $(ratio "$install_bytes" "$zstd3") install-wall/curl $(ratio "$install_wall" "$curl_wall") install-phase/curl $(ratio "$install_phase" "$curl_wall") requests/(4MiB+packs) $(ratio "$install_requests" "$(( install_bytes / 4194304 + packs ))")"
  summary="$summary update-extra/256KiB $(ratio "$(( update_bytes - 4096 ))" 262144);"
  [ -n "$warm" ] && eval "warm_$set=$warm"
  if [ -z "${BENCH_DIR:-}" ]; then rm -rf "$dir"; fi
done
first=${sizes%% *}; last=${sizes##* }
warm_ratio=""
if [ "$first" != "$last" ]; then eval "warm_ratio=\"warm-$last/warm-$first \$(ratio \$warm_$last \$warm_$first) (goal <= 1.5);\""; fi
echo "ratios (goal <= 1 unless said):$summary $warm_ratio"
