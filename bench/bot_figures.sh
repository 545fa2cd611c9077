#!/usr/bin/env bash
# The computer Toddler against the AI Granny in Level 1, headless, one run per seed: who won and how long the match
# took (game time), then how often each side won and the median length. Both pairings: the player's screen as the
# Toddler (--bot) and as Granny (--role granny --bot: the same two computer players, Granny's interface and texts);
# then online, two processes over the loopback: the bot Granny hosting, the bot Toddler joining.
#   bench/bot_figures.sh [FIRST_SEED] [LAST_SEED]     (default 1 10; JOBS=3 runs at a time, QUIT=900 s each;
#   PORT=first UDP port of the online runs, one per seed; PAIRINGS="toddler granny online" picks the pairings)
set -euo pipefail
cd "$(dirname "$0")/.."
first=${1:-1}
last=${2:-10}
jobs=${JOBS:-3}
quit=${QUIT:-900}
port=${PORT:-32300}
pairings=${PAIRINGS:-toddler granny online}
export PILLHUNT_LOBBY_DISCOVERY=${PILLHUNT_LOBBY_DISCOVERY:-127.0.0.1:7700-7710}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# a build of its own, so that building the tree again during the runs changes none of them
dotnet build -warnaserror src/Desktop -o "$out/bin" >/dev/null
echo "commit $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src || echo ' with changes')"
pairing() {
key=$1
role=$2
echo "== $3"
if [ "$key" = online ]; then
    seq "$first" "$last" | xargs -P "$jobs" -I{} bash -c 'online "$@"' _ {}
else
    seq "$first" "$last" | xargs -P "$jobs" -I{} sh -c \
        "dotnet '$out/bin/PillHunt.dll' --headless --scene Level1 --bot $role --seed {} --quit-after $quit --log '$out/$key-{}.log' >/dev/null 2>&1 || true"
fi
for s in $(seq "$first" "$last"); do
    line=$(grep -h "Bot: the match ended at" "$out/$key-$s.log" | tail -n 1 || true)
    # online the Toddler's play is in the client's log, the end in the host's
    his="$out/$key-$s.log"
    [ "$key" = online ] && his="$out/online-$s.client.log"
    throws=$(grep -c "Bot threw at" "$his" || true)
    picks=$(grep -c "Bot picked up" "$his" || true)
    punches=$(grep -c "Bot punched" "$his" || true)
    if [ -z "$line" ]; then
        echo "seed $s: no end within $quit s ($picks pick-ups, $throws throws, $punches punches)"
        continue
    fi
    secs=$(echo "$line" | sed 's/.*ended at \([0-9.]*\) s.*/\1/')
    case "$line" in
        *"You didnt kill your wubbo in time"*|*"Granny wins!"*) who=Granny ;;
        *) who=Toddler ;;
    esac
    echo "seed $s: $who won at $secs s ($picks pick-ups, $throws throws, $punches punches)"
done | tee "$out/$key.summary"
echo "---"
awk '/ won at /{n++; w[$3]++; t[n]=$6} END {
    if (n == 0) { print "no match ended"; exit }
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (t[j] < t[i]) { x = t[i]; t[i] = t[j]; t[j] = x }
    m = n % 2 ? t[(n + 1) / 2] : (t[n / 2] + t[n / 2 + 1]) / 2
    printf "Granny won %d, the Toddler won %d, of %d ended matches; median match length %.1f s\n", w["Granny"], w["Toddler"], n, m
}' "$out/$key.summary"
}
# one online match: the host (Granny, seed s) prints the match's secret, the Toddler (seed s + 100) joins with it;
# the host's log has the end
online() {
    s=$1
    p=$((port + s - first))
    dotnet "$out/bin/PillHunt.dll" --headless --host "$p" --role granny --bot --seed "$s" --quit-after "$quit" \
        --log "$out/online-$s.log" >"$out/online-$s.out" 2>/dev/null &
    host=$!
    for _ in $(seq 300); do grep -q "^Match secret: " "$out/online-$s.out" 2>/dev/null && break; sleep 0.1; done
    secret=$(sed -n 's/^Match secret: //p' "$out/online-$s.out" | head -n 1)
    dotnet "$out/bin/PillHunt.dll" --headless --join "127.0.0.1:$p" --secret "$secret" --role toddler --bot \
        --seed $((s + 100)) --quit-after "$quit" --log "$out/online-$s.client.log" >/dev/null 2>&1 || true
    wait "$host" || true
}
export out port first quit
export -f online
for key in $pairings; do
    case $key in
        toddler) pairing toddler "" "the Toddler's screen (--bot)" ;;
        granny) pairing granny "--role granny" "Granny's screen (--role granny --bot)" ;;
        online) pairing online "" "online: the bot Granny hosting, the bot Toddler joining" ;;
    esac
done
