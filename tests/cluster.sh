#!/usr/bin/env bash
# The server as a small cluster on this machine, under load, with processes killed mid-run:
#   a PostgreSQL primary and a streaming standby (pg_basebackup -R), two API processes
#   (Trigon:Role=api, writes to the primary, boards and pages from the standby) and two
#   verifier-only processes (Trigon:Role=verifier, on the primary); real runs recorded by the
#   game are submitted while wrk reads boards; one API process and one verifier are killed with
#   SIGKILL part-way; then the queue is left to drain. Prints one line of JSON:
#     {"acknowledged","verified","rejected","lost","decidedTwice","boardP50Ms","boardP99Ms","replicaLagMs",...}
#   acknowledged: runs answered 202; lost: of those, any not decided after the drain;
#   decidedTwice: runs with more than one verdict; board latencies from wrk on the API process
#   that lives; replicaLagMs: the largest replay lag the primary reported for the standby;
#   walBytesPerRun: the primary's WAL from the load's start to the drain's end, per run.
# Exits 1 when a run is lost or decided twice (or nothing was acknowledged), 2 when the cluster
# could not be set up.
#   tests/cluster.sh            a 60 s load
#   tests/cluster.sh --short    a 20 s load, about a minute in all (CLUSTER_SHORT=1 does the same)
#   --no-build                  use the Release build as it is (CI runs it after the tests built it)
# Needs PostgreSQL, wrk, curl and python3. As root PostgreSQL runs as "nobody" (it refuses root);
# everything lives in a temporary folder, removed at the end (CLUSTER_KEEP=1 keeps it).
set -euo pipefail
cd "$(dirname "$0")/.."
short=${CLUSTER_SHORT:-0}
build=1
for arg in "$@"; do
  case "$arg" in
    --short) short=1 ;;
    --no-build) build=0 ;;
    *) echo "cluster.sh: unknown argument '$arg' (expected --short or --no-build)" >&2; exit 2 ;;
  esac
done
if [ "$short" = 1 ]; then load=20 runs=24 timeout=10 connections=8; else load=60 runs=96 timeout=20 connections=16; fi
kill_at=$((load * 2 / 5))

say() { echo "cluster: [${SECONDS}s] $*" >&2; }
die() { say "$*"; exit 2; }
for tool in wrk curl python3; do command -v "$tool" >/dev/null 2>&1 || die "$tool is missing (apt-get install $tool)"; done
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[ -x "$bin/initdb" ] && [ -x "$bin/pg_basebackup" ] || die "PostgreSQL is not installed (apt-get install postgresql)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
server_dll=src/Trigon.Server/bin/Release/net10.0/Trigon.Server.dll
game=src/Trigon.Desktop/bin/Release/net10.0/Trigon.Desktop
if [ "$build" = 1 ]; then
  say "building the server and the game..."
  log=$(dotnet build Trigon.slnx -c Release --nologo -v q 2>&1) || { echo "$log" >&2; die "the build failed"; }
fi
[ -f "$server_dll" ] && [ -x "$game" ] || die "the server or the game is not built (dotnet build Trigon.slnx -c Release)"

work=$(mktemp -d "${TMPDIR:-/tmp}/trigon-cluster.XXXXXX")
chmod 755 "$work"
pg="$work/pg"
mkdir -p "$pg/sock1" "$pg/sock2" "$work/logs" "$work/runs" "$work/rec"
if [ "$(id -u)" = "0" ]; then
  pg_user=nobody
  chown -R "$pg_user" "$pg"
  as_pg() { runuser -u "$pg_user" -- "$@"; }
else
  as_pg() { "$@"; }
fi
chmod 700 "$pg/sock1" "$pg/sock2"

