#!/usr/bin/env bash
# Starts a private PostgreSQL server on loopback for the back-end tests.
# Run as root on Debian. Installs the server when missing, makes a cluster under
# $FLIPSIDE_PG_DIR (default /tmp/flipside-pg), starts it on 127.0.0.1:$FLIPSIDE_PG_PORT
# (default 55432), makes a test role (allowed to create databases: each test server gets
# its own) and database, and prints the Npgsql connection string as its last line.
# Everything else goes to stderr. Running it again reuses the running server.
set -euo pipefail

port="${FLIPSIDE_PG_PORT:-55432}"
dir="${FLIPSIDE_PG_DIR:-/tmp/flipside-pg}"
role=flipside_test
password=flipside_test
database=flipside_test

export DEBIAN_FRONTEND=noninteractive
if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    apt-get update -q >&2
    apt-get install -y -q --no-install-recommends postgresql >&2
fi
bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"

# The server refuses to run as root.
if ! id postgres >/dev/null 2>&1; then
    useradd --system --user-group --home-dir /var/lib/postgresql --shell /bin/sh postgres
fi
as_postgres() { runuser -u postgres -- "$@"; }

mkdir -p "$dir"
chown postgres: "$dir"
chmod 700 "$dir"
if [ ! -s "$dir/data/PG_VERSION" ]; then
    # Local socket connections trust the postgres user; TCP needs the role's password.
    as_postgres "$bin/initdb" -D "$dir/data" -U postgres --auth-local=trust --auth-host=scram-sha-256 >&2
fi

if ! as_postgres "$bin/pg_ctl" -D "$dir/data" status >/dev/null 2>&1; then
    as_postgres "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c fsync=off" start >&2
fi

psql_admin() { as_postgres "$bin/psql" -h "$dir" -p "$port" -U postgres -v ON_ERROR_STOP=1 -qtA "$@"; }

if [ "$(psql_admin -d postgres -c "SELECT 1 FROM pg_roles WHERE rolname = '$role'")" != "1" ]; then
    psql_admin -d postgres -c "CREATE ROLE $role LOGIN CREATEDB PASSWORD '$password'" >&2
fi
if [ "$(psql_admin -d postgres -c "SELECT 1 FROM pg_database WHERE datname = '$database'")" != "1" ]; then
    psql_admin -d postgres -c "CREATE DATABASE $database OWNER $role" >&2
fi

echo "Host=127.0.0.1;Port=$port;Username=$role;Password=$password;Database=$database"
