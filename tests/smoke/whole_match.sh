#!/usr/bin/env bash
# The whole-match tests, which play a match to its end in game time (about half a minute each): Granny left alone
# does her tasks and wins. Run with the tests already built.
set -euo pipefail
cd "$(dirname "$0")/../.."
PILLHUNT_WHOLE_MATCH=1 dotnet test --no-build --filter "Category=WholeMatch"
