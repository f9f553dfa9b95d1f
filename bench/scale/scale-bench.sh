#!/usr/bin/env bash
# The money chain scaled out: one, two and four server instances on one durable PostgreSQL, against a bare
# Kestrel endpoint; user/info on SQLite against a bare echo; a kill -9 of one instance in the middle of a run.
#
#   bench/scale/scale-bench.sh [--reps 3] [--seconds 8] [--workers 32] [--only chain-scale,chain-bare,info-echo,kill]
#                              [--server PATH/SlideMerge.Server.dll --server-config PATH/config/server.json]
#                              [--players 200]      (for --only lab-scale)
#
# lab-scale (only when asked for): the load is the economy lab's players, the game's own code headless, each with
# its own preferences and manual clock (scripts/lab.sh --servers ... --seconds S), against one, two and four
# instances on the settings of config/server.json (every rule and limit as shipped, the network's keys added); the
# instances read the lab's time from its clock file (--lab-clock), so a video lasts its seconds and the minute's
# limit counts minutes on the players' clocks. Honest players refused must be 0.
#
# --server runs another build of the game server (an older commit's, for a "before" figure) with this tree's
# load generator and yardsticks; --server-config is that build's own default settings, which get the bench's
# changes (an older server refuses settings it does not know).
# Cores (taskset): PostgreSQL 0-2, instance k on 3+2k and 4+2k (four instances: 3-10), the load generator 11-14.
# Every load is on loopback, closed loop, bounded in time; repetitions are interleaved (1, 2, 4 instances, then
# again), and each figure is the median of its repetitions. One JSON line per figure, with the load average
# (1 minute) before and after its runs. After every run on PostgreSQL the invariants are checked in SQL by the
# load generator: every purse equals its ledger, nothing credited twice, every acknowledged credit stored.
set -uo pipefail
cd "$(dirname "$0")/../.."
reps=3 seconds=8 workers=32 players=200 only="chain-scale,chain-bare,info-echo,kill" server_dll=src/SlideMerge.Server/bin/Release/net10.0/SlideMerge.Server.dll server_config=""
while (($#)); do
  case "$1" in
    --reps) reps=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --workers) workers=$2; shift 2 ;;
    --players) players=$2; shift 2 ;;
    --only) only=$2; shift 2 ;;
    --server) server_dll=$2; shift 2 ;;
    --server-config) server_config=$2; shift 2 ;;
    *) echo "usage: $0 [--reps N] [--seconds S] [--workers N] [--players N] [--only chain-scale,chain-bare,info-echo,kill,lab-scale]" >&2; exit 2 ;;
  esac
done
((reps >= 1 && reps <= 9 && seconds >= 1 && seconds <= 30 && workers >= 1 && workers <= 128 && players >= 1 && players <= 1000)) ||
  { echo "reps 1-9, seconds 1-30, workers 1-128, players 1-1000" >&2; exit 2; }
(($(nproc) >= 15)) || echo "note: $(nproc) cores; the pinning below wants 15 (cores past the last are not used)" >&2
wants() { [[ ",$only," == *",$1,"* ]]; }

dotnet build SlideMerge.sln -c Release -nologo -v q -clp:ErrorsOnly >&2 || exit 1
bench_dll=bench/SlideMerge.Bench/bin/Release/net10.0/SlideMerge.Bench.dll
bare_dll=bench/scale/BareServer/bin/Release/net10.0/BareServer.dll
lab_dll=src/SlideMerge.Lab/bin/Release/net10.0/SlideMerge.Lab.dll
load_cores=11-14

work=$(mktemp -d "${TMPDIR:-/tmp}/slidemerge-scale.XXXXXX")
pids=()
cleanup() {
  local p
  for p in "${pids[@]}"; do kill -9 "$p" 2>/dev/null; done
  slidemerge_pg_stop
  rm -rf "$work"
}
trap cleanup EXIT

