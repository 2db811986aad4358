#!/usr/bin/env bash
# Starts a PostgreSQL server on 127.0.0.1 for the back-end tests and prints the connection string.
#
#   eval "$(bash .ci/setup-postgres.sh)"     # exports TILEBRAWL_TEST_PG
#   source .ci/setup-postgres.sh             # the same, in the current shell
#
# Idempotent: installs Debian's postgresql package only when no server binary is found, creates the
# cluster folder only once, starts the server only when it is not answering, and creates the role and
# database only when missing. Runs as root; the server itself runs as the postgres user.
# Progress goes to stderr; stdout carries only the export lines (TILEBRAWL_PG_STARTED=1 when this run started the
# server; .ci/stop-postgres.sh stops it).
set -euo pipefail

PG_PORT="${TILEBRAWL_PG_PORT:-55432}"
PG_DIR="${TILEBRAWL_PG_DIR:-/var/lib/tilebrawl-pg}"
PG_USER="${TILEBRAWL_PG_USER:-tilebrawl}"
PG_PASSWORD="${TILEBRAWL_PG_PASSWORD:-tilebrawl-test}"
PG_DB="${TILEBRAWL_PG_DB:-tilebrawl_test}"

log() { echo "setup-postgres: $*" >&2; }

find_bin() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$dir/postgres" ] && [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then
      echo "$dir"
      return 0
    fi
  done
  return 1
}

if ! PG_BIN="$(find_bin)"; then
  log "installing postgresql"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq postgresql >&2
  PG_BIN="$(find_bin)"
fi

if ! id postgres >/dev/null 2>&1; then
  useradd --system --home-dir "$PG_DIR" --shell /bin/bash postgres
fi

as_pg() { runuser -u postgres -- "$@"; }

if [ ! -s "$PG_DIR/PG_VERSION" ]; then
  log "creating cluster in $PG_DIR"
  mkdir -p "$PG_DIR"
  chown postgres: "$PG_DIR"
  chmod 700 "$PG_DIR"
  as_pg "$PG_BIN/initdb" -D "$PG_DIR" -U postgres --auth-local=peer --auth-host=scram-sha-256 \
    --encoding=UTF8 --locale=C.UTF-8 >&2 || as_pg "$PG_BIN/initdb" -D "$PG_DIR" -U postgres \
    --auth-local=peer --auth-host=scram-sha-256 --encoding=UTF8 >&2
fi

# fsync is off: this server holds throw-away test data only, and the tests should not wait on the disk.
# TILEBRAWL_PG_DURABLE=1 keeps PostgreSQL's durable defaults instead (every commit flushed), for
# benchmarks that compare with SQLite's flushed commits; give it its own TILEBRAWL_PG_DIR and port.
DURABILITY="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
if [ "${TILEBRAWL_PG_DURABLE:-0}" = "1" ]; then
  DURABILITY=""
fi
# The socket folder lives inside the cluster folder so that no system-wide folder is needed.
mkdir -p "$PG_DIR/run"
chown postgres: "$PG_DIR/run"

started=0
if ! "$PG_BIN/pg_isready" -q -h 127.0.0.1 -p "$PG_PORT"; then
  log "starting server on 127.0.0.1:$PG_PORT"
  started=1
  as_pg "$PG_BIN/pg_ctl" -D "$PG_DIR" -l "$PG_DIR/server.log" -w -t 60 start \
    -o "-c listen_addresses=127.0.0.1 -c port=$PG_PORT -c unix_socket_directories=$PG_DIR/run -c max_connections=300 $DURABILITY" >&2
fi

psql_admin() { as_pg "$PG_BIN/psql" -h "$PG_DIR/run" -p "$PG_PORT" -U postgres -v ON_ERROR_STOP=1 -qtA "$@"; }

if [ "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = '$PG_USER'")" != "1" ]; then
  log "creating role $PG_USER"
  psql_admin -c "CREATE ROLE \"$PG_USER\" LOGIN PASSWORD '$PG_PASSWORD'" >&2
fi
if [ "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = '$PG_DB'")" != "1" ]; then
  log "creating database $PG_DB"
  psql_admin -c "CREATE DATABASE \"$PG_DB\" OWNER \"$PG_USER\"" >&2
fi

TILEBRAWL_TEST_PG="Host=127.0.0.1;Port=$PG_PORT;Username=$PG_USER;Password=$PG_PASSWORD;Database=$PG_DB;Maximum Pool Size=200"
export TILEBRAWL_TEST_PG
log "ready"
echo "export TILEBRAWL_TEST_PG='$TILEBRAWL_TEST_PG'"
# Tells the caller that this run started the server, so it can stop it again (.ci/stop-postgres.sh).
if [ "$started" = 1 ]; then
  echo "export TILEBRAWL_PG_STARTED=1"
fi
