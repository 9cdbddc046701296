#!/usr/bin/env bash
# Starts a local Trigon game-services server in the foreground: a PostgreSQL cluster in
# $TRIGON_SERVER_DATA (made with initdb the first time), then the server on $ASPNETCORE_URLS
# (default http://127.0.0.1:5080). Ctrl+C or SIGTERM stops both.
# With ConnectionStrings__Trigon set, that database is used and no cluster is started.
# Arguments are passed to the server (e.g. --Trigon:Workers=4).
set -euo pipefail
cd "$(dirname "$0")"

export ASPNETCORE_URLS=${ASPNETCORE_URLS:-http://127.0.0.1:5080}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "server.sh: building the server and the game (its verifier)..." >&2
for project in src/Trigon.Server src/Trigon.Desktop; do
  if ! log=$(dotnet build "$project" -c Release --nologo 2>&1); then
    echo "$log" >&2
    echo "server.sh: the build of $project failed" >&2
    exit 1
  fi
done
# The verifier proper: the game compiled ahead of time (NativeAOT, as publish.sh builds it for players)
# replays a run several times faster than the build above, which the server falls back to without it.
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="" ;; esac
if [ -n "$rid" ] && { command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1; }; then
  linker=()
  command -v clang >/dev/null 2>&1 || linker=(-p:CppCompilerAndLinker=gcc)
  echo "server.sh: compiling the verifier ahead of time (src/Trigon.Desktop/bin/Release/aot)..." >&2
  if ! log=$(dotnet publish src/Trigon.Desktop -c Release -r "$rid" -p:TrigonPlayersBuild=aot "${linker[@]}" \
      -o src/Trigon.Desktop/bin/Release/aot --nologo 2>&1); then
    echo "$log" | tail -n 20 >&2
    echo "server.sh: the native build failed; the server verifies with the build above" >&2
  fi
else
  echo "server.sh: no C compiler for the native build (apt-get install clang); the server verifies with the build above" >&2
fi

stop_cluster=""
server_pid=""
cleanup() {
  trap - INT TERM EXIT
  if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then
    kill -TERM "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  if [ -n "$stop_cluster" ]; then
    as_pg "$bin/pg_ctl" -D "$cluster" -m fast -w stop >/dev/null 2>&1 || true
    echo "server.sh: stopped the server and the cluster" >&2
  fi
}
trap cleanup EXIT
trap 'cleanup; exit 130' INT
trap 'cleanup; exit 143' TERM
if [ -z "${ConnectionStrings__Trigon:-}" ]; then
  if [ "$(id -u)" = "0" ]; then
    # PostgreSQL never runs as root: the cluster belongs to the "postgres" user (or "nobody"), and
    # lives where that user can reach it (root's home is closed to others).
    pg_user=postgres
    id "$pg_user" >/dev/null 2>&1 || pg_user=nobody
    data=${TRIGON_SERVER_DATA:-/var/lib/trigon-server}
    as_pg() { runuser -u "$pg_user" -- "$@"; }
  else
    data=${TRIGON_SERVER_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/trigon-server}
    as_pg() { "$@"; }
  fi
  if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
    bin=$(dirname "$(readlink -f "$(command -v pg_ctl)")")
  else
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
    [ -x "$bin/initdb" ] || { echo "server.sh: PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }
  fi
  mkdir -p "$data"
  data=$(cd "$data" && pwd)
  cluster="$data/pgdata"
  sock="$data/sock"
  mkdir -p "$sock"
  [ "$(id -u)" = "0" ] && chown -R "$pg_user" "$data"
  if [ ! -f "$cluster/PG_VERSION" ]; then
    echo "server.sh: creating a PostgreSQL cluster in $cluster" >&2
    as_pg "$bin/initdb" -D "$cluster" -U trigon --auth=trust -E UTF8 --no-instructions >/dev/null
    cat >>"$cluster/postgresql.conf" <<CONF
listen_addresses = ''
unix_socket_directories = '$sock'
port = 5432
max_connections = 300
CONF
  fi
  if as_pg "$bin/pg_ctl" -D "$cluster" status >/dev/null 2>&1; then
    echo "server.sh: the cluster in $cluster is already running; sharing it" >&2
  else
    as_pg "$bin/pg_ctl" -D "$cluster" -l "$data/postgres.log" -w -t 60 start >/dev/null
    stop_cluster=yes
  fi
  if ! "$bin/psql" -h "$sock" -U trigon -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'trigon'" | grep -q 1; then
    "$bin/createdb" -h "$sock" -U trigon trigon
  fi
  export ConnectionStrings__Trigon="Host=$sock;Port=5432;Username=trigon;Database=trigon"
fi


dotnet src/Trigon.Server/bin/Release/net10.0/Trigon.Server.dll "$@" &
server_pid=$!
status=0
wait "$server_pid" || status=$?
server_pid=""
exit "$status"