source scripts/postgres.sh
slidemerge_pg_start durable || exit 1
# The postmaster and the processes it has started now; backends it starts later inherit its cores.
postmaster=$(head -n1 "$SLIDEMERGE_PG_DIR/data/postmaster.pid")
for p in "$postmaster" $(pgrep -P "$postmaster"); do taskset -a -p -c 0-2 "$p" >/dev/null; done
[[ $SLIDEMERGE_PG_URL =~ Port=([0-9]+).*Password=([0-9a-f]+) ]] || { echo "unreadable connection string" >&2; exit 1; }
pg_port=${BASH_REMATCH[1]} pg_password=${BASH_REMATCH[2]}
sql() { PGPASSWORD=$pg_password "$SLIDEMERGE_PG_BIN_DIR/psql" -qAt -h 127.0.0.1 -p "$pg_port" -U slidemerge -d postgres -c "$1"; }
echo "PostgreSQL: $(sql 'SHOW fsync') fsync, synchronous_commit $(sql 'SHOW synchronous_commit'), cores 0-2" >&2
# The statements' counters (the library is preloaded by scripts/postgres.sh; the view is made here).
sql "CREATE EXTENSION IF NOT EXISTS pg_stat_statements" >/dev/null || exit 1

dotnet "$bench_dll" scale-settings "$work/server.json" "$work/adnet" || exit 1
if [[ -n "$server_config" ]]; then
  # The same changes as scale-settings makes, on the other build's own defaults.
  python3 - "$server_config" "$work/server.json" "$work/adnet/verifier-keys.json" <<'EOF'
import json, sys
d = json.load(open(sys.argv[1]))
d["risk"]["rules"] = []
d["rules"]["videoRecord"].update(minVideoSeconds=0, paidPerMinute=1000000)
d["ads"]["dailyVideoCap"] = 1000000
d["rules"]["adVouching"].update(keysFile=sys.argv[3], waitMs=2000)
d["rules"]["accounts"].update(newGuestsPerAddress=100000, newGuestsPerDevice=100000)
json.dump(d, open(sys.argv[2], "w"))
EOF
fi

# Starts a process on the given cores and waits for its "listening on" line: $started is its pid, $address its address.
start() {
  local cores=$1 log=$2; shift 2
  taskset -c "$cores" dotnet "$@" >"$log" 2>&1 &
  started=$!
  pids+=("$started")
  local i
  for i in $(seq 1 600); do
    if grep -q "listening on " "$log"; then address=$(grep -o "listening on .*" "$log" | head -n1 | cut -d' ' -f3); return 0; fi
    kill -0 "$started" 2>/dev/null || break
    sleep 0.1
  done
  echo "did not start: $* ($(tail -n 5 "$log"))" >&2
  return 1
}
stop() { kill "$1" 2>/dev/null; wait "$1" 2>/dev/null; }

run=0
# A fresh database for the next run: $db is its connection string.
new_database() {
  run=$((run + 1))
  sql "CREATE DATABASE run$run" >/dev/null
  db=${SLIDEMERGE_PG_URL/Database=postgres/Database=run$run}
}

