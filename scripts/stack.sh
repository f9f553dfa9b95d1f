#!/usr/bin/env bash
# The whole server stack on this machine, for trying it and for tests: a throw-away PostgreSQL, three
# instances of the game server sharing it, nginx in front of them with deploy/nginx/slidemerge.conf.
# Everything listens on loopback only.
#
#   scripts/stack.sh start             start it all; prints the proxy's address (http://127.0.0.1:8080/)
#   scripts/stack.sh rolling-restart   restart the instances one after the other: SIGTERM (it finishes what it
#                                      carries; nginx sends the rest to the others), start, /healthz before the next
#   scripts/stack.sh status            each instance's pid and health
#   scripts/stack.sh stop              stop it all and remove the database
#
# SLIDEMERGE_STACK_DIR (default out/stack) keeps the pids, logs and nginx's files; SLIDEMERGE_STACK_PROXY_PORT
# (8080) and SLIDEMERGE_STACK_PORTS ("5081 5082 5083") choose the ports; SLIDEMERGE_NGINX names nginx.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
dir=${SLIDEMERGE_STACK_DIR:-$root/out/stack}
proxy_port=${SLIDEMERGE_STACK_PROXY_PORT:-8080}
read -r -a ports <<<"${SLIDEMERGE_STACK_PORTS:-5081 5082 5083}"
nginx=${SLIDEMERGE_NGINX:-$(command -v nginx || echo /usr/sbin/nginx)}
server_dll=$root/src/SlideMerge.Server/bin/Release/net10.0/SlideMerge.Server.dll

say() { echo "stack: $*" >&2; }

# 0 when the instance on port $1 answers /healthz with 200 (asked from this machine, as its rule wants).
healthy() {
  local status
  { exec 3<>"/dev/tcp/127.0.0.1/$1"; } 2>/dev/null || return 1
  printf 'GET /healthz HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n' >&3
  IFS= read -r -t 5 status <&3 || status=""
  exec 3<&- 3>&-
  [[ $status == "HTTP/1.1 200"* ]]
}

wait_healthy() {
  local port=$1 i
  for ((i = 0; i < 300; i++)); do
    healthy "$port" && return 0
    # An instance that died while starting will not come up.
    [[ -f $dir/server-$port.pid ]] && ! kill -0 "$(<"$dir/server-$port.pid")" 2>/dev/null && break
    sleep 0.2
  done
  say "the instance on port $port did not become healthy; the end of its log:"
  tail -n 20 "$dir/server-$port.log" >&2
  return 1
}

start_instance() {
  local port=$1
  mkdir -p "$dir/data-$port"
  # The connection string (and its password) reaches the server in a file, not on its command line.
  SLIDEMERGE_DATABASE_FILE=$dir/database SLIDEMERGE_KNOWN_PROXIES=127.0.0.1 MALLOC_ARENA_MAX=2 \
    nohup setsid dotnet "$server_dll" --urls "http://127.0.0.1:$port" --data "$dir/data-$port" \
    >>"$dir/server-$port.log" 2>&1 </dev/null &
  echo $! >"$dir/server-$port.pid"
}

# SIGTERM, then waits for the exit: the instance stops taking requests and finishes those in flight.
stop_instance() {
  local port=$1 pid i
  [[ -f $dir/server-$port.pid ]] || return 0
  pid=$(<"$dir/server-$port.pid")
  if kill -TERM "$pid" 2>/dev/null; then
    for ((i = 0; i < 450; i++)); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -0 "$pid" 2>/dev/null && { say "instance $port outlived 45 s after SIGTERM; killing it"; kill -KILL "$pid"; }
  fi
  rm -f "$dir/server-$port.pid"
}

