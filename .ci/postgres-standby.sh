#!/usr/bin/env bash
# A PostgreSQL primary with a synchronous streaming-replication standby, from the Debian packages, as the
# non-root user "pg" (like .ci/postgres.sh). Every commit on the primary returns only once the standby has
# applied it (synchronous_commit = remote_apply), so a promoted standby holds every acknowledged write
# and reads served by the standby see them at once.
#
#   .ci/postgres-standby.sh start     set up (first time) and start both; prints the two connection strings
#   .ci/postgres-standby.sh promote   stop the primary at once (as a crash would) and promote the standby
#   .ci/postgres-standby.sh status    role and replication state of each node
#   .ci/postgres-standby.sh stop      stop both nodes
#   .ci/postgres-standby.sh clean     stop both nodes and remove their data
#
# Settings (environment): HALVEX_STANDBY_ROOT (default /tmp/halvex-standby/pg), HALVEX_STANDBY_PORTS
# (primary and standby, default "55501 55502"), HALVEX_STANDBY_DB (default halvex), HALVEX_STANDBY_FSYNC
# (on|off, default on). Safe to run "start" again: running nodes are reused.
set -euo pipefail

ROOT=${HALVEX_STANDBY_ROOT:-/tmp/halvex-standby/pg}
read -r PRIMARY_PORT STANDBY_PORT <<<"${HALVEX_STANDBY_PORTS:-55501 55502}"
DB=${HALVEX_STANDBY_DB:-halvex}
FSYNC=${HALVEX_STANDBY_FSYNC:-on}
STANDBY_NAME=halvex_standby
PRIMARY_DATA=$ROOT/primary
STANDBY_DATA=$ROOT/standby

# shellcheck source=pg-common.sh
. "$(dirname "$0")/pg-common.sh"
pg_find_bin pg_ctl pg_basebackup

psql_at() { as_pg "'$BIN/psql' -h 127.0.0.1 -p $1 -U '$DBUSER' -d postgres -tAXc \"$2\""; }
running() { as_pg "'$BIN/pg_ctl' -D '$1' status" >/dev/null 2>&1; }
start_node() { # data port
  running "$1" || as_pg "'$BIN/pg_ctl' -D '$1' -l '$1.log' -w -t 60 -o \"-h 127.0.0.1 -p $2 -k /tmp\" start" >/dev/null
}
wait_ready() {
  for _ in $(seq 1 100); do as_pg "'$BIN/pg_isready' -q -h 127.0.0.1 -p $1" && return 0; sleep 0.1; done
  echo "postgres-standby.sh: nothing answers on port $1" >&2; return 1
}

connection_strings() {
  local hosts="127.0.0.1:$PRIMARY_PORT,127.0.0.1:$STANDBY_PORT"
  echo "write: Host=$hosts;Username=$DBUSER;Database=$DB;Target Session Attributes=primary"
  echo "read:  Host=$hosts;Username=$DBUSER;Database=$DB;Target Session Attributes=prefer-standby"
}

set_up_primary() {
  as_pg "'$BIN/initdb' -D '$PRIMARY_DATA' -A trust -U '$DBUSER' >/dev/null"
  # initdb's pg_hba.conf already trusts replication connections from 127.0.0.1 for this user.
  cat >>"$PRIMARY_DATA/postgresql.conf" <<EOF

# Streaming replication to one synchronous standby (written by postgres-standby.sh).
wal_level = replica
max_wal_senders = 10
max_replication_slots = 10
wal_keep_size = 256MB
hot_standby = on
synchronous_commit = remote_apply
max_connections = 400
shared_buffers = 256MB
fsync = $FSYNC
EOF
}

set_up_standby() {
  as_pg "'$BIN/pg_basebackup' -h 127.0.0.1 -p $PRIMARY_PORT -U '$DBUSER' -D '$STANDBY_DATA' -R -X stream -c fast"
  # Named so the primary counts it as its synchronous standby. Once promoted it runs alone: it must not
  # wait for a standby of its own (that would stop every commit), hence no synchronous_standby_names.
  cat >>"$STANDBY_DATA/postgresql.auto.conf" <<EOF
primary_conninfo = 'host=127.0.0.1 port=$PRIMARY_PORT user=$DBUSER application_name=$STANDBY_NAME'
synchronous_standby_names = ''
EOF
}

