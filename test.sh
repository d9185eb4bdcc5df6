#!/usr/bin/env bash
# Builds the solution with warnings as errors and runs every test project, then prints one
# summary line over all of them.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build MusicShell.slnx -c Release -nologo -v quiet
tools/check-published-player.sh
log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
dotnet test MusicShell.slnx -c Release --no-build -nologo -v quiet 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
awk '
  /(Passed|Failed)! +- Failed:/ {
    gsub(/,/, "");
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") failed += $(i + 1);
      if ($i == "Passed:") passed += $(i + 1);
      if ($i == "Skipped:") skipped += $(i + 1);
    }
  }
  END { printf "tests: %d passed, %d failed, %d skipped\n", passed, failed, skipped }
' "$log"
exit "$status"