nginx_config() {
  local site=$dir/slidemerge.conf i=0 port user=""
  # The repository's site, with this stack's ports.
  sed -e "s/^\( *\)listen 80;/\1listen 127.0.0.1:$proxy_port;/" -e '/listen \[::\]:80;/d' deploy/nginx/slidemerge.conf >"$site"
  for port in "${ports[@]}"; do
    sed -i "s/127\.0\.0\.1:$((5081 + i)) /127.0.0.1:$port@ /" "$site"
    i=$((i + 1))
  done
  sed -i 's/@ / /' "$site"
  mkdir -p "$dir/nginx-tmp"
  # As root nginx's workers run as nobody: their temporary files go where nobody may write.
  if [[ $(id -u) -eq 0 ]]; then user="user nobody nogroup;"; chmod 1777 "$dir/nginx-tmp"; fi
  cat >"$dir/nginx.conf" <<EOF
$user
worker_processes 2;
pid $dir/nginx.pid;
error_log $dir/nginx-error.log warn;
events { worker_connections 1024; }
http {
    access_log $dir/nginx-access.log;
    client_body_temp_path $dir/nginx-tmp/body;
    proxy_temp_path $dir/nginx-tmp/proxy;
    include $site;
}
EOF
}

case ${1:-} in
  start)
    [[ -x $nginx ]] || { say "nginx is not installed (apt-get install nginx-light, or set SLIDEMERGE_NGINX)"; exit 3; }
    [[ -f $dir/nginx.pid ]] && { say "already running in $dir (scripts/stack.sh stop first)"; exit 1; }
    mkdir -p "$dir"
    chmod 700 "$dir"
    if [[ ! -f $server_dll ]]; then
      say "building the server ..."
      dotnet build src/SlideMerge.Server -c Release -nologo -v q -clp:ErrorsOnly >&2 || exit 1
    fi
    source scripts/postgres.sh
    slidemerge_pg_start || exit 1
    # What stop needs to find the cluster again.
    declare -p SLIDEMERGE_PG_DIR SLIDEMERGE_PG_BIN_DIR SLIDEMERGE_PG_USER >"$dir/pg.env"
    (umask 077 && printf '%s' "$SLIDEMERGE_PG_URL" >"$dir/database")
    # The first instance makes the schema and the shared secrets; the others start on it.
    start_instance "${ports[0]}"
    wait_healthy "${ports[0]}" || { "$0" stop; exit 1; }
    for port in "${ports[@]:1}"; do start_instance "$port"; done
    for port in "${ports[@]:1}"; do wait_healthy "$port" || { "$0" stop; exit 1; }; done
    nginx_config
    "$nginx" -t -q -e "$dir/nginx-error.log" -c "$dir/nginx.conf" || { "$0" stop; exit 1; }
    "$nginx" -e "$dir/nginx-error.log" -c "$dir/nginx.conf" || { "$0" stop; exit 1; }
    say "instances on ${ports[*]}, PostgreSQL in $SLIDEMERGE_PG_DIR; logs in $dir"
    echo "http://127.0.0.1:$proxy_port/"
    ;;
  rolling-restart)
    for port in "${ports[@]}"; do
      started=$SECONDS
      stop_instance "$port"
      start_instance "$port"
      wait_healthy "$port" || exit 1
      say "instance $port restarted and healthy in $((SECONDS - started)) s"
      # nginx left the instance out for fail_timeout (3 s) after it refused; the next one may only go once
      # nginx takes this one back, or for a moment no instance would be left in its rotation.
      sleep "${SLIDEMERGE_STACK_SETTLE:-4}"
    done
    ;;
  status)
    for port in "${ports[@]}"; do
      pid=$(cat "$dir/server-$port.pid" 2>/dev/null || echo -)
      if healthy "$port"; then echo "$port pid $pid healthy"; else echo "$port pid $pid not answering"; fi
    done
    ;;
  stop)
    if [[ -f $dir/nginx.pid ]]; then
      "$nginx" -e "$dir/nginx-error.log" -c "$dir/nginx.conf" -s quit 2>/dev/null
      for ((i = 0; i < 100; i++)); do [[ -f $dir/nginx.pid ]] || break; sleep 0.1; done
      rm -f "$dir/nginx.pid"
    fi
    for port in "${ports[@]}"; do stop_instance "$port"; done
    if [[ -f $dir/pg.env ]]; then
      source scripts/postgres.sh
      source "$dir/pg.env"
      slidemerge_pg_stop
      rm -f "$dir/pg.env"
    fi
    rm -f "$dir/database"
    ;;
  *)
    echo "usage: scripts/stack.sh start | rolling-restart | status | stop" >&2
    exit 2
    ;;
esac
