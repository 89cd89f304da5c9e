#!/bin/bash
# Load run against a cluster on loopback: a throwaway PostgreSQL server, NODES cluster nodes (the load tool's
# server mode, i.e. QuorvinServer with cheap password hashing) sharing its database, and GENERATORS load-generator
# processes that sign up SESSIONS accounts, open their sessions spread over every node and PING once a second. The
# generators measure the same window (they wait for each other before the warm-up) and their reports are merged
# into one: PING p50/p90/p99, the answered share, the nodes' CPU and memory. A process may hold at most
# `ulimit -Hn` files (20,000 here), hence several nodes and several generators for 50,000 sessions.
#
# Usage: tools/cluster-load.sh [SESSIONS] [SECONDS]   (defaults 50000 and 30)
# Settings from the environment: NODES (3), GENERATORS (3), WARMUP (10 s), POOL (Npgsql pool per node, 100),
# PG_PORT (55442), CONCURRENCY (sign-ups/sign-ins at once per generator, 200), OUT (folder for the reports;
# default: a temporary folder, printed). PostgreSQL's max_connections is sized from NODES and POOL.
# Needs the postgresql server binaries and the .NET 10 SDK. Ctrl+C stops everything it started.
set -euo pipefail
cd "$(dirname "$0")/.."
SESSIONS=${1:-50000}
SECONDS_MEASURED=${2:-30}
NODES=${NODES:-3}
GENERATORS=${GENERATORS:-3}
WARMUP=${WARMUP:-10}
POOL=${POOL:-100}
PG_PORT=${PG_PORT:-55442}
CONCURRENCY=${CONCURRENCY:-200}
# Every node's pool, a few connections each for the cluster membership and the schema lock, and some to spare.
MAX_CONNECTIONS=$((NODES * (POOL + 10) + 20))

ulimit -n "$(ulimit -Hn)"
BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$BIN/initdb" ] || BIN=$(pg_config --bindir)
DIR=$(mktemp -d /tmp/quorvin-cluster-load-XXXXXX)
OUT=${OUT:-$DIR/reports}
mkdir -p "$OUT"
RUN=()
if [ "$(id -u)" -eq 0 ]; then
  USER_PG=postgres; id postgres >/dev/null 2>&1 || USER_PG=nobody
  chown "$USER_PG" "$DIR"; RUN=(runuser -u "$USER_PG" --)
fi
NODE_PIDS=()
GEN_PIDS=()
stop() {
  for p in "${GEN_PIDS[@]}" "${NODE_PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${GEN_PIDS[@]}" "${NODE_PIDS[@]}"; do wait "$p" 2>/dev/null || true; done
  (cd / && "${RUN[@]}" "$BIN/pg_ctl" -D "$DIR/data" -m fast -w stop >/dev/null 2>&1) || true
  rm -rf "$DIR/data"
  echo "Reports and logs in $OUT and $DIR"
}
trap stop EXIT
trap 'exit 130' INT TERM

(cd / && "${RUN[@]}" "$BIN/initdb" -D "$DIR/data" -U quorvin --auth=trust -E UTF8 --locale=C >/dev/null)
(cd / && "${RUN[@]}" "$BIN/pg_ctl" -D "$DIR/data" -l "$DIR/postgres.log" -w \
  -o "-p $PG_PORT -c listen_addresses=127.0.0.1 -c unix_socket_directories=$DIR -c max_connections=$MAX_CONNECTIONS" start >/dev/null)
psql -h 127.0.0.1 -p "$PG_PORT" -U quorvin -d postgres -qc "CREATE DATABASE quorvin"
CS="Host=127.0.0.1;Port=$PG_PORT;Username=quorvin;Database=quorvin;Maximum Pool Size=$POOL;Timeout=60;Command Timeout=120"

dotnet build -c Release tools/loadtest -v q -nologo >/dev/null
LOAD=tools/loadtest/bin/Release/net10.0/quorvin-load
LIST=""
for n in $(seq 1 "$NODES"); do
  port=$((5650 + 10 * n)); api=$((port + 1))
  "$LOAD" serve --postgres "$CS" --cluster --silo-port $((11210 + n)) --gateway-port $((30100 + n)) \
    --port $port --api-port $api --no-bots --log-level Warning > "$DIR/node$n.log" 2>&1 &
  NODE_PIDS+=($!)
  LIST="$LIST${LIST:+,}$port:$api"
done
for n in $(seq 1 "$NODES"); do
  api=$((5651 + 10 * n))
  until curl -fs "http://127.0.0.1:$api/readyz" >/dev/null 2>&1; do
    kill -0 "${NODE_PIDS[$((n - 1))]}" 2>/dev/null || { echo "node $n died:"; tail -20 "$DIR/node$n.log"; exit 1; }
    sleep 0.5
  done
done
PIDS=$(IFS=,; echo "${NODE_PIDS[*]}")
echo "$NODES nodes ready ($LIST; pids $PIDS), PostgreSQL max_connections=$MAX_CONNECTIONS, pool $POOL per node"

# Each generator gets its share of the sessions and its own 50 source addresses.
PER=$((SESSIONS / GENERATORS))
for g in $(seq 1 "$GENERATORS"); do
  n=$PER; [ "$g" -eq "$GENERATORS" ] && n=$((SESSIONS - PER * (GENERATORS - 1)))
  "$LOAD" run --nodes "$LIST" --sessions "$n" --seconds "$SECONDS_MEASURED" --warmup "$WARMUP" \
    --concurrency "$CONCURRENCY" --first-address $((2 + 50 * ((g - 1) % 5))) --addresses 50 --prefix "load${g}x" \
    --server-pid "$PIDS" --ready-file "$DIR/ready$g" --go-file "$DIR/go" --json "$OUT/generator$g.json" \
    > "$DIR/generator$g.log" 2>&1 &
  GEN_PIDS+=($!)
done
echo "$GENERATORS generators signing up and connecting $SESSIONS sessions (logs: $DIR/generator*.log)"
for g in $(seq 1 "$GENERATORS"); do
  until [ -f "$DIR/ready$g" ]; do
    kill -0 "${GEN_PIDS[$((g - 1))]}" 2>/dev/null || { echo "generator $g ended early:"; tail -20 "$DIR/generator$g.log"; exit 1; }
    sleep 0.5
  done
done
echo "sessions open: $(awk '{s += $1} END {print s}' "$DIR"/ready*) of $SESSIONS; load $(cut -d' ' -f1 /proc/loadavg); measuring ${WARMUP}+${SECONDS_MEASURED} s"
touch "$DIR/go"
for p in "${GEN_PIDS[@]}"; do wait "$p"; done
GEN_PIDS=()
"$LOAD" merge "$OUT"/generator*.json --json "$OUT/merged.json"
