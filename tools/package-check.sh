#!/usr/bin/env bash
# Checks the packages tools/package.sh built, as a player's and an operator's machine would run them: unpacked
# .debs started with a bare environment (no dotnet on PATH, no DOTNET_ROOT). The game draws its first screen
# under X (Xvfb when no DISPLAY is set) into SHOT; the server answers /healthz, /readyz, /metrics and exits 0 on
# SIGTERM. With --demo the unpacked game also plays the scripted tour against its embedded server.
# Usage: tools/package-check.sh [VERSION] [SHOT] [--demo]
set -euo pipefail
cd "$(dirname "$0")/.."
VERSION="${1:-0.1.0}"
SHOT="${2:-dist/first-screen.png}"
DEMO="${3:-}"
TMP=$(mktemp -d /tmp/quorvin-check.XXXXXX)
XVFB_PID=""
SERVER_PID=""
cleanup() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null || true
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$TMP"
}
trap cleanup EXIT

dpkg-deb -x "dist/quorvin_${VERSION}_amd64.deb" "$TMP/game"
dpkg-deb -x "dist/quorvin-server_${VERSION}_amd64.deb" "$TMP/server"

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 120 160); do [ -e "/tmp/.X11-unix/X$n" ] || { DISPLAY=":$n"; break; }; done
  Xvfb "$DISPLAY" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi

bare() { env -i HOME="$TMP/home" DISPLAY="$DISPLAY" PATH=/nonexistent LANG=C.UTF-8 "$@"; }
mkdir -p "$TMP/home" "$(dirname "$SHOT")"

echo "== the game from the .deb, bare environment, display $DISPLAY"
bare "$TMP/game/usr/bin/quorvin" --data-dir "$TMP/player" --screenshot "$(realpath -m "$SHOT")" --after 3
test -s "$SHOT" && echo "first screen: $SHOT ($(stat -c %s "$SHOT") bytes)"
if [ "$DEMO" = "--demo" ]; then
  bare "$TMP/game/usr/bin/quorvin" --data-dir "$TMP/tour" --demo "$TMP/tour-shots" >"$TMP/tour.log" 2>&1
  echo "demo tour: $(ls "$TMP/tour-shots" | wc -l) screens against the embedded server"
fi

echo "== the server from the .deb, bare environment"
API=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
env -i HOME="$TMP/home" PATH=/nonexistent LANG=C.UTF-8 "$TMP/server/usr/bin/quorvin-server" --config "$TMP/server/etc/quorvin/server.json" \
  --data-dir "$TMP/state" --port 0 --api-port "$API" >"$TMP/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$API/healthz" >/dev/null && break; sleep 0.2; done
echo "healthz: $(curl -s "http://127.0.0.1:$API/healthz")"
echo "readyz:  $(curl -s "http://127.0.0.1:$API/readyz")"
echo "metrics: $(curl -s "http://127.0.0.1:$API/metrics" | grep -c '^quorvin_') quorvin_* samples"
kill -TERM "$SERVER_PID"
set +e
wait "$SERVER_PID"
RC=$?
set -e
SERVER_PID=""
echo "exit code after SIGTERM: $RC"
echo "log lines (JSON): $(wc -l <"$TMP/server.log"), first: $(head -c 160 "$TMP/server.log")"
test "$RC" -eq 0
