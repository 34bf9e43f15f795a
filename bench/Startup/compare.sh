#!/usr/bin/env bash
# Compares the windowed start of several commands side by side: one run of each in turn, so a load on the
# machine falls on all of them alike, then the median of each. A run is timed as startup.sh does: from the
# process's start to the game's first frame and to its first playable frame (the game logs both); each command
# has a data folder of its own, whose first run (which makes the save) is left out. Needs a (virtual) screen.
#   bench/Startup/compare.sh [runs] 'command A' 'command B' ...
# e.g. bench/Startup/compare.sh 9 'dotnet /tmp/old/.play/KitchenLoop.dll' 'dotnet .play/KitchenLoop.dll' ./play
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=7
if [[ "${1:-}" =~ ^[0-9]+$ ]]; then runs=$1; shift; fi
[ $# -gt 0 ] || { echo "usage: $0 [runs] 'command' ['command' ...]" >&2; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "DISPLAY is not set: start Xvfb (Xvfb :120 -screen 0 1280x720x24 &) and export DISPLAY=:120" >&2; exit 2; }
cmds=("$@")
root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT

# One start of command $1 on data folder $2; prints "first playable" or "? ?" when the game did not get there.
one() {
  local data=$2 pid
  rm -f "$data/kitchenloop.log"
  # shellcheck disable=SC2086
  $1 --data-dir "$data" >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 1 300); do
    grep -q "first playable frame" "$data/kitchenloop.log" 2>/dev/null && break
    sleep 0.05
  done
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  local first playable
  first=$(sed -n -E 's/.*first frame drawn after ([0-9.]+) s.*/\1/p' "$data/kitchenloop.log" | head -n1)
  playable=$(sed -n -E 's/.*first playable frame \([0-9]+\) after ([0-9.]+) s.*/\1/p' "$data/kitchenloop.log" | head -n1)
  echo "${first:-?} ${playable:-?}"
}

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "?"; else if (NR % 2) print v[(NR + 1) / 2]; else printf "%.3f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

for i in "${!cmds[@]}"; do mkdir -p "$root/$i"; one "${cmds[$i]}" "$root/$i" >/dev/null; done
for r in $(seq 1 "$runs"); do
  for i in "${!cmds[@]}"; do
    read -r first playable < <(one "${cmds[$i]}" "$root/$i")
    printf 'run %d, %s: first frame %s s, first playable frame %s s\n' "$r" "${cmds[$i]}" "$first" "$playable"
    [ "$first" != "?" ] && echo "$first" >> "$root/$i.first"
    [ "$playable" != "?" ] && echo "$playable" >> "$root/$i.playable"
  done
done
echo "medians of $runs runs (load average: $(cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo '?')):"
for i in "${!cmds[@]}"; do
  printf '  %-60s first frame %s s, first playable frame %s s\n' "${cmds[$i]}" \
    "$(median < "$root/$i.first" 2>/dev/null || echo '?')" "$(median < "$root/$i.playable" 2>/dev/null || echo '?')"
done
