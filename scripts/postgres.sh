#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the server's tests and benchmarks: initdb in a temporary folder,
# a free loopback port, a random password, stopped and removed at the end.
#
#   source scripts/postgres.sh
#   slidemerge_pg_start [durable]   # exports SLIDEMERGE_PG_URL (a connection string) and SLIDEMERGE_PG_DIR
#   slidemerge_pg_stop
#
#   scripts/postgres.sh run CMD...  # starts a cluster, runs CMD with SLIDEMERGE_PG_URL set, stops it
#
# The tests' cluster runs without fsync (nothing in it outlives the run); "durable" keeps PostgreSQL's
# defaults, for the benchmark. PostgreSQL 15 is installed with apt (as root) when it is missing. As root,
# the cluster runs as the "postgres" user (or "nobody"): PostgreSQL refuses to run as root.

slidemerge_pg_bin() {
  local dir
  for dir in "${SLIDEMERGE_PG_BIN:-}" /usr/lib/postgresql/15/bin "$(pg_config --bindir 2>/dev/null)"; do
    [[ -n "$dir" && -x "$dir/initdb" && -x "$dir/pg_ctl" && -x "$dir/postgres" ]] && { echo "$dir"; return 0; }
  done
  return 1
}

slidemerge_pg_install() {
  if [[ $(id -u) -ne 0 ]] || ! command -v apt-get >/dev/null 2>&1; then
    echo "PostgreSQL 15 is not installed (no initdb in /usr/lib/postgresql/15/bin); install postgresql-15 or set SLIDEMERGE_PG_BIN." >&2
    return 1
  fi
  echo "Installing postgresql-15 ..." >&2
  # deps.sh's apt-get waits (and says so) while another apt or dpkg holds the locks.
  source "$(dirname "${BASH_SOURCE[0]}")/deps.sh"
  _slidemerge_apt_get update -qq && _slidemerge_apt_get install -y -qq --no-install-recommends postgresql-15
}

# Runs a PostgreSQL program as the cluster's owner.
slidemerge_pg_as_owner() {
  if [[ -n "${SLIDEMERGE_PG_USER:-}" ]]; then
    runuser -u "$SLIDEMERGE_PG_USER" -- "$@"
  else
    "$@"
  fi
}

slidemerge_pg_free_port() {
  local port tries
  for tries in $(seq 1 50); do
    port=$((20000 + RANDOM % 30000))
    # Nothing answers on it: connecting fails.
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
  done
  return 1
}

slidemerge_pg_start() {
  local mode="${1:-}" bin dir password port attempt options
  bin=$(slidemerge_pg_bin) || { slidemerge_pg_install && bin=$(slidemerge_pg_bin); } || return 1
  SLIDEMERGE_PG_USER=""
  if [[ $(id -u) -eq 0 ]]; then
    if id postgres >/dev/null 2>&1; then SLIDEMERGE_PG_USER=postgres; else SLIDEMERGE_PG_USER=nobody; fi
  fi
  dir=$(mktemp -d "${TMPDIR:-/tmp}/slidemerge-pg.XXXXXX") || return 1
  chmod 700 "$dir"
  password=$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')
  printf '%s\n' "$password" >"$dir/pwfile"
  chmod 600 "$dir/pwfile"
  [[ -n "$SLIDEMERGE_PG_USER" ]] && chown -R "$SLIDEMERGE_PG_USER" "$dir"
  if ! slidemerge_pg_as_owner "$bin/initdb" -D "$dir/data" -U slidemerge --pwfile="$dir/pwfile" --auth=scram-sha-256 \
      -E UTF8 --no-locale --no-sync >"$dir/initdb.log" 2>&1; then
    echo "initdb failed:" >&2; tail -n 20 "$dir/initdb.log" >&2; rm -rf "$dir"; return 1
  fi
  rm -f "$dir/pwfile"
  # pg_stat_statements counts the statements of a request (the server's tests hold the video's chain to a budget).
  options="-c listen_addresses=127.0.0.1 -c unix_socket_directories=$dir -c max_connections=400"
  options+=" -c shared_preload_libraries=pg_stat_statements -c pg_stat_statements.track=top"
  [[ "$mode" == durable ]] || options+=" -c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  for attempt in 1 2 3 4 5; do
    port=$(slidemerge_pg_free_port) || break
    if slidemerge_pg_as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "$options -p $port" start >/dev/null 2>&1; then
      export SLIDEMERGE_PG_DIR="$dir" SLIDEMERGE_PG_BIN_DIR="$bin" SLIDEMERGE_PG_USER
      export SLIDEMERGE_PG_URL="Host=127.0.0.1;Port=$port;Database=postgres;Username=slidemerge;Password=$password"
      echo "PostgreSQL $("$bin/postgres" --version | grep -o '[0-9][0-9.]*' | head -n1) started on 127.0.0.1:$port in $dir" >&2
      return 0
    fi
  done
  echo "PostgreSQL did not start:" >&2; tail -n 20 "$dir/server.log" >&2 2>/dev/null
  rm -rf "$dir"
  return 1
}

slidemerge_pg_stop() {
  [[ -n "${SLIDEMERGE_PG_DIR:-}" && -d "$SLIDEMERGE_PG_DIR" ]] || return 0
  slidemerge_pg_as_owner "$SLIDEMERGE_PG_BIN_DIR/pg_ctl" -D "$SLIDEMERGE_PG_DIR/data" -m immediate -w stop >/dev/null 2>&1
  rm -rf "$SLIDEMERGE_PG_DIR"
  unset SLIDEMERGE_PG_DIR SLIDEMERGE_PG_URL
}

if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
  set -uo pipefail
  case "${1:-}" in
    run)
      shift
      slidemerge_pg_start ${SLIDEMERGE_PG_MODE:-} || exit 1
      trap slidemerge_pg_stop EXIT
      "$@"
      ;;
    *)
      echo "usage: scripts/postgres.sh run CMD... (or source it and call slidemerge_pg_start / slidemerge_pg_stop)" >&2
      exit 2
      ;;
  esac
fi