wait_sync() {
  for _ in $(seq 1 200); do
    [ "$(psql_at "$PRIMARY_PORT" "SELECT sync_state FROM pg_stat_replication WHERE application_name = '$STANDBY_NAME'")" = sync ] && return 0
    sleep 0.1
  done
  echo "postgres-standby.sh: the standby did not become synchronous" >&2; return 1
}

cmd_start() {
  mkdir -p "$ROOT"
  [ "$(id -u)" = 0 ] && chown "$PGUSER_NAME" "$ROOT"
  # Starting the old primary beside a promoted standby would give two primaries that both take writes.
  if [ -f "$STANDBY_DATA/PG_VERSION" ] && [ ! -f "$STANDBY_DATA/standby.signal" ]; then
    echo "postgres-standby.sh: the standby was promoted; the old primary stays down (run clean, then start for a new pair)" >&2; exit 1
  fi
  [ -f "$PRIMARY_DATA/PG_VERSION" ] || set_up_primary
  start_node "$PRIMARY_DATA" "$PRIMARY_PORT"
  wait_ready "$PRIMARY_PORT"
  if ! psql_at "$PRIMARY_PORT" "SELECT 1 FROM pg_database WHERE datname = '$DB'" | grep -q 1; then
    as_pg "'$BIN/createdb' -h 127.0.0.1 -p $PRIMARY_PORT -U '$DBUSER' '$DB'"
  fi
  [ -f "$STANDBY_DATA/PG_VERSION" ] || set_up_standby
  start_node "$STANDBY_DATA" "$STANDBY_PORT"
  wait_ready "$STANDBY_PORT"
  # Only now: with it set and no standby connected, every commit (CREATE DATABASE too) would wait.
  psql_at "$PRIMARY_PORT" "ALTER SYSTEM SET synchronous_standby_names = 'FIRST 1 ($STANDBY_NAME)'" >/dev/null
  psql_at "$PRIMARY_PORT" "SELECT pg_reload_conf()" >/dev/null
  wait_sync
  connection_strings
}

cmd_promote() {
  if running "$PRIMARY_DATA"; then as_pg "'$BIN/pg_ctl' -D '$PRIMARY_DATA' -m immediate -w stop" >/dev/null; fi
  as_pg "'$BIN/pg_ctl' -D '$STANDBY_DATA' -w -t 60 promote" >/dev/null
  echo "promoted: 127.0.0.1:$STANDBY_PORT is the primary now; 127.0.0.1:$PRIMARY_PORT is stopped"
}

cmd_status() {
  for node in "primary $PRIMARY_DATA $PRIMARY_PORT" "standby $STANDBY_DATA $STANDBY_PORT"; do
    read -r name data port <<<"$node"
    if running "$data"; then
      recovery=$(psql_at "$port" "SELECT pg_is_in_recovery()")
      role=$([ "$recovery" = t ] && echo "in recovery (standby)" || echo "accepting writes (primary)")
      echo "$name node 127.0.0.1:$port: running, $role"
      [ "$recovery" = f ] && psql_at "$port" "SELECT '  replica ' || application_name || ': ' || state || ', ' || sync_state FROM pg_stat_replication"
    else
      echo "$name node 127.0.0.1:$port: stopped"
    fi
  done
}

cmd_stop() {
  for data in "$STANDBY_DATA" "$PRIMARY_DATA"; do
    if running "$data"; then as_pg "'$BIN/pg_ctl' -D '$data' -m fast -w stop" >/dev/null; fi
  done
}

case "${1:-start}" in
  start) cmd_start ;;
  promote) cmd_promote ;;
  status) cmd_status ;;
  stop) cmd_stop ;;
  clean) cmd_stop; rm -rf "$PRIMARY_DATA" "$STANDBY_DATA" "$PRIMARY_DATA.log" "$STANDBY_DATA.log"; rmdir "$ROOT" 2>/dev/null || true ;;
  *) echo "usage: $0 start|promote|status|stop|clean" >&2; exit 2 ;;
esac
