#!/usr/bin/env bash
# Runs every test project and ends with one line "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh || exit 1

results="$(mktemp -d)"
run() {
  dotnet test Lumivex.slnx -c Release --nologo -v quiet --logger "trx" --results-directory "$results" "$@"
}
if [ -z "${DISPLAY:-}" ]; then
  # window tests draw under a virtual display
  xvfb-run -a -s '-screen 0 1920x1080x24' bash -c "$(declare -f run); results='$results'; run $*"
else
  run "$@"
fi
status=$?

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line="$(grep -o '<Counters [^>]*>' "$f" | head -1)"
  p=$(echo "$line" | grep -o 'passed="[0-9]*"' | grep -o '[0-9]*'); p=${p:-0}
  fl=$(echo "$line" | grep -o ' failed="[0-9]*"' | grep -o '[0-9]*'); fl=${fl:-0}
  t=$(echo "$line" | grep -o 'total="[0-9]*"' | grep -o '[0-9]*'); t=${t:-0}
  e=$(echo "$line" | grep -o 'executed="[0-9]*"' | grep -o '[0-9]*'); e=${e:-0}
  passed=$((passed + p)); failed=$((failed + fl)); skipped=$((skipped + t - e))
done
rm -rf "$results"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
exit "$status"
