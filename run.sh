#!/usr/bin/env bash
# Builds the player (which lays out the sample content's package/ and server/ beside its binary) and
# the content tool, serves server/ with `content serve` on the loopback port the package's http.dat
# names (8765), and runs the player headless against it. Extra arguments go to the player, e.g.
#   QUIT_AFTER=20 ./run.sh --locale pt_BR        (DATA=folder keeps the data folder between runs)
set -euo pipefail
cd "$(dirname "$0")"

config=${CONFIG:-Release}
port=8765
out="src/Player/bin/$config/net10.0"
tool="tools/Content/bin/$config/net10.0/content.dll"

dotnet build src/Player -c "$config" -nologo -v quiet
dotnet build tools/Content -c "$config" -nologo -v quiet

# Without DATA the data folder is a fresh temporary one, removed again at the end.
data=${DATA:-}
made=""
if [[ -z $data ]]; then
  data=$(mktemp -d)
  made=$data
fi
log=$(mktemp)
dotnet "$tool" serve "$out/server" --port "$port" >"$log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; rm -f "$log"; [[ -z $made ]] || rm -rf "$made"' EXIT
for _ in $(seq 100); do
  grep -q "listening on" "$log" && break
  if ! kill -0 "$server" 2>/dev/null; then cat "$log" >&2; exit 1; fi
  sleep 0.1
done
grep -q "listening on" "$log" || { echo "content serve did not start" >&2; cat "$log" >&2; exit 1; }

dotnet "$out/player.dll" --headless --data "$data" --quit-after "${QUIT_AFTER:-10}" "$@"
