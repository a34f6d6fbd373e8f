# Shared by postgres.sh and postgres-standby.sh (sourced, not run): finds the PostgreSQL server binaries
# (BIN) that hold every program named as an argument, and runs the servers as the non-root user "pg"
# when started as root (DBUSER is the database user either way).
pg_find_bin() {
  BIN=""
  local dir program ok
  for dir in /usr/lib/postgresql/*/bin; do
    ok=1
    for program in "$@"; do [ -x "$dir/$program" ] || ok=0; done
    [ "$ok" = 1 ] && BIN="$dir"
  done
  if [ -z "$BIN" ]; then
    if command -v "$1" >/dev/null; then BIN=$(dirname "$(command -v "$1")"); else
      echo "$(basename "$0"): no PostgreSQL server binaries found (install postgresql)" >&2; exit 1; fi
  fi
}

PGUSER_NAME=pg

as_pg() {
  if [ "$(id -u)" = 0 ]; then su "$PGUSER_NAME" -s /bin/sh -c "$*"; else sh -c "$*"; fi
}

if [ "$(id -u)" = 0 ]; then
  id "$PGUSER_NAME" >/dev/null 2>&1 || useradd -m "$PGUSER_NAME"
  DBUSER=$PGUSER_NAME
else
  DBUSER=$(id -un)
fi
