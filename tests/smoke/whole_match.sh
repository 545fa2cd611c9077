#!/usr/bin/env bash
# The whole-match tests, which play a match to its end in game time (some 15 s each): Granny left alone does her
# tasks and wins, in each level. Run with the tests already built; a run that finds none of them fails.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp)"
PILLHUNT_WHOLE_MATCH=1 dotnet test --no-build --filter "Category=WholeMatch" | tee "$out"
grep -Eq "Passed: +[1-9]" "$out" || { echo "no whole-match test ran"; exit 1; }
