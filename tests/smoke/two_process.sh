#!/usr/bin/env bash
# Two real processes on the loopback interface over UDP: one hosts as Granny, one joins as the Toddler.
# Each writes a scene dump when it quits; both dumps must show one character of each role with the same
# network ids, and the local-player flag on a different one in each.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp -d)"
trap 'kill $host_pid 2>/dev/null || true' EXIT
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
run() { dotnet run --no-build --project src/Desktop -- --headless "$@"; }

run --host "$port" --role granny --quit-after 6 --seed 1 --log "$out/host.log" --dump "$out/host.json" >/dev/null 2>&1 &
host_pid=$!
for _ in $(seq 100); do grep -q "hosting a match" "$out/host.log" 2>/dev/null && break; sleep 0.1; done
run --join "127.0.0.1:$port" --role toddler --quit-after 7 --seed 2 --log "$out/client.log" --dump "$out/client.json" >/dev/null 2>&1
wait $host_pid

python3 - "$out" <<'PY'
import json, sys
out = sys.argv[1]
def characters(name):
    d = json.load(open(f"{out}/{name}.json"))
    found = {}
    for o in d["objects"]:
        ids = [c for c in o["components"] if c["type"] == "NetworkIdentity"]
        if ids and o["tag"] in ("Granny", "Toddler"):
            assert o["tag"] not in found, f"{name}: two {o['tag']} characters"
            found[o["tag"]] = ids[0]
    assert set(found) == {"Granny", "Toddler"}, f"{name}: characters {sorted(found)}\n" + open(f"{out}/{name}.log").read()
    return found
host, client = characters("host"), characters("client")
assert host["Granny"]["isLocalPlayer"] and not host["Toddler"]["isLocalPlayer"], host
assert client["Toddler"]["isLocalPlayer"] and not client["Granny"]["isLocalPlayer"], client
for role in ("Granny", "Toddler"):
    assert host[role]["netId"] == client[role]["netId"], (role, host[role], client[role])
print("two processes: both characters on both machines, each its own local player")
PY
