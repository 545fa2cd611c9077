#!/usr/bin/env bash
# A pick-up between two real processes over UDP on the loopback interface: the Toddler hosts Level 1 and, by keys
# held and mouse movements made in game time, takes the plate lying on the living-room coffee table; Granny joins.
# The mouse turns the shoulder camera toward the table (0.15 degrees a pixel), W walks the Toddler a short way
# toward it, then, with E held, the camera sweeps up and down across the table in small steps to the right, so the
# line through the screen centre crosses the small plate whatever a few centimetres of the walk come to.
# The host's seed 2 furnishes the house with a plate on that table.
# Both scene dumps must show the same item in the Toddler's right hand. PORT (default 27230) picks the UDP port.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp -d)"
# the match's secret, given to both (a host given none makes one and prints it)
secret="$(python3 -c 'import secrets; print(secrets.token_hex(16))')"
port="${PORT:-27230}"
trap 'kill $host_pid 2>/dev/null || true' EXIT
run() { dotnet run --no-build --project src/Desktop -- --headless "$@"; }
# Turn about 21 degrees left to face the table, then from 8 degrees left of it sweep 17 times, 7.5 degrees up or down
# each, a degree to the right each time.
looks=(--look -142,0@2.5-3 --look -53,25@3.9-4)
for i in $(seq 0 16); do
    dy=$(( i % 2 == 0 ? -50 : 50 ))
    from=$(awk "BEGIN { print 4 + $i * 0.15 }"); to=$(awk "BEGIN { print 4 + ($i + 1) * 0.15 }")
    looks+=(--look "7,$dy@$from-$to")
done

run --host "$port" --secret "$secret" --role toddler --quit-after 11 --seed 2 --log "$out/host.log" --dump "$out/host.json" \
    "${looks[@]}" --hold W@3-3.6 --hold E@3-7 >/dev/null 2>&1 &
host_pid=$!
for _ in $(seq 100); do grep -q "hosting a match" "$out/host.log" 2>/dev/null && break; sleep 0.1; done
run --join "127.0.0.1:$port" --secret "$secret" --role granny --quit-after 8 --seed 2 --log "$out/client.log" --dump "$out/client.json" >/dev/null 2>&1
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
