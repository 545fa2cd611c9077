#!/usr/bin/env bash
# Two real processes on the loopback interface over UDP: one hosts Level 1 as Granny, one joins as the Toddler.
# Each writes a scene dump when it quits; both dumps must show one character of each role with the same
# network ids, and the local-player flag on a different one in each.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp -d)"
trap 'kill $host_pid 2>/dev/null || true' EXIT
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
run() { dotnet run --no-build --project src/Desktop -- --headless "$@"; }

# The host makes the match's secret and prints it on its standard output (never into its log); the client joins with it.
run --host "$port" --role granny --quit-after 11 --seed 1 --log "$out/host.log" --dump "$out/host.json" >"$out/host.out" 2>/dev/null &
host_pid=$!
for _ in $(seq 150); do grep -q "^Match secret: " "$out/host.out" 2>/dev/null && break; sleep 0.1; done
secret="$(sed -n 's/^Match secret: //p' "$out/host.out" | head -n 1)"
[ -n "$secret" ] || { echo "the host printed no match secret"; cat "$out/host.log"; exit 1; }
# The two end about together; when the host stops first the client ends at once with code 1 (its host is gone).
set +e
run --join "127.0.0.1:$port" --secret "$secret" --role toddler --quit-after 12 --seed 2 --log "$out/client.log" --dump "$out/client.json" >/dev/null 2>&1
client_rc=$?
set -e
[ "$client_rc" -eq 0 ] || [ "$client_rc" -eq 1 ] || { echo "the client exited with $client_rc"; exit 1; }
wait $host_pid
if grep -qF "$secret" "$out/host.log" "$out/client.log"; then echo "the match secret reached a log"; exit 1; fi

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
    by_path = {o["path"]: o for o in d["objects"]}
    for o in d["objects"]:
        if o["tag"] in ("Granny", "Toddler") and any(c["type"] == "NetworkIdentity" for c in o["components"]):
            assert o["name"].startswith("Player "), f"{name}: a character named {o['name']}"
            assert by_path[o["path"] + "/Canvas"]["active"], f"{name}: {o['name']}'s own interface is hidden"
    timer = [c for c in by_path["GameManager/LevelCanvas/LevelUI/TimerHolder/Timer"]["components"] if c["type"] == "Text"][0]["text"]
    assert timer != "11:00am" and timer.endswith("am"), f"{name}: the clock reads {timer}"
    assert not by_path["GameManager/LevelCanvas/LevelUI/FadeInScreen"]["active"], f"{name}: the black screen is still up"
    return found
host, client = characters("host"), characters("client")
assert host["Granny"]["isLocalPlayer"] and not host["Toddler"]["isLocalPlayer"], host
assert client["Toddler"]["isLocalPlayer"] and not client["Granny"]["isLocalPlayer"], client
for role in ("Granny", "Toddler"):
    assert host[role]["netId"] == client[role]["netId"], (role, host[role], client[role])
print("two processes: Level 1 on both machines, both characters named by the registry, each its own local player, the clock running, the fade done")
PY
