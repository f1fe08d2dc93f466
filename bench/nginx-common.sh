# Sourced by the benchmarks: start_nginx ROOT PROBE_PATH WORKERS HTTP_LINES starts Debian's nginx on a free
# port of 127.0.0.1 under "$work/nginx", serving ROOT, with HTTP_LINES inside its http block, and waits until
# PROBE_PATH answers. Sets nginx_pid, nginx_prefix and nginx_url; the caller stops it (kill -QUIT "$nginx_pid").

# The http settings of nginx as a CDN origin runs it, for the benchmarks that compare against one:
#  sendfile on             bodies go straight from the page cache;
#  tcp_nopush off          with sendfile, TCP_CORK would hold the tail of every range answer on loopback until a
#                          delayed ACK (a range answer has no next write to push it out);
#  tcp_nodelay on          the tail of an answer goes out at once on a kept-alive connection;
#  sendfile_max_chunk 2m   one fast connection never holds a worker for a whole large file;
#  keepalive 10000 / 65 s  edges keep their connections to the origin;
#  open_file_cache         files named by hash never change: no open and stat per request;
#  max_ranges 1            one range per request, as edges and the launcher ask;
#  access_log off          the benchmark measures transfers, not logging.
nginx_origin_http="  access_log off; sendfile on; tcp_nopush off; tcp_nodelay on; sendfile_max_chunk 2m;
  keepalive_requests 10000; keepalive_timeout 65s; max_ranges 1;
  open_file_cache max=20000 inactive=60s; open_file_cache_valid 60s; open_file_cache_errors on;"

start_nginx() {
  local root=$1 probe=$2 workers=$3 http_lines=$4 ok=0 port user_line
  nginx_prefix="$work/nginx"
  mkdir -p "$nginx_prefix/logs" "$nginx_prefix/temp"
  for _attempt in 1 2 3 4 5; do
    port=$(( 20000 + RANDOM % 40000 ))
    user_line=""; [ "$(id -u)" = 0 ] && user_line="user root;"
    cat >"$nginx_prefix/nginx.conf" <<CONF
$user_line
daemon off;
worker_processes $workers;
pid $nginx_prefix/nginx.pid;
error_log $nginx_prefix/logs/error.log warn;
events { worker_connections 1024; }
http {
$http_lines
  default_type application/octet-stream;
  client_body_temp_path $nginx_prefix/temp/body; proxy_temp_path $nginx_prefix/temp/proxy;
  fastcgi_temp_path $nginx_prefix/temp/fastcgi; uwsgi_temp_path $nginx_prefix/temp/uwsgi; scgi_temp_path $nginx_prefix/temp/scgi;
  server { listen 127.0.0.1:$port; root $root; location / { } }
}
CONF
    "$nginx_bin" -p "$nginx_prefix/" -c "$nginx_prefix/nginx.conf" -e "$nginx_prefix/logs/error.log" &
    nginx_pid=$!
    for _ in $(seq 50); do
      if curl -sf -o /dev/null "http://127.0.0.1:$port/$probe"; then ok=1; break; fi
      kill -0 $nginx_pid 2>/dev/null || break
      sleep 0.1
    done
    [ $ok = 1 ] && break
    kill -QUIT $nginx_pid 2>/dev/null || true; wait $nginx_pid 2>/dev/null || true; nginx_pid=""
  done
  [ $ok = 1 ] || { echo "nginx did not start" >&2; exit 1; }
  nginx_url="http://127.0.0.1:$port"
}
