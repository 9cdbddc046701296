#!/usr/bin/env bash
# A consistent dump of the Trigon database while the server runs (pg_dump, custom format, one snapshot):
#   deploy/backup.sh [FILE]       default: $TRIGON_SERVER_DATA/backups/trigon-YYYYMMDD-HHMMSS.dump
# The file is mode 0600. The database is the cluster server.sh and trigon-postgres.service keep in
# $TRIGON_SERVER_DATA (as root: /var/lib/trigon-server, reached as the server's user "trigon"), or the one
# named by TRIGON_DATABASE (a libpq connection string, e.g. "host=/path/sock user=trigon dbname=trigon").
# Restore with deploy/restore.sh. Prints the file's name.
set -euo pipefail
. "$(dirname "$0")/pg-tools.sh"

file=${1:-}
if [ -z "$file" ]; then
  mkdir -p "$data/backups"
  chmod 0700 "$data/backups"
  file="$data/backups/trigon-$(date -u +%Y%m%d-%H%M%S).dump"
fi
tmp="$file.partial"
umask 077
# Written beside its place and moved there whole: a dump cut short never takes a good one's name.
as_db "$bin/pg_dump" --format=custom --no-owner --no-privileges --dbname="$target" >"$tmp"
mv -f "$tmp" "$file"
echo "$file"
