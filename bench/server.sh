#!/usr/bin/env bash
# The online service under load on this machine, loopback only: bench/server.sh [OUT_DIR] [extra options]
# (a) SQLite, one process; (b) PostgreSQL (a private cluster, fsync on) with two API and two verifier processes.
# The server processes and the database are pinned to cores 12-14, the simulated players to cores 9-11.
# Each writes a Markdown table into OUT_DIR (default bench/out) and on standard output.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-bench/out}"); shift || true
mkdir -p "$out"
dotnet build bench/Gorivo.ServerBench -c Release -v quiet -nologo >"$out/server-build.log" 2>&1 || { cat "$out/server-build.log"; exit 2; }
for db in sqlite postgres; do
  timeout 1500 taskset -c 9-11 dotnet bench/Gorivo.ServerBench/bin/Release/net10.0/Gorivo.ServerBench.dll "$db" "$@" | tee "$out/server-$db.md"
done
