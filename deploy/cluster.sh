#!/usr/bin/env bash
# The PostgreSQL cluster of a Trigon server, safe by default:
#   deploy/cluster.sh start DATA    make the cluster in DATA the first time (or bring one made by an earlier
#                                   server.sh in line), start it unless it runs, then its role and database
#   deploy/cluster.sh stop DATA     stop it (fast: open transactions are rolled back)
#   deploy/cluster.sh prepare DATA  the users, folders and cluster files only (trigon-postgres.service)
#   deploy/cluster.sh roles DATA    the role and database only, on the running cluster
#
# Only local OS users named in pg_ident.conf get in, by peer authentication over a unix socket in a folder
# closed to everyone else; there is no TCP listener. The bootstrap superuser "postgres" belongs to the OS user
# that runs PostgreSQL and is never used by the server, which connects as "trigon": a role that owns the
# database "trigon" and nothing more. As root, PostgreSQL runs as "postgres" and the server as "trigon" (both
# made with useradd --system when missing; TRIGON_PG_USER and TRIGON_SERVER_USER choose others); the socket
# folder is then mode 0710, owned by the PostgreSQL user and the server user's group. Otherwise both run as the
# caller and the socket folder is mode 0700.
#
# DATA holds pgdata/ (the cluster), sock/ (its socket), postgres.log, and server/ (the server user's home, with
# its verifiers' scratch folders in server/verify).
set -euo pipefail