# Instances 0..n-1 on one fresh database (the scale settings unless more arguments say otherwise); sets $urls
# (comma-separated) and $instance_pids.
start_instances() {
  local n=$1 db=$2 k url
  shift 2
  (($#)) || set -- --settings "$work/server.json"
  urls="" instance_pids=()
  for ((k = 0; k < n; k++)); do
    start "$((3 + 2 * k)),$((4 + 2 * k))" "$work/server$run-$k.log" "$server_dll" --urls http://127.0.0.1:0 \
      --data "$work/data$run-$k" --database "$db" "$@" || return 1
    urls+="${urls:+,}$address" instance_pids+=("$started")
  done
}
stop_instances() { local p; for p in "${instance_pids[@]}"; do stop "$p"; done; }

load() { taskset -c "$load_cores" dotnet "$bench_dll" scale-load "$@"; }
loadavg() { cut -d' ' -f1 /proc/loadavg; }
results="$work/runs.jsonl"
# CPU time (user + system, in clock ticks) the given processes have used so far, all their threads together.
cpu_ticks() { local p t=0; for p in "$@"; do t=$((t + $(cut -d')' -f2 "/proc/$p/stat" | awk '{print $12 + $13}'))); done; echo "$t"; }
# record TAG OUTPUT [TICKS]: the load generator's line with its tag and, given the servers' CPU ticks over the load, the
# servers' CPU per request in microseconds (the logins before the clock starts are in it, a few hundred requests).
record() {
  python3 -c 'import json,os,sys; d=json.loads(sys.argv[2]); d["tag"]=sys.argv[1]
if sys.argv[3]: d["server_cpu_us_per_request"]=round(int(sys.argv[3])*1e6/os.sysconf("SC_CLK_TCK")/max(d["requests"],1),1)
print(json.dumps(d))' "$1" "$2" "${3:-}" >>"$results"
}

# PostgreSQL's CPU so far, in clock ticks: its live processes, and the backends that ended (the postmaster reaps
# them, so their time is in its cutime and cstime).
pg_ticks() {
  python3 - "$postmaster" <<'EOF'
import os, sys
root = sys.argv[1]
total = 0
for pid in [p for p in os.listdir("/proc") if p.isdigit()]:
    try:
        fields = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    except OSError:
        continue
    if pid == root: total += sum(int(f) for f in fields[11:15])
    elif fields[1] == root: total += int(fields[11]) + int(fields[12])
print(total)
EOF
}

# What the run's chains cost the database, per chain: CPU (all of PostgreSQL's processes), commits, WAL bytes, WAL
# flushes (pg_stat_wal's syncs: one flush may carry the commits of several backends), time executing statements,
# and the statements that took most of it. Read once the run's connections are gone (a backend reports its counters
# when it ends). Prints one JSON object.
db_work() {
  local run_db=$1 chains=$2 ticks0=$3 lsn0=$4 syncs0=$5 i
  for i in $(seq 1 100); do
    (($(sql "SELECT count(*) FROM pg_stat_activity WHERE datname = '$run_db'") == 0)) && break
    sleep 0.1
  done
  sleep 0.2
  local ticks1 lsn1 wal commits stmts syncs
  ticks1=$(pg_ticks)
  syncs=$(($(sql "SELECT wal_sync FROM pg_stat_wal") - syncs0))
  lsn1=$(sql "SELECT pg_current_wal_lsn()")
  wal=$(sql "SELECT pg_wal_lsn_diff('$lsn1', '$lsn0')")
  commits=$(sql "SELECT xact_commit FROM pg_stat_database WHERE datname = '$run_db'")
  stmts=$(sql "SELECT coalesce(json_agg(json_build_array(left(regexp_replace(query, '\s+', ' ', 'g'), 90), calls, round(total_exec_time::numeric, 1), wal_bytes)
                 ORDER BY total_exec_time DESC), '[]') FROM pg_stat_statements WHERE dbid = (SELECT oid FROM pg_database WHERE datname = '$run_db')")
  python3 - "$chains" "$((ticks1 - ticks0))" "$(getconf CLK_TCK)" "$wal" "$commits" "$stmts" "$syncs" <<'EOF'
import json, sys
chains, ticks, hz, wal, commits, stmts, syncs = int(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3]), float(sys.argv[4]), int(sys.argv[5]), json.loads(sys.argv[6]), int(sys.argv[7])
per = max(chains, 1)
exec_ms = sum(s[2] for s in stmts)
print(json.dumps({"cpu_ms_per_chain": round(ticks * 1000 / hz / per, 3), "commits_per_chain": round(commits / per, 2),
    "wal_bytes_per_chain": round(wal / per), "wal_flushes_per_chain": round(syncs / per, 3), "exec_ms_per_chain": round(exec_ms / per, 3),
    "statements_per_chain": round(sum(s[1] for s in stmts) / per, 2),
    "top": [[s[0], round(s[1] / per, 2), round(s[2] * 1000 / per, 1), round(s[3] / per)] for s in stmts[:8]]}))
EOF
}

