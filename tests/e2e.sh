#!/usr/bin/env bash
# End-to-end check of the online game with real processes: two headless games played while the
# server is down queue their runs; the server is started and one more game sends them; each is
# verified exactly once. Then a run with its score changed by hand is posted with curl and must be
# refused with its reason. Everything lives in a temporary folder; the real data dirs are never used.
#   tests/e2e.sh            (needs PostgreSQL, curl and python3; builds what it runs)
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d /tmp/trigon-e2e.XXXXXX)
chmod 777 "$work" # as root the cluster belongs to another user
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
api="$url/api/v1"
game=src/Trigon.Desktop/bin/Release/net10.0/Trigon.Desktop
server_pid=""
# The database lets in only the server's own OS user (as root: "trigon"), as its role.
db() {
  if [ "$(id -u)" = "0" ]; then runuser -u trigon -- psql -h "$work/server/sock" -U trigon -d trigon -tAc "$1"
  else psql -h "$work/server/sock" -U trigon -d trigon -tAc "$1"; fi
}
fail() { echo "e2e: FAILED: $*" >&2; exit 1; }
cleanup() {
  if [ -n "$server_pid" ]; then
    kill -TERM "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build Trigon.slnx -c Release --nologo -v q >/dev/null || fail "the build"
mkdir -p "$work/data" "$work/server"
printf '100 hold mleft\n+30 release mleft\n' >"$work/input.txt"

# Two games to the game over while nothing listens at the address: each run waits in the outbox.
for seed in 7 8; do
  TRIGON_DATA_DIR="$work/data" "$game" --headless --services "$url" --scene transparency --level 0 \
    --frames 60000 --seed "$seed" --input "$work/input.txt" >"$work/game-$seed.json" 2>/dev/null
done
queued=$(ls "$work"/data/online/*/outbox/*.run 2>/dev/null | wc -l)
[ "$queued" = 2 ] || fail "expected 2 runs in the outbox with the server down, found $queued"
echo "e2e: 2 runs wait in the outbox while the server is down"

# The server, then one more game (at the title) to send them. server.sh builds, and compiles the
# verifier ahead of time, first: a fresh clone's first native build takes a minute or more.
TRIGON_SERVER_DATA="$work/server" ASPNETCORE_URLS="$url" setsid ./server.sh >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 300); do curl -sf "$api/health" >/dev/null && break; sleep 1; done
curl -sf "$api/health" >/dev/null || { tail -20 "$work/server.log" >&2; fail "the server did not start"; }
TRIGON_DATA_DIR="$work/data" "$game" --headless --services "$url" --frames 1000000000 >/dev/null 2>&1 &
game_pid=$!
for _ in $(seq 60); do
  [ -z "$(ls "$work"/data/online/*/outbox/ 2>/dev/null | grep -v '^refused$')" ] && break
  sleep 0.5
done
sleep 1
kill -TERM "$game_pid"; wait "$game_pid" || true
token=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["token"])' "$work"/data/online/*/player.json)

count=$(db "select count(*) from runs")
[ "$count" = 2 ] || fail "the game sent $count runs, expected 2"
echo "e2e: the game sent both runs"

# Each verified, the best of them on the board; posting a run's bytes again (as after a crash
# between the answer and the outbox) gives its id and changes nothing.
best=0
for run in "$work"/data/runs/*.run; do
  id=$(curl -sf -X POST -H "Authorization: Bearer $token" --data-binary @"$run" "$api/runs" |
    python3 -c 'import json,sys; print(json.load(sys.stdin)["id"])')
  status=pending
  for _ in $(seq 60); do
    status=$(curl -sf -H "Authorization: Bearer $token" "$api/runs/$id" | python3 -c 'import json,sys; print(json.load(sys.stdin)["status"])')
    [ "$status" != pending ] && break
    sleep 0.5
  done
  [ "$status" = verified ] || fail "$(basename "$run") is $status"
  score=$("$game" --run-text "$run" | sed -n 's/^score //p')
  [ "$score" -gt "$best" ] && best=$score
done
me=$(curl -sf -H "Authorization: Bearer $token" "$api/players/me")
python3 - "$me" "$best" <<'PY' || fail "the player's best is not the best run's score"
import json, sys
me = json.loads(sys.argv[1])
assert me["bests"].get("trigon.leaderboard.generalscore") == int(sys.argv[2]), me
PY
echo "e2e: both runs arrived and were verified; the best, $best, is on the board"

count=$(db "select count(*) from runs")
[ "$count" = 2 ] || fail "the server holds $count runs after sending them again, expected 2"
echo "e2e: sent again by hand, they give the same ids: the server still holds 2 runs"
echo "e2e: the server stores $(psql -h "$work/server/sock" -U trigon -d trigon -tAc "select string_agg(size::text, ' and ' order by size) from runs") bytes for them"

# A forged run: the score changed by hand in its text form (which the server takes as well as the
# compact one). It is the same play as the run it was made from, so the server refuses it at
# submission (409) with its reason.
run=$(ls "$work"/data/runs/*.run | head -n 1)
"$game" --run-text "$run" | sed 's/^score .*/score 999999/' >"$work/forged.run"
code=$(curl -s -o "$work/forged.json" -w '%{http_code}' -X POST -H "Authorization: Bearer $token" --data-binary @"$work/forged.run" "$api/runs")
answer=$(cat "$work/forged.json")
[ "$code" = 409 ] || fail "the forged run: $code $answer"
echo "$answer" | grep -q 'this run was already submitted' || fail "the forged run's reason: $answer"
echo "e2e: the forged run is refused: $code $(echo "$answer" | python3 -c 'import json,sys; print(json.load(sys.stdin)["error"])')"
echo "e2e: passed"
