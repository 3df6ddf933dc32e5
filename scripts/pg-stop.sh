#!/usr/bin/env bash
# Stops the cluster that pg-start.sh started and removes its files:  scripts/pg-stop.sh [DIR]
set -euo pipefail

BIN=${PG_BIN:-/usr/lib/postgresql/15/bin}
DIR=${1:-${QUELLMOOR_PG_DIR:-}}
if [[ -z "$DIR" || ! -d "$DIR/data" ]]; then
    echo "pg-stop: no cluster directory given (argument or QUELLMOOR_PG_DIR)" >&2
    exit 1
fi
if [[ $(id -u) -eq 0 ]]; then
    runuser -u postgres -- "$BIN/pg_ctl" -D "$DIR/data" -m fast stop >/dev/null
else
    "$BIN/pg_ctl" -D "$DIR/data" -m fast stop >/dev/null
fi
rm -rf "$DIR"
