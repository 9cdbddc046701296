#!/usr/bin/env bash
# Starts a local Trigon game-services server in the foreground: a PostgreSQL cluster in
# $TRIGON_SERVER_DATA (made the first time by deploy/cluster.sh, which also brings one made by an
# earlier server.sh in line), then the server on $ASPNETCORE_URLS (default http://127.0.0.1:5080).
# Ctrl+C or SIGTERM stops both.
# With ConnectionStrings__Trigon set, that database is used and no cluster is started.
# Started as root, the server and its verifiers run as the system user "trigon" ($TRIGON_SERVER_USER),
# PostgreSQL as "postgres"; neither is ever root.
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

if [ "$(id -u)" = "0" ]; then
  data=${TRIGON_SERVER_DATA:-/var/lib/trigon-server}
  server_user=${TRIGON_SERVER_USER:-trigon}
else
  data=${TRIGON_SERVER_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/trigon-server}
  server_user=""
fi
mkdir -p "$data"
data=$(cd "$data" && pwd)

stop_cluster=""
server_pid=""
cleanup() {
  trap - INT TERM EXIT
  if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then
    kill -TERM "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  if [ -n "$stop_cluster" ]; then
    deploy/cluster.sh stop "$data" >/dev/null 2>&1 || true
    echo "server.sh: stopped the server and the cluster" >&2
  fi
}
trap cleanup EXIT
trap 'cleanup; exit 130' INT
trap 'cleanup; exit 143' TERM
if [ -z "${ConnectionStrings__Trigon:-}" ]; then
  state=$(deploy/cluster.sh start "$data")
  [ "$state" = started ] && stop_cluster=yes
  export ConnectionStrings__Trigon="Host=$data/sock;Port=5432;Username=trigon;Database=trigon"
else
  if [ -n "$server_user" ] && ! id "$server_user" >/dev/null 2>&1; then
    useradd --system --user-group --home-dir "$data/server" --no-create-home --shell /usr/sbin/nologin "$server_user"
  fi
  mkdir -p "$data/server/verify"
  [ -z "$server_user" ] || chown "$server_user:$(id -gn "$server_user")" "$data/server" "$data/server/verify"
  chmod 0700 "$data/server" "$data/server/verify"
fi
# The verifiers' scratch folders, in a folder only the server's user can open.
export Trigon__VerifierScratchDirectory=${Trigon__VerifierScratchDirectory:-$data/server/verify}

server=(dotnet src/Trigon.Server/bin/Release/net10.0/Trigon.Server.dll "$@")
if [ -n "$server_user" ]; then
  # setpriv execs the server in place (no process in between for the signals), with the user's own groups
  # and no way back to more privileges.
  server=(setpriv --reuid="$server_user" --regid="$(id -g "$server_user")" --init-groups --no-new-privs --
    env HOME="$data/server" USER="$server_user" LOGNAME="$server_user" "${server[@]}")
fi
"${server[@]}" &
server_pid=$!
status=0
wait "$server_pid" || status=$?
server_pid=""
exit "$status"
