#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the store tests, in a temporary folder, listening only on a Unix
# socket in that folder (no TCP port to collide with another run). initdb refuses to run as root, so
# under root the cluster belongs to the unprivileged user "nobody".
#   tools/test-postgres.sh start   prints "DIR CONNECTION-STRING" on stdout
#   tools/test-postgres.sh stop DIR stops the cluster and removes DIR
set -euo pipefail

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$bin" ] || { echo "PostgreSQL is not installed (Debian package postgresql)" >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi
}

case "${1:-}" in
  start)
    dir=$(mktemp -d /tmp/ravo360-pg.XXXXXX)
    [ "$(id -u)" -eq 0 ] && chown nobody "$dir"
    as_owner "$bin/initdb" -D "$dir/data" -U ravo360 --auth=trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w \
      -o "-c listen_addresses='' -k $dir -c fsync=off -c full_page_writes=off" start >/dev/null \
      || { cat "$dir/server.log" >&2; exit 1; }
    echo "$dir Host=$dir;Username=ravo360;Database=postgres"
    ;;
  stop)
    dir=${2:?which folder}
    as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "usage: $0 start | stop DIR" >&2
    exit 2
    ;;
esac
