#!/usr/bin/env bash
# Credit load on SQLite (synchronous FULL and NORMAL) and PostgreSQL (one server, and two servers on one database,
# with 64 players and with 8 hot players), one run after the other on this machine, Release builds.
#
#   tools/Volleo.Load/compare-storage.sh [SECONDS]
#
# PostgreSQL: the usual PGHOST, PGPORT, PGUSER and PGPASSWORD (default: the test role of .ci/postgres.sh on
# 127.0.0.1:5432), a role that may create databases; the run uses a database of its own (made and dropped with psql).
# Ports 5801, 5802, 5811 and 5812 must be free.
set -euo pipefail
cd "$(dirname "$0")/../.."
secs=${1:-10}
export PGHOST=${PGHOST:-127.0.0.1} PGPORT=${PGPORT:-5432} PGUSER=${PGUSER:-volleo_test} PGPASSWORD=${PGPASSWORD:-volleo_test}
pg="Host=$PGHOST;Port=$PGPORT;Username=$PGUSER;Password=$PGPASSWORD"
db="volleo_bench_$$"
dotnet build -c Release src/Volleo.Server -v q -nologo >/dev/null
dotnet build -c Release tools/Volleo.Load -v q -nologo >/dev/null
server=src/Volleo.Server/bin/Release/net10.0/Volleo.Server.dll
load=(dotnet tools/Volleo.Load/bin/Release/net10.0/Volleo.Load.dll --admin-key bench-key --mix credit --seconds "$secs")
common=(--Backend:AdminKey bench-key --Logging:LogLevel:Default Warning --Backend:PlayerRequestsPerSecond 0
        "--RewardPolicy:Reasons:Load Credit:Symbol" BTC "--RewardPolicy:Reasons:Load Credit:MaxAmount" 100)
data=$(mktemp -d)
pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    rm -rf "$data"
    psql -d postgres -qc "DROP DATABASE IF EXISTS $db WITH (FORCE)" >/dev/null 2>&1 || true
}
trap cleanup EXIT

start() { # port, settings...
    local port=$1; shift
    dotnet "$server" --urls "http://127.0.0.1:$port" "${common[@]}" "$@" >"$data/server-$port.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 1 200); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && return; sleep 0.1; done
    echo "server on $port did not start" >&2; exit 1
}

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
start 5801 --Storage:DataFolder "$data/full"
echo -n "SQLite FULL, 64 players:           "; "${load[@]}" --url http://127.0.0.1:5801 --players 64
start 5802 --Storage:DataFolder "$data/normal" --Storage:SqliteSynchronous Normal
echo -n "SQLite NORMAL, 64 players:         "; "${load[@]}" --url http://127.0.0.1:5802 --players 64

psql -d postgres -qc "CREATE DATABASE $db"
start 5811 --Storage:Provider Postgres --Storage:ConnectionString "$pg;Database=$db"
start 5812 --Storage:Provider Postgres --Storage:ConnectionString "$pg;Database=$db"
echo -n "PostgreSQL 1 server, 64 players:   "; "${load[@]}" --url http://127.0.0.1:5811 --players 64
echo -n "PostgreSQL 1 server, 8 hot:        "; "${load[@]}" --url http://127.0.0.1:5811 --players 8 --loops 64
echo -n "PostgreSQL 2 servers, 8 hot:       "; "${load[@]}" --urls http://127.0.0.1:5811,http://127.0.0.1:5812 --players 8 --loops 64
echo -n "PostgreSQL 2 servers, 64 players:  "; "${load[@]}" --urls http://127.0.0.1:5811,http://127.0.0.1:5812 --players 64
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
