#!/usr/bin/env bash
# Brings up a throwaway PostgreSQL for the leaderboard server's tests: installs the server from
# Debian's packages when it is missing, runs a dedicated cluster that listens on 127.0.0.1 only,
# and creates a test role and database. Safe to run again: what exists is reused, and the role's
# password is reset on every run, so none is stored anywhere.
#
#   source .ci/postgres.sh   exports VANTIX_TEST_POSTGRES (the Npgsql connection string)
#   bash .ci/postgres.sh     prints the connection string as its last line of stdout
#
# Settings (environment): VANTIX_PG_PORT (default 55432), VANTIX_PG_CLUSTER (vantixci),
# VANTIX_PG_DATABASE / VANTIX_PG_USER (vantix_test), VANTIX_PG_PASSWORD (random when unset).

vantix_pg_setup() (
    set -euo pipefail
    local port="${VANTIX_PG_PORT:-55432}"
    local cluster="${VANTIX_PG_CLUSTER:-vantixci}"
    local database="${VANTIX_PG_DATABASE:-vantix_test}"
    local user="${VANTIX_PG_USER:-vantix_test}"
    local password="${VANTIX_PG_PASSWORD:-}"
    log() { echo "postgres.sh: $*" >&2; }

    if [ "$(id -u)" -ne 0 ]; then
        log "must run as root (it installs packages and manages a cluster)"
        return 1
    fi
    if ! command -v pg_createcluster >/dev/null 2>&1 || ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
        log "installing PostgreSQL from Debian's packages"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq >&2
        apt-get install -y -qq --no-install-recommends postgresql >&2
    fi
    local version
    version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
    [ -n "$version" ] || { log "no PostgreSQL server found under /usr/lib/postgresql"; return 1; }

    if ! pg_lsclusters -h | awk -v v="$version" -v c="$cluster" '$1 == v && $2 == c { found = 1 } END { exit !found }'; then
        log "creating cluster $version/$cluster on port $port"
        pg_createcluster --port "$port" "$version" "$cluster" -- --auth-local=peer --auth-host=scram-sha-256 >&2
    fi
    # Loopback only, whatever the cluster was created with; enough connections for parallel tests.
    # Debian's postgresql.conf reads conf.d last, so these win over the file's own lines.
    local confd="/etc/postgresql/$version/$cluster/conf.d"
    mkdir -p "$confd"
    local wanted changed=0
    wanted="$(printf "listen_addresses = '127.0.0.1'\nport = %s\nmax_connections = 300\n" "$port")"
    if [ "$(cat "$confd/vantix-ci.conf" 2>/dev/null)" != "$wanted" ]; then
        printf '%s\n' "$wanted" > "$confd/vantix-ci.conf"
        changed=1
    fi
    chown -R postgres:postgres "$confd"

    local status
    status="$(pg_lsclusters -h | awk -v v="$version" -v c="$cluster" '$1 == v && $2 == c { print $4 }')"
    if [ "$status" = online ]; then
        # Settings changed above take effect only on a restart.
        if [ "$changed" = 1 ]; then pg_ctlcluster "$version" "$cluster" restart >&2; fi
    else
        pg_ctlcluster "$version" "$cluster" start >&2
    fi

    local i
    for i in $(seq 1 30); do
        if runuser -u postgres -- pg_isready -q -h 127.0.0.1 -p "$port"; then break; fi
        sleep 1
    done
    runuser -u postgres -- pg_isready -q -h 127.0.0.1 -p "$port" || { log "cluster did not come up on 127.0.0.1:$port"; return 1; }

    if [ -z "$password" ]; then
        password="$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')"
    fi
    # Values go in as psql variables, quoted by psql itself (:'name' and :"name").
    runuser -u postgres -- psql -q -X -v ON_ERROR_STOP=1 -p "$port" -d postgres \
        -v user="$user" -v password="$password" -v database="$database" >&2 <<'SQL'
SELECT format('CREATE ROLE %I LOGIN', :'user')
WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = :'user') \gexec
ALTER ROLE :"user" WITH LOGIN PASSWORD :'password';
SELECT format('CREATE DATABASE %I OWNER %I', :'database', :'user')
WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = :'database') \gexec
SQL
    log "PostgreSQL $version cluster $cluster ready on 127.0.0.1:$port, database $database"
    echo "Host=127.0.0.1;Port=$port;Database=$database;Username=$user;Password=$password"
)

if [ "${BASH_SOURCE[0]}" != "$0" ]; then
    # Sourced: export the connection string without printing the password.
    if VANTIX_TEST_POSTGRES="$(vantix_pg_setup)"; then
        export VANTIX_TEST_POSTGRES
        echo "postgres.sh: VANTIX_TEST_POSTGRES exported" >&2
    else
        echo "postgres.sh: PostgreSQL setup failed" >&2
        unset VANTIX_TEST_POSTGRES
        return 1
    fi
else
    vantix_pg_setup
fi
