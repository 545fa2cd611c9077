#!/bin/sh
# The computer Toddler against the AI Granny in Level 1, headless, one run per seed: who won and how long the match
# took (game time), then how often each side won and the median length. Both pairings: the player's screen as the
# Toddler (--bot) and as Granny (--role granny --bot: the same two computer players, Granny's interface and texts).
#   bench/bot_figures.sh [FIRST_SEED] [LAST_SEED]     (default 1 10; JOBS=3 runs at a time, QUIT=900 s each)
set -eu
cd "$(dirname "$0")/.."
first=${1:-1}
last=${2:-10}
jobs=${JOBS:-3}
quit=${QUIT:-900}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# a build of its own, so that building the tree again during the runs changes none of them
dotnet build -warnaserror src/Desktop -o "$out/bin" >/dev/null
echo "commit $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src || echo ' with changes')"
pairing() {
key=$1
role=$2
echo "== $3"
seq "$first" "$last" | xargs -P "$jobs" -I{} sh -c \
    "dotnet '$out/bin/PillHunt.dll' --headless --scene Level1 --bot $role --seed {} --quit-after $quit --log '$out/$key-{}.log' >/dev/null 2>&1 || true"
for s in $(seq "$first" "$last"); do
    line=$(grep -h "Bot: the match ended at" "$out/$key-$s.log" | tail -n 1 || true)
    throws=$(grep -c "Bot threw at" "$out/$key-$s.log" || true)
    picks=$(grep -c "Bot picked up" "$out/$key-$s.log" || true)
    if [ -z "$line" ]; then
        echo "seed $s: no end within $quit s ($picks pick-ups, $throws throws)"
        continue
    fi
    secs=$(echo "$line" | sed 's/.*ended at \([0-9.]*\) s.*/\1/')
    case "$line" in
        *"You didnt kill your wubbo in time"*|*"Granny wins!"*) who=Granny ;;
        *) who=Toddler ;;
    esac
    echo "seed $s: $who won at $secs s ($picks pick-ups, $throws throws)"
done | tee "$out/$key.summary"
echo "---"
awk '/ won at /{n++; w[$3]++; t[n]=$6} END {
    if (n == 0) { print "no match ended"; exit }
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (t[j] < t[i]) { x = t[i]; t[i] = t[j]; t[j] = x }
    m = n % 2 ? t[(n + 1) / 2] : (t[n / 2] + t[n / 2 + 1]) / 2
    printf "Granny won %d, the Toddler won %d, of %d ended matches; median match length %.1f s\n", w["Granny"], w["Toddler"], n, m
}' "$out/$key.summary"
}
pairing toddler "" "the Toddler's screen (--bot)"
pairing granny "--role granny" "Granny's screen (--role granny --bot)"