usage() { echo "usage: $0 start|stop|prepare|roles DATA" >&2; exit 2; }
[ $# -eq 2 ] || usage
action=$1
data=$2
say() { echo "cluster.sh: $*" >&2; }

if [ "$(id -u)" = "0" ]; then
  pg_user=${TRIGON_PG_USER:-postgres}
  server_user=${TRIGON_SERVER_USER:-trigon}
  as_pg() { runuser -u "$pg_user" -- "$@"; }
else
  pg_user=$(id -un)
  server_user=$pg_user
  as_pg() { "$@"; }
fi

if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
  bin=$(dirname "$(readlink -f "$(command -v pg_ctl)")")
else
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$bin" ] && [ -x "$bin/initdb" ] || { say "PostgreSQL is not installed (apt-get install postgresql)"; exit 1; }
fi

mkdir -p "$data"
data=$(cd "$data" && pwd)
cluster="$data/pgdata"
sock="$data/sock"
home="$data/server"

# psql as the OS user that runs PostgreSQL, as ROLE, on DATABASE.
sql() { as_pg "$bin/psql" -X -q -v ON_ERROR_STOP=1 -h "$sock" -p 5432 -U "$1" -d "$2" -tAc "$3"; }

ensure_user() { # NAME HOME
  id "$1" >/dev/null 2>&1 && return
  useradd --system --user-group --home-dir "$2" --no-create-home --shell /usr/sbin/nologin "$1"
  say "made the system user $1"
}

mode_of() { stat -c '%a %U:%G' "$1"; }

prepare() {
  if [ "$(id -u)" = "0" ]; then
    ensure_user "$pg_user" /var/lib/postgresql
    ensure_user "$server_user" "$home"
  fi
  local server_group
  server_group=$(id -gn "$server_user")
  mkdir -p "$sock" "$home/verify"
  if [ "$(id -u)" = "0" ]; then
    chown "$pg_user" "$data"
    [ ! -d "$cluster" ] || chown "$pg_user" "$cluster"
    chown "$server_user:$server_group" "$home" "$home/verify"
    touch "$data/postgres.log"
    chown "$pg_user" "$data/postgres.log"
  fi
  chmod 0700 "$home" "$home/verify"
  chmod 0755 "$data"
  [ ! -f "$data/postgres.log" ] || chmod 0600 "$data/postgres.log"

  local fresh=""
  if [ ! -f "$cluster/PG_VERSION" ]; then
    fresh=yes
    say "creating a PostgreSQL cluster in $cluster"
    as_pg "$bin/initdb" -D "$cluster" -U postgres --auth-local=peer --auth-host=reject -E UTF8 --no-instructions >/dev/null
    cat >>"$cluster/postgresql.conf" <<CONF
listen_addresses = ''
unix_socket_directories = '$sock'
port = 5432
max_connections = 300
CONF
  fi

  # Every start writes the access rules anew, so a cluster made by an earlier server.sh (trust for anyone who
  # reaches the socket) is brought in line; the change is said once.
  local hba ident
  hba=$(printf '%s\n' "# Written by deploy/cluster.sh at every start: local connections only, by peer authentication," \
    "# each OS user as the roles pg_ident.conf names for it; nothing over TCP." \
    "local   all   all   peer map=trigon")
  ident=$(printf '%s\n' "# OS user      role" "trigon  $pg_user  postgres" "trigon  $pg_user  trigon")
  [ "$server_user" = "$pg_user" ] || ident=$(printf '%s\n%s\n' "$ident" "trigon  $server_user  trigon")
  changed=()
  if [ "$(cat "$cluster/pg_hba.conf")" != "$hba" ]; then
    grep -Eq '^[^#]*\btrust\b' "$cluster/pg_hba.conf" && changed+=("pg_hba.conf rewritten from trust to peer authentication") \
      || changed+=("pg_hba.conf rewritten to peer authentication")
    as_pg sh -c 'cat >"$1"' sh "$cluster/pg_hba.conf" <<<"$hba"
  fi
  if [ "$(cat "$cluster/pg_ident.conf")" != "$ident" ]; then
    as_pg sh -c 'cat >"$1"' sh "$cluster/pg_ident.conf" <<<"$ident"
    changed+=("pg_ident.conf rewritten")
  fi
  local before want
  before=$(mode_of "$sock")
  if [ "$(id -u)" = "0" ]; then
    chown "$pg_user:$server_group" "$sock"
    chmod 0710 "$sock"
  else
    chmod 0700 "$sock"
  fi
  want=$(mode_of "$sock")
  [ "$before" = "$want" ] || changed+=("socket folder $sock from mode ${before% *} (${before#* }) to ${want% *} (${want#* })")
  [ -z "$fresh" ] || changed=() # a new cluster has nothing to bring in line
}

start() {
  prepare
  if as_pg "$bin/pg_ctl" -D "$cluster" status >/dev/null 2>&1; then
    if [ ${#changed[@]} -gt 0 ]; then
      as_pg "$bin/pg_ctl" -D "$cluster" reload >/dev/null
      changed+=("the running cluster reloaded")
    fi
    say "the cluster in $cluster is already running; sharing it"
    echo shared
  else
    as_pg "$bin/pg_ctl" -D "$cluster" -l "$data/postgres.log" -w -t 60 start >/dev/null
    echo started
  fi
  [ ${#changed[@]} -eq 0 ] || say "brought the cluster in line: $(IFS=';'; echo "${changed[*]}" | sed 's/;/; /g')"
  roles
}

roles() {
  local bootstrap
  bootstrap=$(sql postgres postgres "SELECT rolname FROM pg_roles WHERE oid = 10" 2>/dev/null \
    || sql trigon postgres "SELECT rolname FROM pg_roles WHERE oid = 10")
  if [ "$bootstrap" = trigon ]; then
    # Made by an earlier server.sh: the server's role was the cluster's superuser. The superuser becomes
    # "postgres" (the old one stays, renamed and unable to log in: the bootstrap role cannot be dropped), and
    # "trigon" is made anew below, owning the database and its tables.
    sql trigon postgres "CREATE ROLE postgres SUPERUSER LOGIN" >/dev/null
    sql postgres postgres "ALTER ROLE trigon RENAME TO trigon_bootstrap" >/dev/null
    sql postgres postgres "ALTER ROLE trigon_bootstrap NOLOGIN" >/dev/null
    say "the server's role trigon was the cluster's superuser: that role is now trigon_bootstrap (no login), the superuser is postgres, and trigon is an ordinary role that owns its database"
  fi
  sql postgres postgres "DO \$\$ BEGIN IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'trigon') THEN CREATE ROLE trigon LOGIN; END IF; END \$\$" >/dev/null
  sql postgres postgres "ALTER ROLE trigon LOGIN NOSUPERUSER NOCREATEDB NOCREATEROLE NOREPLICATION NOBYPASSRLS" >/dev/null
  if [ -z "$(sql postgres postgres "SELECT 1 FROM pg_database WHERE datname = 'trigon'")" ]; then
    sql postgres postgres "CREATE DATABASE trigon OWNER trigon" >/dev/null
  else
    sql postgres postgres "ALTER DATABASE trigon OWNER TO trigon" >/dev/null
    sql postgres trigon "DO \$\$ DECLARE r record; BEGIN
      FOR r IN SELECT c.oid::regclass AS name FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace
        WHERE n.nspname = 'public' AND c.relkind IN ('r', 'p', 'v', 'm', 'f') AND c.relowner <> 'trigon'::regrole
      LOOP EXECUTE format('ALTER TABLE %s OWNER TO trigon', r.name); END LOOP; END \$\$" >/dev/null
  fi
}

case "$action" in
  prepare) changed=(); prepare; [ ${#changed[@]} -eq 0 ] || say "brought the cluster in line: ${changed[*]}" ;;
  start) changed=(); start ;;
  roles) roles ;;
  stop) as_pg "$bin/pg_ctl" -D "$cluster" -m fast -w stop >/dev/null ;;
  *) usage ;;
esac
