#!/usr/bin/env bash
# A private PostgreSQL for the service's tests and bench: a cluster made with initdb in a folder of its own, on a
# loopback port, trusted only from this machine. It runs as the postgres user when started by root (initdb refuses
# root). Usage:  postgres.sh start DIR PORT [durable]  (prints the connection string)  |  postgres.sh stop DIR
# Tests run it without fsync (their data is thrown away); the bench asks for "durable", a server's own settings.
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "postgres.sh: no PostgreSQL binaries under /usr/lib/postgresql" >&2; exit 1; }
cmd=${1:?start or stop}; dir=${2:?folder}
as_owner() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
case "$cmd" in
  start)
    port=${3:-55432}
    sync="-c fsync=off"; [ "${4:-}" = durable ] && sync=""
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
    if [ ! -s "$dir/data/PG_VERSION" ]; then
      as_owner "$bin/initdb" -D "$dir/data" -U gorivo --auth=trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
        || { cat "$dir/initdb.log" >&2; exit 1; }
    fi
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 $sync -c shared_buffers=256MB" start >/dev/null \
      || { tail -n 20 "$dir/server.log" >&2; exit 1; }
    echo "Host=127.0.0.1;Port=$port;Username=gorivo;Database=postgres;Pooling=true;Maximum Pool Size=100"
    ;;
  stop)
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w -t 60 stop >/dev/null 2>&1 || true
    ;;
  *) echo "postgres.sh: start or stop" >&2; exit 2 ;;
esac