pids=()
clusters=()
cleanup() {
  trap - EXIT INT TERM
  for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do
    for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  done
  for data in "${clusters[@]}"; do as_pg "$bin/pg_ctl" -D "$data" -m immediate -w stop >/dev/null 2>&1 || true; done
  if [ "${CLUSTER_KEEP:-0}" = 1 ]; then say "kept $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# The primary: its own socket folder (0700, trust within it), no TCP.
say "starting a primary and a standby in $pg"
as_pg "$bin/initdb" -D "$pg/primary" -U trigon --auth=trust -E UTF8 --no-instructions >/dev/null
cat >>"$pg/primary/postgresql.conf" <<CONF
listen_addresses = ''
unix_socket_directories = '$pg/sock1'
port = 5432
max_connections = 200
wal_level = replica
max_wal_senders = 4
CONF
as_pg "$bin/pg_ctl" -D "$pg/primary" -l "$pg/primary.log" -w -t 60 start >/dev/null || die "the primary did not start"
clusters+=("$pg/primary")
"$bin/createdb" -h "$pg/sock1" -p 5432 -U trigon trigon
# The standby: a copy of the primary that streams its WAL (-R writes primary_conninfo).
as_pg "$bin/pg_basebackup" -h "$pg/sock1" -p 5432 -U trigon -D "$pg/standby" -R -X stream -c fast
cat >>"$pg/standby/postgresql.conf" <<CONF
unix_socket_directories = '$pg/sock2'
port = 5433
hot_standby = on
CONF
as_pg "$bin/pg_ctl" -D "$pg/standby" -l "$pg/standby.log" -w -t 60 start >/dev/null || die "the standby did not start"
clusters+=("$pg/standby")
primary="Host=$pg/sock1;Port=5432;Username=trigon;Database=trigon"
standby="Host=$pg/sock2;Port=5433;Username=trigon;Database=trigon"
psql_primary() { "$bin/psql" -h "$pg/sock1" -p 5432 -U trigon -d trigon -XAtq "$@"; }
psql_standby() { "$bin/psql" -h "$pg/sock2" -p 5433 -U trigon -d trigon -XAtq "$@"; }
[ "$(psql_standby -c 'SELECT pg_is_in_recovery()')" = t ] || die "the standby is not in recovery"

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
common=(--Trigon:RateLimitPerAddress=0 --Trigon:RateLimitPerPlayer=0 --Trigon:PlayersPerAddressPerHour=0 --Logging:LogLevel:Default=Warning
  --Logging:LogLevel:Trigon.Server.Verification.VerifierPool=Information)
start_api() { # $1: name, $2: port
  ConnectionStrings__Trigon="$primary" ConnectionStrings__TrigonRead="$standby" \
    dotnet "$server_dll" --urls "http://127.0.0.1:$2" --Trigon:Role=api "${common[@]}" >"$work/logs/$1.log" 2>&1 &
  pids+=($!)
  disown $!
  eval "pid_$1=$!"
}
start_verifier() { # $1: name, $2: metrics port
  ConnectionStrings__Trigon="$primary" \
    dotnet "$server_dll" --Trigon:Role=verifier --Trigon:Workers=2 --Trigon:MetricsUrls="http://127.0.0.1:$2" \
    --Trigon:VerifyTimeoutSeconds="$timeout" --Trigon:LeaseSeconds=$((timeout + 5)) "${common[@]}" >"$work/logs/$1.log" 2>&1 &
  pids+=($!)
  disown $! # killed on purpose: no job report
  eval "pid_$1=$!"
}
wait_health() { # $1: base URL, $2: name
  for _ in $(seq 300); do
    curl -sf "$1/api/v1/health" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  tail -n 20 "$work/logs/$2.log" >&2
  die "$2 did not answer its health route"
}

# The first process migrates the schema (under its advisory lock); the others start meanwhile.
api1=$(free_port) api2=$(free_port) m1=$(free_port) m2=$(free_port)
start_verifier verifier1 "$m1"
start_verifier verifier2 "$m2"
start_api api1 "$api1"
start_api api2 "$api2"

# Real runs: endurance, weaving left and right for 600 frames, one seed each (and so its own play).
# Four pilots: each run is flown from a copy of one of four profiles, so it carries that pilot's id,
# and is sent by that pilot's player (the server ranks a run only for the player of its pilot id).
say "recording $runs runs with the game..."
for _ in $(seq 8); do printf '+40 hold mleft\n+40 release mleft\n+40 hold mright\n+40 release mright\n'; done >"$work/weave.txt"
for p in 0 1 2 3; do
  mkdir -p "$work/prof/$p"
  TRIGON_DATA_DIR="$work/prof/$p" "$game" --headless --frames 1 >/dev/null 2>&1
  [ -f "$work/prof/$p/services.db" ] || die "the game made no profile for pilot $p"
done
seq "$runs" | xargs -P "$(nproc)" -I{} sh -c '
  d="$1/rec/$2"; p=$(($2 % 4)); mkdir -p "$d"; cp "$1/prof/$p/services.db" "$d/"
  TRIGON_DATA_DIR="$d" "$3" --headless --scene transparency --level 9 --frames 600 --seed "$2" --input "$1/weave.txt" >/dev/null 2>&1
  for f in "$d"/runs/*.run; do [ -f "$f" ] && mv "$f" "$1/runs/p$p-$2.run"; done' _ "$work" {} "$game"
recorded=$(find "$work/runs" -name '*.run' | wc -l)
say "recorded $recorded runs"
[ "$recorded" -gt 0 ] || die "the game recorded no run"

for name in api1 api2; do eval "port=\$$name"; wait_health "http://127.0.0.1:$port" "$name"; done
wait_health "http://127.0.0.1:$m1" verifier1
wait_health "http://127.0.0.1:$m2" verifier2
verifier_kind=$(grep -ho 'verifying runs with [^/]*' "$work/logs/verifier1.log" | head -n 1 | sed 's/verifying runs with //; s/ *$//')

field() { sed -n "s/.*\"$1\":\"\([^\"]*\)\".*/\1/p"; } # a string field of a one-line JSON answer
# Players, named, one token for each few runs.
tokens=()
ids=()
for i in $(seq 4); do
  answer=$(curl -sf -X POST "http://127.0.0.1:$api1/api/v1/players") || die "no player made"
  ids+=("$(field id <<<"$answer")")
  tokens+=("$(field token <<<"$answer")")
  curl -sf -X PUT -H "Authorization: Bearer ${tokens[-1]}" -H 'Content-Type: application/json' \
    -d "{\"name\":\"pilot $i\"}" "http://127.0.0.1:$api1/api/v1/players/me/name" >/dev/null || die "no name set"
done

# wrk reads boards from both API processes: tops (cached a second per process) and players' ranks
# with their neighbours (read from the standby each time).
board=trigon.leaderboard.endurancetime
{
  echo 'local paths = {'
  echo "  \"/api/v1/boards/$board?top=100\","
  echo "  \"/api/v1/boards/trigon.leaderboard.generalscore?top=10\","
  for id in "${ids[@]}"; do echo "  \"/api/v1/boards/$board?player=$id&around=5\","; done
  echo '}'
  echo 'local i = 0'
  echo 'request = function() i = i + 1; return wrk.format("GET", paths[(i % #paths) + 1]) end'
} >"$work/boards.lua"
say "load for $load s: wrk on the boards, $recorded runs submitted, api2 and verifier2 killed at $kill_at s"
wal_start=$(psql_primary -c 'SELECT pg_current_wal_lsn()')
wrk -t2 -c"$connections" -d"${load}s" --latency -s "$work/boards.lua" "http://127.0.0.1:$api1" >"$work/wrk1.txt" 2>&1 &
wrk1=$!
wrk -t2 -c"$connections" -d"${load}s" -s "$work/boards.lua" "http://127.0.0.1:$api2" >"$work/wrk2.txt" 2>&1 &
wrk2=$!

# The replay lag the primary sees for its standby, sampled through the load.
(
  end=$((SECONDS + load))
  while [ "$SECONDS" -lt "$end" ]; do
    psql_primary -c "SELECT coalesce(extract(epoch FROM replay_lag) * 1000, 0) FROM pg_stat_replication" 2>/dev/null || true
    sleep 0.5
  done
) >"$work/lag.txt" &
lag=$!

# Submissions, spread over the load: each to one API process, and to the other when that one does
# not answer (as the game's outbox sends again); a 202's id is what was acknowledged.
submit() { # $1: run file, $2: token, $3: port
  curl -s -o "$work/answer" -w '%{http_code}' --max-time 10 -X POST -H "Authorization: Bearer $2" \
    -H 'Content-Type: application/octet-stream' --data-binary "@$1" "http://127.0.0.1:$3/api/v1/runs" 2>/dev/null || true
}
: >"$work/acknowledged"
: >"$work/refused"
send() { # $1: run file (runs/pP-SEED.run: flown by pilot P), $2: its number
  local pilot=${1##*/p}
  local token=${tokens[${pilot%%-*}]} first=$api1 second=$api2 code
  [ $(($2 % 2)) = 1 ] && first=$api2 second=$api1
  [ "$killed" = 1 ] && first=$api1
  code=$(submit "$1" "$token" "$first")
  [ "$code" = 202 ] || code=$(submit "$1" "$token" "$second")
  if [ "$code" = 202 ]; then
    echo "$(field id <"$work/answer")" >>"$work/acknowledged"
  else
    say "a run was not accepted by either API process ($code)"
    # An honest run refused for what it is (4xx, not a dead process's 000 or a 5xx) is a fault of the check or the server.
    case "$code" in 4*) echo "$1 $code" >>"$work/refused" ;; esac
  fi
}
# The kill: a burst of runs first, so that both verifiers hold claims when one of them dies.
kill_two() {
  local i held=0
  for ((i = 0; i < 6 && n < recorded; i++)); do send "${files[$n]}" "$n"; n=$((n + 1)); done
  for _ in $(seq 50); do
    held=$(psql_primary -c 'SELECT count(*) FROM run_queue WHERE lease_owner IS NOT NULL')
    [ "$held" -ge 3 ] && break
    sleep 0.1
  done
  say "kill -9 api2 ($pid_api2) and verifier2 ($pid_verifier2), $held runs claimed"
  kill -KILL "$pid_api2" "$pid_verifier2"
  killed=1 in_flight=$held
}
files=("$work"/runs/*.run)
started=$SECONDS
killed=0 in_flight=0
n=0
while [ "$n" -lt "$recorded" ]; do
  if [ "$killed" = 0 ] && [ $((SECONDS - started)) -ge "$kill_at" ]; then
    kill_two
    continue
  fi
  # Paced so that the runs span the load.
  target=$((n * load * 10 / recorded))
  while [ $(((SECONDS - started) * 10)) -lt "$target" ]; do sleep 0.1; done
  send "${files[$n]}" "$n"
  n=$((n + 1))
done
[ "$killed" = 1 ] || kill_two
wait "$wrk1" "$wrk2" "$lag" 2>/dev/null || true

# The drain: every queued run decided, the killed verifier's claims taken again when their leases end.
say "waiting for the queue to drain ($(psql_primary -c 'SELECT count(*) FROM run_queue') queued)..."
deadline=$((SECONDS + 4 * timeout + 60))
while [ "$(psql_primary -c 'SELECT count(*) FROM run_queue')" != 0 ] && [ "$SECONDS" -lt "$deadline" ]; do sleep 0.5; done
queued=$(psql_primary -c 'SELECT count(*) FROM run_queue')
wal_bytes=$(psql_primary -c "SELECT pg_wal_lsn_diff(pg_current_wal_lsn(), '$wal_start')::bigint")

ids_sql="'{$(sort -u "$work/acknowledged" | paste -sd, -)}'::uuid[]"
acknowledged=$(sort -u "$work/acknowledged" | grep -c . || true)
read -r verified rejected decided_twice < <(psql_primary -F ' ' -c "SELECT
  count(*) FILTER (WHERE status = 'verified' AND id = ANY($ids_sql)),
  count(*) FILTER (WHERE status = 'rejected' AND id = ANY($ids_sql)),
  count(*) FILTER (WHERE verdicts > 1) FROM runs")
lost=$((acknowledged - verified - rejected))
say "drained"

python3 - "$work/wrk1.txt" "$work/lag.txt" <<PY
import json, re, sys
def ms(text):
    m = re.match(r"([0-9.]+)(us|ms|s|m)$", text)
    return round(float(m.group(1)) * {"us": 0.001, "ms": 1, "s": 1000, "m": 60000}[m.group(2)], 2) if m else None
wrk = open(sys.argv[1]).read()
latency = {p: ms(v) for p, v in re.findall(r"^\s+(50|99)%\s+(\S+)\s*$", wrk, re.M)}
requests = re.search(r"^\s*(\d+) requests in", wrk, re.M)
lags = [float(x) for x in open(sys.argv[2]).read().split() if x.strip()]
print(json.dumps({
    "acknowledged": $acknowledged, "verified": $verified, "rejected": $rejected, "lost": $lost,
    "decidedTwice": $decided_twice, "boardP50Ms": latency.get("50"), "boardP99Ms": latency.get("99"),
    "replicaLagMs": round(max(lags), 2) if lags else None, "boardRequests": int(requests.group(1)) if requests else 0,
    "claimedAtKill": $in_flight, "walBytesPerRun": round($wal_bytes / max(1, $acknowledged)), "loadSeconds": $load, "queuedAfterDrain": $queued, "verifier": "$verifier_kind",
}, separators=(",", ":")))
PY
refused=$(wc -l <"$work/refused")
if [ "$lost" -ne 0 ] || [ "$decided_twice" -ne 0 ] || [ "$acknowledged" -eq 0 ] || [ "$refused" -ne 0 ]; then
  say "FAILED: $lost lost, $decided_twice decided twice, $acknowledged acknowledged, $refused honest runs refused (logs: CLUSTER_KEEP=1 keeps $work)"
  exit 1
fi
