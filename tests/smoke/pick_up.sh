#!/usr/bin/env bash
# A pick-up between two real processes over UDP on the loopback interface: the Toddler hosts Level 1 and, by keys
# held in game time (turn left, walk to the living-room coffee table, E), takes the plate lying there; Granny joins.
# The host's seed 2 furnishes the house with a plate on that table.
# Both scene dumps must show the same item in the Toddler's right hand. PORT (default 27230) picks the UDP port.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp -d)"
port="${PORT:-27230}"
trap 'kill $host_pid 2>/dev/null || true' EXIT
run() { dotnet run --no-build --project src/Desktop -- --headless "$@"; }

run --host "$port" --role toddler --quit-after 9 --seed 2 --log "$out/host.log" --dump "$out/host.json" \
    --hold A@3-3.55 --hold W@3.55-5 --hold E@3-6 >/dev/null 2>&1 &
host_pid=$!
for _ in $(seq 100); do grep -q "hosting a match" "$out/host.log" 2>/dev/null && break; sleep 0.1; done
run --join "127.0.0.1:$port" --role granny --quit-after 8 --seed 2 --log "$out/client.log" --dump "$out/client.json" >/dev/null 2>&1
wait $host_pid

python3 - "$out" <<'PY'
import json, sys
out = sys.argv[1]
def held(name):
    d = json.load(open(f"{out}/{name}.json"))
    items = [o["path"] for o in d["objects"] if o["name"].startswith("Item ") and "/hand_R/" in o["path"] + "/"]
    toddler = [o["name"] for o in d["objects"] if o["tag"] == "Toddler" and o["name"].startswith("Player ")]
    assert len(items) == 1, f"{name}: items in a hand: {items}\n" + open(f"{out}/{name}.log").read()[-3000:]
    assert items[0].startswith(toddler[0] + "/"), f"{name}: {items[0]} is not in {toddler[0]}'s hand"
    return items[0].split("/")[-1]
host, client = held("host"), held("client")
assert host == client, (host, client)
print(f"two processes: the Toddler took {host} on the host, and the other machine sees it in his hand")
PY
