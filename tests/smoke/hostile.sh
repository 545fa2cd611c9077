#!/usr/bin/env bash
# A hostile Toddler against the real game: one process hosts Level 1 as Granny on 127.0.0.1, the test suite's
# hostile client joins it over UDP with the match's secret and sends every forged row (HostileProcessTests). The
# host must refuse each one, once in its log per row at most, and end with Granny, the doors, the items and the
# match as they were. Run with the tests already built. HOSTILE_PORT picks the host's UDP port.
set -euo pipefail
cd "$(dirname "$0")/../.."
export PILLHUNT_LOBBY_DISCOVERY="${PILLHUNT_LOBBY_DISCOVERY:-127.0.0.1:7700-7710}"
port="${HOSTILE_PORT:-30400}"
out="$(mktemp -d)"
trap 'kill $host_pid 2>/dev/null || true' EXIT
run() { dotnet run --no-build --project src/Desktop -- --headless "$@"; }

run --host "$port" --role granny --quit-after 40 --seed 1 --log "$out/host.log" --dump "$out/host.json" >"$out/host.out" 2>/dev/null &
host_pid=$!
for _ in $(seq 150); do grep -q "^Match secret: " "$out/host.out" 2>/dev/null && break; sleep 0.1; done
secret="$(sed -n 's/^Match secret: //p' "$out/host.out" | head -n 1)"
[ -n "$secret" ] || { echo "the host printed no match secret"; cat "$out/host.log"; exit 1; }

set +e
PILLHUNT_HOSTILE_JOIN="127.0.0.1:$port" PILLHUNT_HOSTILE_SECRET="$secret" \
  dotnet test --no-build --filter "FullyQualifiedName~HostileProcessTests" >"$out/hostile.txt" 2>&1
echo "hostile client done after $SECONDS s"
rc=$?
set -e
grep -qE "Passed!.*Passed: +1," "$out/hostile.txt" || { echo "the hostile client did not run through (rc $rc)"; cat "$out/hostile.txt"; exit 1; }
wait $host_pid

python3 - "$out" <<'PY'
import json, re, sys
out = sys.argv[1]
log = open(f"{out}/host.log").read()
refused = re.findall(r"Network: refused (\w+) on", log)
for cmd in ("CmdDealDamage", "CmdGrannyUpdateHealthBar", "CmdDestroyKey", "CmdDoor", "CmdSyncKnockOutTimer",
            "CmdSyncAnimationEffect", "CmdDestroyObject", "CmdPickUpObject", "CmdDropEquippedItem", "CmdThrowItem", "CmdStab", "CmdThrowHit"):
    assert cmd in refused, f"the host never refused {cmd}\n" + log[-4000:]
assert " ERROR " not in log, "the host logged an error\n" + "\n".join(l for l in log.splitlines() if " ERROR " in l)
d = json.load(open(f"{out}/host.json"))
by_path = {o["path"]: o for o in d["objects"]}
def comp(o, t): return next((c for c in o["components"] if c["type"] == t), None)
granny = [o for o in d["objects"] if o["tag"] == "Granny" and comp(o, "HealthScript")]
assert len(granny) == 1, "no Granny on the host"
h = comp(granny[0], "HealthScript")
assert h["health"] == 100 and not h["dead"], f"Granny's health: {h}"
assert not comp(granny[0], "ConsciousScript")["knockedOut"], "Granny was knocked out"
assert not by_path["GameManager/LevelCanvas/LevelUI/EndScreen"]["active"], "the match ended"
doors = [comp(o, "DoorScript") for o in d["objects"] if comp(o, "DoorScript")]
assert sum(1 for x in doors if x["isLocked"]) >= 2, f"the locked doors were opened: {doors}"
toddler = [o for o in d["objects"] if o["tag"] == "Toddler" and comp(o, "ItemManagerScript")]
# the hostile Toddler has left by now; a copy still there holds no key
assert all(comp(t, "ItemManagerScript")["keys"] == 0 for t in toddler), "the Toddler gained keys"
print(f"hostile client: {len(refused)} refusals logged, Granny at 100, no knock-out, the locked doors locked, no end")
PY
