#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for tests and benchmarks, reachable only through a Unix socket inside its folder
# (no TCP port). `start` makes a new folder under /tmp, initialises and starts the cluster there and prints an Npgsql
# connection string whose Host is that folder; `stop DIR` stops it and removes the folder. `start PID` also leaves a
# watcher that stops the cluster once process PID is gone (a test host can be ended before its exit handlers finish).
# As root the cluster runs as the `postgres` user that Debian's package creates (the server refuses to run as root).
# Only the connection string goes to stdout; warnings go to stderr. It works from any folder: the cluster's user may
# not be allowed into the caller's (a clone under a 0700 home), so everything runs from / with absolute paths.
set -euo pipefail
cmd=${1:?start or stop}
self=$(readlink -f "$0")
cd /
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$bin" ] && command -v pg_ctl >/dev/null 2>&1; then bin=$(dirname "$(readlink -f "$(command -v pg_ctl)")"); fi
[ -n "$bin" ] || { echo "postgresql is not installed (apt-get install postgresql)" >&2; exit 1; }
as_owner() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
case "$cmd" in
  start)
    dir=$(mktemp -d /tmp/vorlane-pg.XXXXXX)
    if [ "$(id -u)" = 0 ]; then chown postgres "$dir"; fi
    as_owner "$bin/initdb" -D "$dir/data" -A trust -U vorlane -E UTF8 --no-sync >"$dir/initdb.log" 2>&1
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses='' -c unix_socket_directories='$dir' -c port=5432 -c fsync=off -c max_connections=300" start >/dev/null
    if [ -n "${2:-}" ]; then
      owner=$2
      setsid bash -c "while kill -0 $owner 2>/dev/null; do sleep 1; done; bash '$self' stop '$dir'" </dev/null >/dev/null 2>&1 &
    fi
    echo "Host=$dir;Port=5432;Username=vorlane;Database=postgres"
    ;;
  stop)
    dir=${2:?folder}
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null || true
    case "$dir" in /tmp/vorlane-pg.*) rm -rf "$dir" ;; esac
    ;;
  *) echo "usage: $0 start|stop DIR" >&2; exit 2 ;;
esac
