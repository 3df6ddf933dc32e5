#!/usr/bin/env bash
# Starts a throwaway PostgreSQL 15 cluster on 127.0.0.1 at a free port and prints the shell lines
# that export its connection string:  eval "$(scripts/pg-start.sh)"   ...   scripts/pg-stop.sh
#   --durable      keep fsync and synchronous commit on (for benchmarks); tests run faster without.
#   --statements   load pg_stat_statements (the service benchmark's --statements reads it).
set -euo pipefail

BIN=${PG_BIN:-/usr/lib/postgresql/15/bin}
DURABLE=0
STATEMENTS=0
for arg in "$@"; do
    case "$arg" in
        --durable) DURABLE=1 ;;
        --statements) STATEMENTS=1 ;;
        *) echo "pg-start: unknown option $arg" >&2; exit 2 ;;
    esac
done

free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

DIR=$(mktemp -d /tmp/quellmoor-pg.XXXXXX)
# initdb refuses to run as root: run the cluster as the postgres user then.
if [[ $(id -u) -eq 0 ]]; then
    chown postgres "$DIR"
    AS=(runuser -u postgres --)
else
    AS=()
fi

"${AS[@]}" "$BIN/initdb" -D "$DIR/data" -A trust -U postgres >"$DIR/initdb.log" 2>&1 || { cat "$DIR/initdb.log" >&2; exit 1; }

SETTINGS="-c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=256MB"
if [[ $DURABLE -eq 0 ]]; then
    SETTINGS="$SETTINGS -c fsync=off -c synchronous_commit=off -c full_page_writes=off"
fi
if [[ $STATEMENTS -eq 1 ]]; then
    SETTINGS="$SETTINGS -c shared_preload_libraries=pg_stat_statements"
fi

for attempt in 1 2 3 4 5; do
    PORT=$(free_port)
    if "${AS[@]}" "$BIN/pg_ctl" -D "$DIR/data" -w -t 30 -o "-p $PORT -k $DIR $SETTINGS" -l "$DIR/log" start >/dev/null 2>&1; then
        CONN="Host=127.0.0.1;Port=$PORT;Username=postgres"
        echo "export QUELLMOOR_TEST_PG='$CONN'"
        echo "export QUELLMOOR_PG_DIR='$DIR'"
        echo "started PostgreSQL at $CONN (data in $DIR)" >&2
        exit 0
    fi
done
cat "$DIR/log" >&2
exit 1
