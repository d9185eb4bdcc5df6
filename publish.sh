#!/usr/bin/env bash
# Publishes the player as a self-contained, ReadyToRun program that needs no .NET SDK on the machine
# that runs it, with its package and the sample server content beside the binary:
#   ./publish.sh                 -> publish/linux-x64/player
#   RID=win-x64 ./publish.sh     -> publish/win-x64/player.exe
# The last line printed is the published player's path.
set -euo pipefail
cd "$(dirname "$0")"

rid=${RID:-linux-x64}
out="publish/$rid"
rm -rf "$out"
dotnet publish src/Player -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$out" -nologo -v quiet >&2
player="$out/player"
[[ $rid == win-* ]] && player="$out/player.exe"
[[ -f $player && -d $out/package && -d $out/server ]] || { echo "publish: $player with package/ and server/ was not made" >&2; exit 1; }
realpath "$player"
