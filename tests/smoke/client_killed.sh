#!/usr/bin/env bash
# Two real processes on the loopback interface: the client is killed mid-match; the host notices, says so on its
# level canvas and keeps the match waiting until its own quit time. Bounded: about 20 s.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp -d)"
# the match's secret, given to both (a host given none makes one and prints it)
secret="$(python3 -c 'import secrets; print(secrets.token_hex(16))')"
port="${PILLHUNT_SMOKE_PORT:-27041}"
host_pid=""; client_pid=""
trap '[ -n "$client_pid" ] && kill -- "-$client_pid" 2>/dev/null; [ -n "$host_pid" ] && kill "$host_pid" 2>/dev/null; true' EXIT
run() { dotnet run --no-build --project src/Desktop -- --headless "$@"; }

run --host "$port" --secret "$secret" --role granny --quit-after 16 --seed 1 --log "$out/host.log" --dump "$out/host.json" >/dev/null 2>&1 &
host_pid=$!
for _ in $(seq 100); do grep -q "hosting a match" "$out/host.log" 2>/dev/null && break; sleep 0.1; done
# The client in a process group of its own, so killing it kills the game and not only `dotnet run`.
setsid dotnet run --no-build --project src/Desktop -- --headless --join "127.0.0.1:$port" --secret "$secret" --role toddler --quit-after 60 --seed 2 --log "$out/client.log" >/dev/null 2>&1 &
client_pid=$!
for _ in $(seq 150); do grep -q "joined the match as" "$out/client.log" 2>/dev/null && break; sleep 0.1; done
grep -q "joined the match as" "$out/client.log" || { echo "the client never joined"; cat "$out/client.log"; exit 1; }
sleep 1
# The client's machine dies without a goodbye.
kill -KILL -- "-$client_pid" 2>/dev/null || true
wait "$client_pid" 2>/dev/null || true
client_pid=""
set +e
wait "$host_pid"
host_rc=$?
set -e
host_pid=""
[ "$host_rc" -eq 0 ] || { echo "the host exited with $host_rc"; cat "$out/host.log"; exit 1; }
grep -q "The other player left. The match waits for them to join again." "$out/host.log" || { echo "the host never said the client left"; cat "$out/host.log"; exit 1; }

python3 - "$out" <<'PY'
import json, sys
out = sys.argv[1]
d = json.load(open(f"{out}/host.json"))
by_path = {o["path"]: o for o in d["objects"]}
notice = by_path["GameManager/LevelCanvas/ConnectionNotice"]
text = [c for c in notice["components"] if c["type"] == "Text"][0]["text"]
assert notice["active"] and text.startswith("The other player left"), (notice["active"], text)
tags = [o["tag"] for o in d["objects"] if o["name"].startswith("Player ")]
assert tags == ["Granny"], f"the host's players at the end: {tags}"
print("client killed: the host noticed, says so on screen, and kept its match (Granny still in it) until its quit time")
PY
