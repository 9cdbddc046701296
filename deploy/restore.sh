#!/usr/bin/env bash
# Puts a dump made by deploy/backup.sh back into the Trigon database, replacing what is there:
#   deploy/restore.sh FILE
# Stop the server first (systemctl stop trigon-server, or Ctrl+C on server.sh, then start only the cluster:
# deploy/cluster.sh start DATA); start it again afterwards. One transaction: a restore that fails changes nothing.
# The database is chosen as deploy/backup.sh chooses it; the restored tables belong to the role that restores
# them (the server's own, "trigon").
set -euo pipefail
. "$(dirname "$0")/pg-tools.sh"

[ $# -eq 1 ] && [ -f "$1" ] || { echo "usage: $0 FILE (a dump made by deploy/backup.sh)" >&2; exit 2; }
# The server's user reads the file through standard input, whoever owns it.
as_db "$bin/pg_restore" --clean --if-exists --no-owner --no-privileges --single-transaction --exit-on-error \
  --dbname="$target" <"$1"
echo "restore.sh: restored $1" >&2
