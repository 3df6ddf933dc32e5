#!/usr/bin/env bash
# Runs every test: engine, game, service on SQLite and PostgreSQL, the real window under Xvfb and the
# release archives.
# Sets up what it needs: Xvfb, Wine, Patroni and etcd (installed when running as root), a throwaway
# PostgreSQL server and a throwaway cluster of three under Patroni for the failover tests.
set -euo pipefail
cd "$(dirname "$0")/.."

# Xvfb and Mesa for the window tests, xdotool for the one that types into the window, xprop to read the window's icon.
if ! command -v xvfb-run >/dev/null 2>&1 || ! command -v xdotool >/dev/null 2>&1 || ! command -v xprop >/dev/null 2>&1; then
    if [[ $(id -u) -eq 0 ]]; then
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth xdotool x11-utils libgl1-mesa-dri libglx-mesa0 >/dev/null
    else
        echo "test.sh: xvfb-run, xdotool or xprop is missing; install them with: sudo apt-get install xvfb xauth xdotool x11-utils" >&2
        exit 1
    fi
fi

# Wine for the test that plays the Windows archive (64-bit only: the game is x64, so no i386 multiarch).
if [[ ! -x /usr/lib/wine/wine64 ]] && ! command -v wine64 >/dev/null 2>&1; then
    if [[ $(id -u) -eq 0 ]]; then
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wine wine64 >/dev/null
    else
        echo "test.sh: wine64 is missing, so the Windows archive's test is skipped; install it with: sudo apt-get install wine wine64" >&2
    fi
fi

# Patroni and etcd for the cluster the failover tests run on.
if ! command -v patroni >/dev/null 2>&1 || ! command -v etcd >/dev/null 2>&1 || ! command -v etcdctl >/dev/null 2>&1; then
    if [[ $(id -u) -eq 0 ]]; then
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq patroni etcd-server etcd-client >/dev/null
    else
        echo "test.sh: patroni or etcd is missing; install them with: sudo apt-get install patroni etcd-server etcd-client" >&2
        exit 1
    fi
fi

stops=()
trap 'for s in "${stops[@]}"; do eval "$s" || true; done' EXIT
if [[ -z "${QUELLMOOR_TEST_PG:-}" ]]; then
    # eval of an empty text succeeds, so a failed start has to be caught here.
    pg_env=$(scripts/pg-start.sh) || { echo "test.sh: could not start PostgreSQL (set PG_BIN, or QUELLMOOR_TEST_PG for a running server)" >&2; exit 1; }
    eval "$pg_env"
    stops+=('scripts/pg-stop.sh "$QUELLMOOR_PG_DIR"')
fi
if [[ -z "${QUELLMOOR_TEST_HA:-}" ]]; then
    ha_env=$(scripts/ha-start.sh) || { echo "test.sh: could not start the PostgreSQL cluster under Patroni (see the log above)" >&2; exit 1; }
    eval "$ha_env"
    stops+=('scripts/ha-stop.sh "$QUELLMOOR_HA_DIR"')
fi

# The player's archives for every platform (a few minutes): the window suite unpacks the Linux one and
# runs it, and looks into the others.
scripts/release.sh "$(dotnet msbuild src/Quellmoor/Quellmoor.csproj -nologo -getProperty:Version)"

dotnet build -c Release -nologo -clp:ErrorsOnly

LOG=$(mktemp)
status=0
xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet test Quellmoor.sln -c Release --no-build -nologo 2>&1 | tee "$LOG" || status=$?

# One closing line for the whole run, summed over the test projects.
awk '/^(Passed|Failed)!/ {
        for (i = 1; i <= NF; i++) {
            if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
        }
    }
    END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$LOG"
rm -f "$LOG"
exit $status
