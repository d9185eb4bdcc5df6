#!/usr/bin/env bash
# Builds the player (which lays out the sample content's package/ and server/ beside its binary) and
# runs it headless with its embedded content server, which serves server/ on the loopback port the
# package's http.dat names (8765; PORT=N serves on N for this run), at BANDWIDTH bytes/s per connection
# (default 100 MiB/s, so the downloads take a moment). Extra arguments go to the player, e.g.
#   QUIT_AFTER=20 ./run.sh --locale pt_BR        (DATA=folder keeps the data folder between runs)
set -euo pipefail
cd "$(dirname "$0")"

config=${CONFIG:-Release}
out="src/Player/bin/$config/net10.0"

dotnet build src/Player -c "$config" -nologo -v quiet

# Without DATA the data folder is a fresh temporary one, removed again at the end.
data=${DATA:-}
made=""
if [[ -z $data ]]; then
  data=$(mktemp -d)
  made=$data
fi
trap '[[ -z $made ]] || rm -rf "$made"' EXIT

port=()
[[ -z ${PORT:-} ]] || port=(--content-port "$PORT")
dotnet "$out/player.dll" --headless --serve-content "${port[@]}" --bandwidth "${BANDWIDTH:-104857600}" --data "$data" --quit-after "${QUIT_AFTER:-10}" "$@"
