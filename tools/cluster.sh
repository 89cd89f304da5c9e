#!/bin/bash
# Starts a Quorvin cluster of three nodes on loopback for a try: a throwaway PostgreSQL server (initdb into a
# temporary folder, as the "postgres" user when run as root) and three server processes sharing its database.
# Nodes: WebSocket/accounts on 5561/5571/5581, HTTP API on 5562/5572/5582, silos on 11111-11113, gateways on
# 30001-30003. Ctrl+C stops the nodes and the database and deletes the folder.
# Usage: tools/cluster.sh [PG_PORT]   (default 55432; needs the postgresql server binaries and the .NET 10 SDK)
set -euo pipefail
cd "$(dirname "$0")/.."
PG_PORT=${1:-55432}
BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$BIN/initdb" ] || BIN=$(pg_config --bindir)
DIR=$(mktemp -d /tmp/quorvin-cluster-XXXXXX)
RUN=()
if [ "$(id -u)" -eq 0 ]; then
  USER_PG=postgres; id postgres >/dev/null 2>&1 || USER_PG=nobody
  chown "$USER_PG" "$DIR"; RUN=(runuser -u "$USER_PG" --)
fi
PIDS=()
stop() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  (cd / && "${RUN[@]}" "$BIN/pg_ctl" -D "$DIR/data" -m fast -w stop >/dev/null 2>&1) || true
  rm -rf "$DIR"
}
trap stop EXIT INT TERM

(cd / && "${RUN[@]}" "$BIN/initdb" -D "$DIR/data" -U quorvin --auth=trust -E UTF8 --locale=C >/dev/null)
(cd / && "${RUN[@]}" "$BIN/pg_ctl" -D "$DIR/data" -l "$DIR/postgres.log" -w \
  -o "-p $PG_PORT -c listen_addresses=127.0.0.1 -c unix_socket_directories=$DIR -c max_connections=300" start >/dev/null)
psql -h 127.0.0.1 -p "$PG_PORT" -U quorvin -d postgres -qc "CREATE DATABASE quorvin"
CS="Host=127.0.0.1;Port=$PG_PORT;Username=quorvin;Database=quorvin;Maximum Pool Size=80"

dotnet build src/Quorvin.Service -v q -nologo >/dev/null
SERVER=src/Quorvin.Service/bin/Debug/net10.0/quorvin-server.dll
for n in 1 2 3; do
  dotnet "$SERVER" --postgres "$CS" --cluster --silo-port $((11110 + n)) --gateway-port $((30000 + n)) \
    --port $((5551 + 10 * n)) --api-port $((5552 + 10 * n)) --log-level Warning > "$DIR/node$n.log" 2>&1 &
  PIDS+=($!)
done
echo "Cluster starting; logs in $DIR/node{1,2,3}.log"
for n in 1 2 3; do
  until curl -fs "http://127.0.0.1:$((5552 + 10 * n))/readyz" >/dev/null 2>&1; do sleep 0.5; done
  echo "node $n ready: game server ws://127.0.0.1:$((5551 + 10 * n))/ws, API http://127.0.0.1:$((5552 + 10 * n))"
done
echo "Play on a node: dotnet run --project src/Quorvin.Desktop -- --server http://127.0.0.1:5561  (Ctrl+C here stops all)"
echo "A table opened on one node is listed, quick-joined and played from the others (--server http://127.0.0.1:5571)."
wait
