#!/bin/sh
# The hostile-peer soak: fuzzed frames and HTTP requests, money races and kill -9 restarts against the real
# server, then the ledger checks. Bounded: --seconds (default 180), --frames, --requests, --kills. Exit 0 = no fault.
#   tools/soak.sh                 # the default run
#   tools/soak.sh --seconds 30 --kills 3
set -e
cd "$(dirname "$0")/.."
dotnet build src/Quorvin.Service -c Release -v q -nologo
exec dotnet run -c Release --project tools/Quorvin.Soak -- "$@"
