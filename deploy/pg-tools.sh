# Shared by backup.sh and restore.sh: the PostgreSQL tools, the database ($target) and how to reach it (as_db).
if command -v pg_dump >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
  bin=$(dirname "$(readlink -f "$(command -v pg_ctl)")")
else
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
fi
[ -n "$bin" ] && [ -x "$bin/pg_dump" ] || { echo "$(basename "$0"): PostgreSQL's tools are not installed (apt-get install postgresql-client)" >&2; exit 1; }
if [ "$(id -u)" = "0" ]; then
  data=${TRIGON_SERVER_DATA:-/var/lib/trigon-server}
else
  data=${TRIGON_SERVER_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/trigon-server}
fi
if [ -n "${TRIGON_DATABASE:-}" ]; then
  target=$TRIGON_DATABASE
  as_db() { "$@"; }
else
  target="host=$data/sock port=5432 user=trigon dbname=trigon"
  if [ "$(id -u)" = "0" ]; then
    # Peer authentication lets only the server's user in as its role.
    as_db() { runuser -u "${TRIGON_SERVER_USER:-trigon}" -- "$@"; }
  else
    as_db() { "$@"; }
  fi
fi
