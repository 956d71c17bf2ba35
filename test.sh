#!/usr/bin/env bash
# Installs what is missing, builds everything, runs every test under a virtual screen
# and ends with "N passed, M failed".
source "$(dirname "$0")/scripts/common.sh"
cd "$ROOT"
ensure_packages || exit 1
setup_audio

echo "== build"
dotnet build Vorn.slnx -c Release -nologo -v q -clp:NoSummary || { echo "0 passed, 1 failed"; exit 1; }

echo "== format"
format_failed=0
dotnet format whitespace Vorn.slnx --verify-no-changes -v q || { echo "format check failed: run 'dotnet format whitespace Vorn.slnx'"; format_failed=1; }

echo "== tests"
log="$ROOT/.cache/test-output.txt"
mkdir -p "$ROOT/.cache"
rm -rf "$ROOT/.cache/test-results"
xvfb-run -a -s "-screen 0 1280x1400x24" \
  dotnet test Vorn.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" \
    --results-directory "$ROOT/.cache/test-results" --logger trx 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=0; failed=0
# Every test assembly writes a results file; its counters are the totals.
while read -r p f; do passed=$((passed + p)); failed=$((failed + f)); done < <(
  for trx in "$ROOT"/.cache/test-results/*.trx; do
    [[ -e "$trx" ]] || continue
    grep -o '<Counters [^>]*>' "$trx" | sed -E 's/.*passed="([0-9]+)".*failed="([0-9]+)".*/\1 \2/'
  done)
if [[ $status -ne 0 && $failed -eq 0 ]]; then failed=1; echo "test run failed (exit $status) without a failing test: see $log"; fi
failed=$((failed + format_failed))
echo "$passed passed, $failed failed"
[[ $failed -eq 0 ]]
