#!/usr/bin/env bash
# Two headless processes start in scene 0 and meet in the online lobby over loopback: one makes a public game
# (--bot --lobby create), the other finds it by the lobby search and joins (--bot --lobby join). Both claim a role,
# the creator picks the level, both ready up, and the level loads on both: the creator hosts the match as Granny,
# the other joins it as the Toddler. Each log must show that, with the same match port.
# The search list is PILLHUNT_LOBBY_DISCOVERY (default 127.0.0.1:7700-7710 here: this machine only).
set -euo pipefail
cd "$(dirname "$0")/../.."
export PILLHUNT_LOBBY_DISCOVERY="${PILLHUNT_LOBBY_DISCOVERY:-127.0.0.1:7700-7710}"
out="$(mktemp -d)"
mkdir -p "$out/a" "$out/b"
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done' EXIT
run() { dotnet run --no-build --project src/Desktop -- --headless "$@"; }

# each its own settings folder: its own player name and lobby id
XDG_CONFIG_HOME="$out/a" run --bot --lobby create --seed 1 --quit-after 40 --log "$out/create.log" >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do grep -q "keeping a public lobby" "$out/create.log" 2>/dev/null && break; sleep 0.1; done
XDG_CONFIG_HOME="$out/b" run --bot --lobby join --seed 2 --quit-after 40 --log "$out/join.log" >/dev/null 2>&1 &
pids+=($!)

ok=""
for _ in $(seq 400); do
  if grep -q "joined the match as 'toddler'" "$out/join.log" 2>/dev/null && grep -q "connection 1 joined the match as 'toddler'" "$out/create.log" 2>/dev/null; then ok=1; break; fi
  sleep 0.25
done
if [ -z "$ok" ]; then
  echo "the lobby did not bring the two into one match"; echo "--- create"; cat "$out/create.log"; echo "--- join"; cat "$out/join.log"; exit 1
fi
host_port=$(grep -o "the match starts as Granny, hosting on UDP port [0-9]*" "$out/create.log" | grep -o "[0-9]*$")
join_port=$(grep -o "the match starts as Grandson, joining on UDP port [0-9]*" "$out/join.log" | grep -o "[0-9]*$")
[ -n "$host_port" ] && [ "$host_port" = "$join_port" ] || { echo "match ports differ: '$host_port' '$join_port'"; exit 1; }
grep -q "Loaded scene 3 'OnlineLevel1'" "$out/create.log" && grep -q "Loaded scene 3 'OnlineLevel1'" "$out/join.log" \
  || { echo "the level did not load on both"; exit 1; }
echo "lobby: found, joined, roles claimed, level 1 loaded on both; Granny hosts on port $host_port, the Toddler joined it"
