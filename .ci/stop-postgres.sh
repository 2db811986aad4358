#!/usr/bin/env bash
# Stops the PostgreSQL server that setup-postgres.sh starts (same folder and settings variables).
# Does nothing when no cluster is there or its server is not running. Progress goes to stderr.
set -euo pipefail

PG_DIR="${TILEBRAWL_PG_DIR:-/var/lib/tilebrawl-pg}"

log() { echo "stop-postgres: $*" >&2; }

PG_BIN=""
for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
  if [ -x "$dir/pg_ctl" ]; then
    PG_BIN="$dir"
    break
  fi
done
if [ -z "$PG_BIN" ] || [ ! -s "$PG_DIR/PG_VERSION" ]; then
  exit 0
fi

if runuser -u postgres -- "$PG_BIN/pg_ctl" -D "$PG_DIR" status >/dev/null 2>&1; then
  log "stopping server in $PG_DIR"
  # fast: roll back open sessions and stop now; the data is throw-away test data.
  runuser -u postgres -- "$PG_BIN/pg_ctl" -D "$PG_DIR" -m fast -w -t 60 stop >&2
fi
