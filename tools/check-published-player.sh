#!/usr/bin/env bash
# Publishes the player (publish.sh) and checks that the published program starts on its own, with no
# .NET SDK or dotnet on its PATH, and boots the sample content headless from its embedded server
# up to the sample game logic's start in the interpreter. Its time server is a loopback port, so the
# check asks nothing of the network.
set -euo pipefail
cd "$(dirname "$0")/.."

player=$(./publish.sh | tail -n 1)
data=$(mktemp -d)
log=$(mktemp)
trap 'rm -rf "$data" "$log"' EXIT
set +e
env -i PATH=/usr/bin:/bin HOME="$data" "$player" --headless --serve-content --content-port 0 --bandwidth 104857600 --time-server 127.0.0.1:9 --data "$data" --quit-after 8 >"$log" 2>&1
status=$?
set -e
if [[ $status -ne 0 ]] || ! grep -q "Loading screen done" "$log" || ! grep -q "Boot finished: the game logic's MainManager.Init has returned" "$log"; then
  echo "published player: FAILED (exit $status), its log:" >&2
  cat "$log" >&2
  exit 1
fi
echo "published player: $player starts without the SDK, boots the sample content and starts its game logic"
