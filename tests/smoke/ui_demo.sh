#!/usr/bin/env bash
# The interface test screen in the real window: it draws, its labels reach the dump, and a machine without
# a sound card gets at most one line about it.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(mktemp -d)"
dotnet run --no-build --project src/Desktop -- --scene UiDemo --quit-after 2 --screenshot "$out/ui.png" --dump "$out/ui.json" 2> "$out/stderr.txt"
python3 tests/smoke/png_not_blank.py "$out/ui.png"
grep -q '"text": "Clicks: 0"' "$out/ui.json"
lines=$(wc -l < "$out/stderr.txt")
if [ "$lines" -gt 1 ]; then
  echo "ui_demo: expected at most one line on stderr, got $lines:" >&2
  cat "$out/stderr.txt" >&2
  exit 1
fi
echo "ui_demo: ok"
