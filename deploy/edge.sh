#!/usr/bin/env bash
# The edge: Debian's Apache Traffic Server with deploy/trafficserver's files, from a run root of its own (its
# configuration, cache, logs and runtime files in one folder; /etc/trafficserver is only read).
#
#   deploy/edge.sh start RUN_ROOT LISTEN ORIGIN [--tls LISTEN CERT KEY] [--parent HOST:PORT]... [--cache-size 256M]
#   deploy/edge.sh stop RUN_ROOT
#
# LISTEN and ORIGIN are HOST:PORT (the edge's address, the origin's). With --tls the edge also answers HTTPS on that
# address with the certificate CERT (PEM, the chain after the leaf) and its key. With --parent the edge asks those
# edges (a parent tier, started with this script too) instead of the origin; they ask the origin.
# The access log is RUN_ROOT/log/access.log (deploy/trafficserver/logging.yaml).
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ats_bin=${TRAFFIC_SERVER:-/usr/bin/traffic_server}

start() {
  local run=$1 listen=$2 origin=$3 tls="" cert="" key="" size=256M parents=()
  run=$(realpath -m "$run")
  shift 3
  while [ $# -gt 0 ]; do
    case "$1" in
      --tls) tls=$2 cert=$(realpath "$3") key=$(realpath "$4"); shift 4 ;;
      --parent) parents+=("$2"); shift 2 ;;
      --cache-size) size=$2; shift 2 ;;
      *) echo "edge: unknown option $1" >&2; exit 2 ;;
    esac
  done
  local etc=$run/etc
  mkdir -p "$etc" "$run/cache" "$run/log" "$run/run"
  # The package's files for everything the deployment does not set, then the deployment's.
  cp -r /etc/trafficserver/. "$etc/"
  cp "$here"/trafficserver/* "$etc/"

  local ports="${listen##*:}:ip-in=${listen%:*}"
  [ -n "$tls" ] && ports="$ports ${tls##*:}:ssl:ip-in=${tls%:*}"
  sed -i "s|^CONFIG proxy.config.http.server_ports STRING .*|CONFIG proxy.config.http.server_ports STRING $ports|" "$etc/records.config"
  # A crash report helper needs a writable system folder; the run root has none.
  echo "CONFIG proxy.config.crash_log_helper STRING /bin/true" >>"$etc/records.config"
  local rule
  rule=$(grep '^map ' "$here/trafficserver/remap.config" | sed "s|^map http://127.0.0.1:8080/ http://127.0.0.1:8081/||")
  {
    grep -v '^map ' "$here/trafficserver/remap.config"
    echo "map http://$listen/ http://$origin/$rule"
    [ -n "$tls" ] && echo "map https://$tls/ http://$origin/$rule"
    # A child edge asks a parent of this tier with the origin's address: mapped to itself.
    echo "map http://$origin/ http://$origin/$rule"
  } >"$etc/remap.config"
  echo "$run/cache $size" >"$etc/storage.config"
  if [ -n "$tls" ]; then
    # Copies in the run root, the key readable by the server's user alone.
    install -m 644 "$cert" "$etc/edge.crt"
    install -m 600 "$key" "$etc/edge.key"
    echo "dest_ip=* ssl_cert_name=$etc/edge.crt ssl_key_name=$etc/edge.key" >"$etc/ssl_multicert.config"
  fi
  if [ ${#parents[@]} -gt 0 ]; then
    local list
    list=$(IFS=';'; echo "${parents[*]}")
    # Each object has one parent (hashed by address), so the tier keeps one copy of it; no going around the tier.
    echo "dest_ip=0.0.0.0-255.255.255.255 parent=\"$list\" round_robin=consistent_hash go_direct=false" >"$etc/parent.config"
  fi
  cat >"$run/runroot.yaml" <<YAML
prefix: /usr
exec_prefix: /usr
bindir: /usr/bin
sbindir: /usr/sbin
includedir: /usr/include
libdir: /usr/lib/trafficserver
libexecdir: /usr/lib/trafficserver/modules
sysconfdir: $etc
datadir: $run/cache
localstatedir: $run/run
runtimedir: $run/run
logdir: $run/log
cachedir: $run/cache
YAML
  # Started as root, the server switches to its package's user (records.config), who must own the run root.
  [ "$(id -u)" = 0 ] && chown -R trafficserver:trafficserver "$run"
  setsid "$ats_bin" --run-root="$run/runroot.yaml" >"$run/log/stdout.log" 2>&1 </dev/null &
  echo $! >"$run/edge.pid"
  echo "$listen" >"$run/edge.listen"
  wait_listening "$listen" "$(cat "$run/edge.pid")" "$run/log"
}

stop() {
  local run pid
  run=$(realpath -m "$1")
  [ -f "$run/edge.pid" ] || return 0
  pid=$(cat "$run/edge.pid")
  log_written "$run"
  kill -TERM "$pid" 2>/dev/null || true
  for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
  rm -f "$run/edge.pid"
}

# The server writes its access log out every second or so and drops what it has not written yet when it stops: before
# it is stopped, a request of this script's own, its mark in the log's range field, is asked and waited for in the
# log, so every answer before it is in the log too.
log_written() {
  local run=$1 listen mark
  [ -f "$run/edge.listen" ] && [ -f "$run/log/access.log" ] || return 0
  listen=$(cat "$run/edge.listen") mark="log-written-$$-$RANDOM"
  timeout 10 bash -c 'exec 3<>"/dev/tcp/${1%:*}/${1##*:}" && printf "GET /_stats HTTP/1.1\r\nHost: %s\r\nRange: %s\r\nConnection: close\r\n\r\n" "$1" "$2" >&3 && cat <&3 >/dev/null' \
    _ "$listen" "$mark" 2>/dev/null || return 0
  for _ in $(seq 300); do grep -qF "\"$mark\"" "$run/log/access.log" && return 0; sleep 0.1; done
}

wait_listening() {
  local host=${1%:*} port=${1##*:}
  for _ in $(seq 300); do
    kill -0 "$2" 2>/dev/null || { echo "edge: traffic_server ended:" >&2; tail -n 20 "$3/diags.log" "$3/stdout.log" >&2 || true; exit 1; }
    (exec 3<>"/dev/tcp/$host/$port") 2>/dev/null && return 0
    sleep 0.1
  done
  echo "edge: nothing listens on $1:" >&2; tail -n 20 "$3/diags.log" >&2 || true
  exit 1
}

case "${1:-}" in
  start) shift; start "$@" ;;
  stop) shift; stop "$@" ;;
  *) echo "usage: $0 start RUN_ROOT LISTEN ORIGIN [--tls LISTEN CERT KEY] [--parent HOST:PORT]... [--cache-size SIZE] | stop RUN_ROOT" >&2; exit 2 ;;
esac
