#!/usr/bin/env bash
# Stops the cluster that ha-start.sh started and removes its files:  scripts/ha-stop.sh [DIR]
# Only the processes whose ids ha-start.sh wrote down are stopped.
set -euo pipefail

DIR=${1:-${QUELLMOOR_HA_DIR:-}}
if [[ -z "$DIR" || ! -d "$DIR" || ! -f "$DIR/etcd.pid" && ! -f "$DIR/nodes.tsv" ]]; then
    echo "ha-stop: no cluster directory given (argument or QUELLMOOR_HA_DIR)" >&2
    exit 1
fi

# A process id is believed only while its command line still names this folder: a stale one may be another's now.
ours() { [[ -r /proc/$1/cmdline ]] && tr '\0' ' ' </proc/"$1"/cmdline | grep -qF "$DIR"; }

# Patroni stops its PostgreSQL on SIGTERM; the PostgreSQL servers are stopped too in case a Patroni is gone.
pids=()
for file in "$DIR"/node*.pid; do
    [[ -f "$file" ]] && ours "$(cat "$file")" && pids+=("$(cat "$file")")
done
postmasters=()
for file in "$DIR"/node*/data/postmaster.pid; do
    [[ -f "$file" ]] && ours "$(head -n 1 "$file")" && postmasters+=("$(head -n 1 "$file")")
done
for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
for _ in $(seq 1 60); do
    alive=0
    for pid in "${pids[@]}" "${postmasters[@]}"; do kill -0 "$pid" 2>/dev/null && alive=1; done
    [[ $alive -eq 0 ]] && break
    sleep 0.5
done
for pid in "${pids[@]}" "${postmasters[@]}"; do kill -KILL "$pid" 2>/dev/null || true; done

if [[ -f "$DIR/etcd.pid" ]]; then
    etcd=$(cat "$DIR/etcd.pid")
    ours "$etcd" || etcd=
fi
if [[ -n "${etcd:-}" ]]; then
    kill -TERM "$etcd" 2>/dev/null || true
    for _ in $(seq 1 20); do kill -0 "$etcd" 2>/dev/null || break; sleep 0.25; done
    kill -KILL "$etcd" 2>/dev/null || true
fi
rm -rf "$DIR"