chain_run() {
  local n=$1 tag=$2 out ticks0 lsn0 syncs0 work_json
  new_database
  start_instances "$n" "$db" || return 1
  ticks0=$(pg_ticks)
  lsn0=$(sql "SELECT pg_current_wal_lsn()")
  syncs0=$(sql "SELECT wal_sync FROM pg_stat_wal")
  local ticks; ticks=$(cpu_ticks "${instance_pids[@]}")
  out=$(load --mode chain --urls "$urls" --workers $((workers * n)) --seconds "$seconds" --network "$work/adnet" --db "$db")
  ticks=$(($(cpu_ticks "${instance_pids[@]}") - ticks))
  stop_instances
  work_json=$(db_work "run$run" "$(python3 -c 'import json,sys; print(json.loads(sys.argv[1])["chains"])' "$out")" "$ticks0" "$lsn0" "$syncs0") || work_json="{}"
  [[ -n "$work_json" ]] || work_json="{}"
  out=$(python3 -c 'import json,sys; d=json.loads(sys.argv[1]); d["db"]=json.loads(sys.argv[2]); print(json.dumps(d))' "$out" "$work_json")
  echo "$out" >&2
  record "$tag" "$out" "$ticks"
}

bare_run() {
  local tag=$1 path=$2 db=${3:-} out
  if [[ -n "$db" ]]; then start 3,4 "$work/bare-$tag$run.log" "$bare_dll" --urls http://127.0.0.1:0 --db "$db" || return 1
  else start 3,4 "$work/bare-$tag$run.log" "$bare_dll" --urls http://127.0.0.1:0 || return 1; fi
  local bare=$started ticks; ticks=$(cpu_ticks "$started")
  out=$(load --mode post --path "$path" --urls "$address" --workers "$workers" --seconds "$seconds")
  ticks=$(($(cpu_ticks "$bare") - ticks))
  stop "$bare"
  echo "$out" >&2
  record "$tag" "$out" "$ticks"
}

info_run() {
  local out
  start 3,4 "$work/sqlite$run.log" "$server_dll" --urls http://127.0.0.1:0 --data "$work/sqlite-data" --settings "$work/server.json" || return 1
  local server=$started ticks; ticks=$(cpu_ticks "$started")
  out=$(load --mode info --urls "$address" --workers "$workers" --seconds "$seconds")
  ticks=$(($(cpu_ticks "$server") - ticks))
  stop "$server"
  echo "$out" >&2
  record info-sqlite "$out" "$ticks"
}

