#!/usr/bin/env bash
# The origin: Debian's nginx serving a content tree with deploy/nginx/patchbay-origin.conf, from a run root of its
# own (its configuration, pid file and logs in one folder; nothing under /etc is touched).
#
#   deploy/origin.sh start RUN_ROOT TREE [LISTEN]   LISTEN defaults to 127.0.0.1:8081
#   deploy/origin.sh stop RUN_ROOT
#
# The access log (RUN_ROOT/logs/access.log) holds, per request: status, bytes sent, the request's range, the path.
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
nginx_bin=${NGINX:-$(command -v nginx || echo /usr/sbin/nginx)}

start() {
  local run tree listen user_line=""
  run=$(realpath -m "$1") tree=$(realpath "$2") listen=${3:-127.0.0.1:8081}
  mkdir -p "$run/logs" "$run/temp"
  # As root the workers drop to the package's web user, who only needs to read the tree.
  [ "$(id -u)" = 0 ] && user_line="user www-data;"
  sed -e "s|listen 127.0.0.1:8081;|listen $listen;|" -e "s|root /srv/patchbay/tree;|root $tree;|" \
    "$here/nginx/patchbay-origin.conf" >"$run/origin.conf"
  cat >"$run/nginx.conf" <<CONF
$user_line
worker_processes 2;
pid $run/nginx.pid;
error_log $run/logs/error.log warn;
events { worker_connections 1024; }
http {
    log_format origin '\$status \$body_bytes_sent "\$http_range" \$request_uri';
    access_log $run/logs/access.log origin;
    client_body_temp_path $run/temp/body; proxy_temp_path $run/temp/proxy;
    fastcgi_temp_path $run/temp/fastcgi; uwsgi_temp_path $run/temp/uwsgi; scgi_temp_path $run/temp/scgi;
    include $run/origin.conf;
}
CONF
  "$nginx_bin" -p "$run/" -c "$run/nginx.conf" -e "$run/logs/error.log" </dev/null >/dev/null 2>>"$run/logs/error.log" || { cat "$run/logs/error.log" >&2; exit 1; }
  wait_listening "$listen" "$run/logs/error.log"
}

stop() {
  local run pid
  run=$(realpath -m "$1")
  [ -f "$run/nginx.pid" ] || return 0
  pid=$(cat "$run/nginx.pid")
  kill -QUIT "$pid" 2>/dev/null || true
  for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
  rm -f "$run/nginx.pid"
}

wait_listening() {
  local host=${1%:*} port=${1##*:}
  for _ in $(seq 100); do
    (exec 3<>"/dev/tcp/$host/$port") 2>/dev/null && return 0
    sleep 0.1
  done
  echo "origin: nothing listens on $1; $2 says:" >&2; cat "$2" >&2 || true
  exit 1
}

case "${1:-}" in
  start) shift; start "$@" ;;
  stop) shift; stop "$@" ;;
  *) echo "usage: $0 start RUN_ROOT TREE [LISTEN] | stop RUN_ROOT" >&2; exit 2 ;;
esac
