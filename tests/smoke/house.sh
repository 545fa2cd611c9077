#!/usr/bin/env bash
# The furnished house between two real processes over UDP on the loopback interface: Granny hosts Level 1 and lays
# the house out at random, the Toddler joins. The client's scene dump must hold the same registered items, food and
# doors as the host's, under the same keys and at the same places (within 5 cm), with the doors in their frames.
# PORT (default 27530) picks the UDP port; every run is bounded in time.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp -d)"
# the match's secret, given to both (a host given none makes one and prints it)
secret="$(python3 -c 'import secrets; print(secrets.token_hex(16))')"
port="${PORT:-27530}"
trap 'kill $host_pid 2>/dev/null || true' EXIT
run() { timeout 60 dotnet run --no-build --project src/Desktop -- --headless "$@"; }

run --host "$port" --secret "$secret" --role granny --quit-after 9 --seed 3 --log "$out/host.log" --dump "$out/host.json" >/dev/null 2>&1 &
host_pid=$!
for _ in $(seq 100); do grep -q "hosting a match" "$out/host.log" 2>/dev/null && break; sleep 0.1; done
run --join "127.0.0.1:$port" --secret "$secret" --role toddler --quit-after 7 --seed 4 --log "$out/client.log" --dump "$out/client.json" >/dev/null 2>&1
wait $host_pid

python3 - "$out" <<'PY'
import json, math, sys
out = sys.argv[1]
def registered(name):
    d = json.load(open(f"{out}/{name}.json"))
    found = {}
    for o in d["objects"]:
        types = {c["type"] for c in o["components"]}
        kind, _, number = o["name"].partition(" ")
        if kind in ("Item", "Consumable", "Door") and number.isdigit():
            assert o["name"] not in found, f"{name}: two objects named {o['name']}"
            found[o["name"]] = (o["path"], o["position"], types)
    doors = [k for k in found if k.startswith("Door ")]
    items = [k for k in found if k.startswith("Item ")]
    assert len(doors) > 20 and len(items) > 20, f"{name}: {len(doors)} doors and {len(items)} items\n" + open(f"{out}/{name}.log").read()[-3000:]
    frames = [v for k, v in found.items() if k.startswith("Door ") and "/DoorSpawnLocations/DoorFrame " in v[0]]
    assert len(frames) >= 10, f"{name}: only {len(frames)} doors are in their frames"
    markers = [o["path"] for o in d["objects"] if o["name"] == "Marker" and o["active"] and o["path"].startswith("SpawnManager/")]
    assert not markers, f"{name}: markers showing: {markers[:5]}"
    return found
host, client = registered("host"), registered("client")
assert sorted(host) == sorted(client), (sorted(set(host) ^ set(client)))
far = [(k, host[k][1], client[k][1]) for k in host if math.dist(host[k][1], client[k][1]) > 0.05]
assert not far, f"placed differently: {far[:10]}"
moved = [(k, host[k][0], client[k][0]) for k in host if k.startswith("Door ") and host[k][0] != client[k][0]]
assert not moved, f"doors under other parents: {moved[:5]}"
kinds = {k.split(' ')[0] for k in host}
print(f"two processes: the client's house matches the host's: {len(host)} registered things ({', '.join(sorted(kinds))}) under the same keys at the same places")
PY