# One lab run against n instances: a fresh database and lab clock, the players for $seconds after they have all
# logged in, then the invariants in SQL.
lab_run() {
  local n=$1 tag=$2 out checked clock cpu
  new_database
  clock="$work/clock$run"
  dotnet "$lab_dll" clock "$clock" >/dev/null || return 1
  start_instances "$n" "$db" --settings "$work/lab-server.json" --lab-clock "$clock" || return 1
  taskset -c "$load_cores" dotnet "$lab_dll" --servers "$urls" --database "$db" --clock-file "$clock" --network "$work/adnet" \
    --settings "$work/lab-server.json" --players "$players" --seconds "$seconds" --workers "$workers" --out "$work/lab$run" \
    >"$work/lab$run.out" 2>"$work/lab$run.log" &
  local lab=$! i from="" to=""
  # The instances' CPU over the counted part, from the lab's "counting from here" line to its "load of" line
  # (polled every 0.1 s, ten minutes at most).
  for ((i = 0; i < 6000; i++)); do
    if [[ -z $from ]] && grep -q "lab: counting from here" "$work/lab$run.log"; then from=$(cpu_seconds "${instance_pids[@]}"); fi
    if [[ -n $from ]] && grep -q "lab: load of" "$work/lab$run.log"; then to=$(cpu_seconds "${instance_pids[@]}"); break; fi
    kill -0 "$lab" 2>/dev/null || break
    sleep 0.1
  done
  wait "$lab"
  out=$(tail -n1 "$work/lab$run.out")
  cpu=$(python3 -c "print(round(${to:-0} - ${from:-0}, 1))")
  stop_instances
  checked=$(dotnet "$bench_dll" scale-invariants --db "$db")
  [[ $out == "{"* ]] || { echo "lab run $run gave no figures: $(tail -n 5 "$work/lab$run.log")" >&2; return 1; }
  # How busy the lab kept the instances: their CPU over the counted seconds, in cores (each instance has two).
  out=$(python3 -c 'import json,sys; d=json.loads(sys.argv[1]); d["invariants"]=json.loads(sys.argv[2]); d["servers_cpu_s"]=float(sys.argv[3])
d["servers_cpu_cores"]=round(d["servers_cpu_s"]/max(d["seconds"],0.001),2); print(json.dumps(d))' "$out" "$checked" "$cpu")
  echo "$out" >&2
  record "$tag" "$out"
}

# CPU seconds (user and system) the given processes have used so far.
cpu_seconds() {
  local p total=0 tick
  tick=$(getconf CLK_TCK)
  for p in "$@"; do total=$((total + $(awk '{print $14 + $15}' "/proc/$p/stat" 2>/dev/null || echo 0))); done
  python3 -c "print($total / $tick)"
}

lab_figure() {
  # lab_figure NAME TAG_A TAG_B LOAD_BEFORE: the lab's calls/s and videos paid/s, median of A over median of B
  python3 - "$results" "$@" "$(loadavg)" <<'EOF'
import json, statistics, sys
path, name, a, b, before, after = sys.argv[1:7]
runs = [json.loads(l) for l in open(path)]
def of(tag, key): return [r[key] for r in runs if r["tag"] == tag]
both = [r for r in runs if r["tag"] in (a, b)]
line = {"figure": name, "ratio": round(statistics.median(of(a, "rps")) / statistics.median(of(b, "rps")), 3),
        "players": both[0]["players"], a + "_rps": of(a, "rps"), b + "_rps": of(b, "rps"),
        a + "_videos_paid_per_s": of(a, "videos_paid_per_s"), b + "_videos_paid_per_s": of(b, "videos_paid_per_s"),
        "median_" + a: statistics.median(of(a, "rps")), "median_" + b: statistics.median(of(b, "rps")),
        a + "_lab_cpu_cores": of(a, "lab_cpu_cores"), b + "_lab_cpu_cores": of(b, "lab_cpu_cores"), "lab_cores": both[0]["lab_cores"],
        a + "_servers_cpu_cores": of(a, "servers_cpu_cores"), b + "_servers_cpu_cores": of(b, "servers_cpu_cores"),
        "honest_refused": sum(r["honest_refused"] for r in both), "faults": sum(r["faults"] for r in both),
        "logged_in_all": all(r["logged_in"] == r["players"] for r in both), "warmed_up_all": all(r["warmed_up"] for r in both),
        "invariants_ok": all(r["invariants"]["ok"] and r["purse_mismatches"] == 0 for r in both),
        "load_avg": [float(before), float(after)]}
print(json.dumps(line))
EOF
}

figure() {
  # figure NAME TAG_A TAG_B LOAD_BEFORE [goal]: median of A over median of B, per-run figures alongside
  python3 - "$results" "$@" "$(loadavg)" <<'EOF'
import json, statistics, sys
path, name, a, b, before, goal, after = sys.argv[1:8]
runs = [json.loads(l) for l in open(path)]
def rps(tag): return [r["rps"] for r in runs if r["tag"] == tag]
def cpu(tag): return [r["server_cpu_us_per_request"] for r in runs if r["tag"] == tag and "server_cpu_us_per_request" in r]
ra, rb = rps(a), rps(b)
line = {"figure": name, "ratio": round(statistics.median(ra) / statistics.median(rb), 3), "goal": goal,
        a + "_rps": ra, b + "_rps": rb, "median_" + a: statistics.median(ra), "median_" + b: statistics.median(rb),
        "server_cpu_us_per_request": {a: statistics.median(cpu(a)) if cpu(a) else None, b: statistics.median(cpu(b)) if cpu(b) else None},
        "errors": sum(r["errors"] for r in runs if r["tag"] in (a, b)),
        "invariants_ok": all(r.get("invariants", {"ok": True})["ok"] for r in runs if r["tag"] in (a, b)),
        "load_avg": [float(before), float(after)]}
print(json.dumps(line))
EOF
}

if wants chain-scale; then
  before=$(loadavg)
  for ((r = 0; r < reps; r++)); do for n in 1 2 4; do chain_run "$n" "chain$n"; done; done
  figure "chain, two instances / one" chain2 chain1 "$before" ">= 1.6"
  figure "chain, four instances / one" chain4 chain1 "$before" ">= 2.5"
  # Where the database's work goes, per chain, at each number of instances: medians of the repetitions, and the
  # statements of the median run by time executing (calls, µs and WAL bytes per chain).
  python3 - "$results" "$(loadavg)" "$before" <<'EOF'
import json, statistics, sys
runs = [json.loads(l) for l in open(sys.argv[1])]
for n in (1, 2, 4):
    rs = [r for r in runs if r["tag"] == f"chain{n}" and "cpu_ms_per_chain" in r.get("db", {})]
    if not rs: continue
    med = lambda k: statistics.median(r["db"][k] for r in rs)
    mid = sorted(rs, key=lambda r: r["db"]["cpu_ms_per_chain"])[len(rs) // 2]
    print(json.dumps({"figure": f"database work per chain, {n} instance" + ("s" if n > 1 else ""),
        "cpu_ms": med("cpu_ms_per_chain"), "commits": med("commits_per_chain"), "wal_bytes": med("wal_bytes_per_chain"),
        "wal_flushes": med("wal_flushes_per_chain") if all("wal_flushes_per_chain" in r["db"] for r in rs) else None,
        "exec_ms": med("exec_ms_per_chain"), "statements": med("statements_per_chain"),
        "chains_per_s": statistics.median(r["chains_per_s"] for r in rs),
        "top_statements_calls_exec_us_wal": mid["db"]["top"], "load_avg": [float(sys.argv[3]), float(sys.argv[2])]}))
EOF
fi
if wants lab-scale; then
  # The shipped rules and limits; only the network's keys are the bench's (the same folder the lab's players use).
  python3 - config/server.json "$work/lab-server.json" "$work/adnet/verifier-keys.json" <<'EOF'
import json, sys
d = json.load(open(sys.argv[1]))
d["rules"]["adVouching"]["keysFile"] = sys.argv[3]
json.dump(d, open(sys.argv[2], "w"))
EOF
  before=$(loadavg)
  for ((r = 0; r < reps; r++)); do for n in 1 2 4; do lab_run "$n" "lab$n"; done; done
  lab_figure "lab players, two instances / one" lab2 lab1 "$before"
  lab_figure "lab players, four instances / one" lab4 lab1 "$before"
fi
if wants chain-bare; then
  before=$(loadavg)
  for ((r = 0; r < reps; r++)); do chain_run 1 chain-one; new_database; bare_run bare-write write "$db"; done
  figure "chain calls/s, one instance / bare one-write endpoint" chain-one bare-write "$before" ">= 0.75"
fi
if wants info-echo; then
  before=$(loadavg)
  for ((r = 0; r < reps; r++)); do info_run; bare_run bare-echo echo; done
  figure "user/info on SQLite / bare echo" info-sqlite bare-echo "$before" ">= 0.75"
fi
if wants kill; then
  before=$(loadavg)
  new_database
  start_instances 2 "$db" || exit 1
  victim=${instance_pids[0]}
  (sleep "$(python3 -c "print($seconds / 2)")"; kill -9 "$victim") &
  out=$(load --mode chain --urls "$urls" --workers $((workers * 2)) --seconds "$seconds" --network "$work/adnet" --db "$db")
  stop_instances
  echo "$out" >&2
  python3 -c 'import json,sys; d=json.loads(sys.argv[1]); print(json.dumps({"figure": "kill -9 of one of two instances mid-run",
    "chains_acknowledged": d["invariants"]["acknowledged"], "acknowledged_lost": d["invariants"]["acknowledged_lost"],
    "invariants_ok": d["invariants"]["ok"], "errors_at_kill": d["errors"], "chains_per_s": d["chains_per_s"],
    "load_avg": [float(sys.argv[2]), float(sys.argv[3])]}))' "$out" "$before" "$(loadavg)"
fi
