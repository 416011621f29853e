#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the cloud database tests: made under a fresh temporary folder, listening
# only on a unix socket in that folder (mode 700), trust login for its one user. Run as root it runs the server
# as the "postgres" user. Usage:
#   tools/pg_throwaway.sh start   prints the connection string (for BACKROADS_TEST_PG) and the folder
#   tools/pg_throwaway.sh stop DIR
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[ -n "$bin" ] || { echo "no PostgreSQL server found under /usr/lib/postgresql" >&2; exit 1; }
as_owner() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
case "${1:-}" in
  start)
    dir=$(mktemp -d "${TMPDIR:-/tmp}/backroads-pg.XXXXXX")
    chmod 700 "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
    as_owner "$bin/initdb" -D "$dir/data" -U backroads -A trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses='' -c unix_socket_directories='$dir' -c fsync=off" start >/dev/null \
      || { cat "$dir/server.log" >&2; exit 1; }
    echo "Host=$dir;Username=backroads;Database=postgres"
    echo "$dir"
    ;;
  stop)
    dir=${2:?the folder start printed}
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *) echo "usage: $0 start | stop DIR" >&2; exit 2 ;;
esac
