#!/usr/bin/env bash
# Starts a throwaway highly available PostgreSQL 15 cluster on 127.0.0.1: one etcd and three nodes
# under Patroni, with synchronous replication (a write is acknowledged once it is on two nodes).
# Prints the shell lines that export its multi-host connection string:
#     eval "$(scripts/ha-start.sh)"   ...   scripts/ha-stop.sh
#   --durable   keep fsync on (for measurements of the disk); tests run faster without it, and a
#               killed process loses nothing that the operating system already holds.
# The folder it prints (QUELLMOOR_HA_DIR) holds nodes.tsv (name, PostgreSQL port, REST port, data
# folder), patroni-NAME.yml for patronictl, and every log.
set -euo pipefail

BIN=${PG_BIN:-/usr/lib/postgresql/15/bin}
DURABLE=0
for arg in "$@"; do
    case "$arg" in
        --durable) DURABLE=1 ;;
        *) echo "ha-start: unknown option $arg" >&2; exit 2 ;;
    esac
done
for tool in patroni etcd python3; do
    command -v "$tool" >/dev/null 2>&1 || { echo "ha-start: $tool is missing; install it with: sudo apt-get install patroni etcd-server etcd-client" >&2; exit 1; }
done
[[ -x "$BIN/postgres" ]] || { echo "ha-start: no PostgreSQL server in $BIN (set PG_BIN)" >&2; exit 1; }

# Eight distinct free ports at once, so no two of them collide.
read -r -a PORTS <<<"$(python3 -c '
import socket
held = [socket.socket() for _ in range(8)]
for s in held: s.bind(("127.0.0.1", 0))
print(" ".join(str(s.getsockname()[1]) for s in held))
for s in held: s.close()')"
ETCD_CLIENT=${PORTS[0]}
ETCD_PEER=${PORTS[1]}

DIR=$(mktemp -d /tmp/quellmoor-ha.XXXXXX)
# initdb refuses to run as root: the cluster runs as the postgres user then.
if [[ $(id -u) -eq 0 ]]; then
    chown postgres "$DIR"
    AS=(runuser -u postgres --)
else
    AS=()
fi

# Whatever went wrong, nothing is left running and the folder goes (its logs are shown first).
started=0
cleanup() {
    if [[ $started -eq 0 ]]; then
        for log in "$DIR"/*.log; do
            [[ -f "$log" ]] && { echo "--- $log" >&2; tail -n 20 "$log" >&2; }
        done
        "$(dirname "$0")/ha-stop.sh" "$DIR" >&2 || true
    fi
}
trap cleanup EXIT

# Runs a program in the background as the cluster's user, its process id in $DIR/NAME.pid.
spawn() {
    local name=$1
    shift
    "${AS[@]}" setsid bash -c 'echo $$ >"$0"; exec "$@"' "$DIR/$name.pid" "$@" >"$DIR/$name.log" 2>&1 </dev/null &
}

spawn etcd etcd --name quellmoor --data-dir "$DIR/etcd" \
    --listen-client-urls "http://127.0.0.1:$ETCD_CLIENT" --advertise-client-urls "http://127.0.0.1:$ETCD_CLIENT" \
    --listen-peer-urls "http://127.0.0.1:$ETCD_PEER" --initial-advertise-peer-urls "http://127.0.0.1:$ETCD_PEER" \
    --initial-cluster "quellmoor=http://127.0.0.1:$ETCD_PEER"
for _ in $(seq 1 100); do
    curl -fs "http://127.0.0.1:$ETCD_CLIENT/health" >/dev/null 2>&1 && break
    sleep 0.2
done
curl -fs "http://127.0.0.1:$ETCD_CLIENT/health" >/dev/null || { echo "ha-start: etcd did not start" >&2; exit 1; }

FSYNC=off
[[ $DURABLE -eq 1 ]] && FSYNC=on
HOSTS=()
: >"$DIR/nodes.tsv"
for i in 1 2 3; do
    name=node$i
    pg=${PORTS[$((i * 2))]}
    rest=${PORTS[$((i * 2 + 1))]}
    HOSTS+=("127.0.0.1:$pg")
    printf '%s\t%s\t%s\t%s\n' "$name" "$pg" "$rest" "$DIR/$name" >>"$DIR/nodes.tsv"
    # ttl, loop_wait and retry_timeout at Patroni's smallest sound values: a lost node is noticed in
    # seconds. primary_start_timeout 0: a crashed primary fails over at once instead of restarting in place.
    cat >"$DIR/patroni-$name.yml" <<EOF
scope: quellmoor
name: $name
restapi:
  listen: 127.0.0.1:$rest
  connect_address: 127.0.0.1:$rest
etcd3:
  hosts: 127.0.0.1:$ETCD_CLIENT
bootstrap:
  dcs:
    ttl: 20
    loop_wait: 1
    retry_timeout: 5
    primary_start_timeout: 0
    maximum_lag_on_failover: 1048576
    synchronous_mode: true
    postgresql:
      use_pg_rewind: true
      parameters:
        max_connections: 400
        shared_buffers: 128MB
        wal_level: replica
        hot_standby: "on"
        wal_log_hints: "on"
        max_wal_senders: 10
        max_replication_slots: 10
        fsync: "$FSYNC"
        synchronous_commit: "on"
  initdb:
    - encoding: UTF8
    - auth: trust
  pg_hba:
    - local all all trust
    - host all all 127.0.0.1/32 trust
    - host replication postgres 127.0.0.1/32 trust
postgresql:
  listen: 127.0.0.1:$pg
  connect_address: 127.0.0.1:$pg
  data_dir: $DIR/$name/data
  bin_dir: $BIN
  pgpass: $DIR/$name/pgpass
  authentication:
    superuser:
      username: postgres
    replication:
      username: postgres
    rewind:
      username: postgres
  parameters:
    unix_socket_directories: $DIR/$name
tags:
  nofailover: false
  noloadbalance: false
EOF
    "${AS[@]}" mkdir -p -m 700 "$DIR/$name"
    spawn "$name" patroni "$DIR/patroni-$name.yml"
done

# Ready once the cluster has a leader and a synchronous standby, and every node streams.
ready() {
    curl -fs "http://127.0.0.1:${PORTS[3]}/cluster" 2>/dev/null | python3 -c '
import json, sys
members = json.load(sys.stdin).get("members", [])
roles = [m.get("role") for m in members]
states = [m.get("state") for m in members]
sys.exit(0 if len(members) == 3 and "leader" in roles and "sync_standby" in roles
         and all(s in ("running", "streaming") for s in states) else 1)' 2>/dev/null
}
for _ in $(seq 1 300); do
    ready && break
    for i in 1 2 3; do
        pid=$(cat "$DIR/node$i.pid" 2>/dev/null || true)
        [[ -n "$pid" ]] && kill -0 "$pid" 2>/dev/null || { echo "ha-start: Patroni of node$i stopped" >&2; exit 1; }
    done
    sleep 0.5
done
ready || { echo "ha-start: no leader with a synchronous standby within 150 s" >&2; exit 1; }

started=1
CONN="Host=$(IFS=,; echo "${HOSTS[*]}");Username=postgres;Target Session Attributes=read-write"
echo "export QUELLMOOR_TEST_HA='$CONN'"
echo "export QUELLMOOR_HA_DIR='$DIR'"
echo "started a PostgreSQL cluster of three nodes at $CONN (files in $DIR)" >&2
