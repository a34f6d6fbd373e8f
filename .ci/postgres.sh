#!/usr/bin/env bash
# Starts a throw-away PostgreSQL on 127.0.0.1:55432 (as the non-root user "pg"), creates the database
# halvex_test and prints its connection string. Safe to run again: a running server is reused.
set -euo pipefail

PORT=55432
DATA=${HALVEX_PG_DATA:-/tmp/halvex-pg/data}
LOG=${HALVEX_PG_LOG:-/tmp/halvex-pg/server.log}

# shellcheck source=pg-common.sh
. "$(dirname "$0")/pg-common.sh"
pg_find_bin pg_ctl

mkdir -p "$(dirname "$DATA")" "$(dirname "$LOG")"
[ "$(id -u)" = 0 ] && chown "$PGUSER_NAME" "$(dirname "$DATA")" "$(dirname "$LOG")"

if [ ! -f "$DATA/PG_VERSION" ]; then
  as_pg "'$BIN/initdb' -D '$DATA' -A trust -U '$DBUSER' >/dev/null"
fi

if ! as_pg "'$BIN/pg_ctl' -D '$DATA' status" >/dev/null 2>&1; then
  as_pg "'$BIN/pg_ctl' -D '$DATA' -l '$LOG' -w -o \"-h 127.0.0.1 -p $PORT -k /tmp -c max_connections=400 -c fsync=off -c shared_buffers=512MB\" start" >/dev/null
fi

for _ in $(seq 1 50); do
  as_pg "'$BIN/pg_isready' -h 127.0.0.1 -p $PORT" >/dev/null 2>&1 && break
  sleep 0.2
done

if ! as_pg "'$BIN/psql' -h 127.0.0.1 -p $PORT -U '$DBUSER' -d postgres -tAc \"SELECT 1 FROM pg_database WHERE datname='halvex_test'\"" | grep -q 1; then
  as_pg "'$BIN/createdb' -h 127.0.0.1 -p $PORT -U '$DBUSER' halvex_test"
fi

echo "Host=127.0.0.1;Port=$PORT;Username=$DBUSER;Database=halvex_test"
