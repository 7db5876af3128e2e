#!/usr/bin/env bash
# Finds a human plan for each level from FIRST to LAST, one level after another on every core, at a low
# priority so the machine stays usable, and keeps each level's solver output in OUT/level-NNN.txt. A
# Release build: the plans it finds replay the same in any build.
# Then: python3 scripts/level-figures.py OUT  (stores the plans and draws the difficulty chart).
#   scripts/solve-levels.sh 11 40 /tmp/plans [BUDGET]
set -euo pipefail
first=$1 last=$2 out=$3 budget=${4:-120}
here=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out"
dotnet build "$here/src/Tumblemoor" -c Release -v q -nologo >/dev/null
for ((level = first; level <= last; level++)); do
  file=$(printf '%s/level-%03d.txt' "$out" "$level")
  nice -n 10 dotnet run -c Release --no-build --project "$here/src/Tumblemoor" -- solve --level "$level" --human --budget "$budget" >"$file" 2>&1 || true
  tail -n 2 "$file" | head -n 1
done
