#!/usr/bin/env bash
# Where the interpreter's main loop dispatch lies in a build: the address the runtime gave `Run`,
# the offset of the dispatch block (from the advance to the next instruction to the `jmp` through
# the jump table) and how many 64-byte lines it touches. Arithmetic runs about 2.5x slower when it
# touches two, with the same code; compare builds only when both say the same.
#   bench/Interpreter/dispatch-line.sh [CHECKOUT_DIR] [Workload=Iterations]
set -euo pipefail
dir=$(cd "${1:-.}" && pwd); work=${2:-Arithmetic=4000000}
dotnet build "$dir/bench/Interpreter/Runner" -c Release -nologo -v quiet >/dev/null
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
pin=(); if [[ -n "${CORES:-}" ]]; then pin=(taskset -c "$CORES"); fi
ms=$(cd "$tmp" && DOTNET_PerfMapEnabled=1 DOTNET_PerfMapJitDumpPath="$tmp" DOTNET_JitDisasm="*ScriptInterpreter:Run" \
  DOTNET_JitStdOutFile="$tmp/run.asm" "${pin[@]}" dotnet "$dir/bench/Interpreter/Runner/bin/Release/net10.0/interpreter-bench.dll" \
  --measure-interpreted 3 "Workloads.$work" | awk '{print $3}')
base=$(cat "$tmp"/perf-*.map | grep "ScriptInterpreter::Run(int32)\[Optimized\]" | tail -1 | cut -d' ' -f1)
# The dispatch block: from the group that records the running instruction to the end of the one that
# jumps through the table (the jump whose group reads the next opcode).
asm="$tmp/run.asm"
jump=$(grep -n "jmp      r[a-z0-9]*$" "$asm" | cut -d: -f1 | while read -r l; do
  if sed -n "$((l - 12)),${l}p" "$asm" | grep -q "word  ptr \[r12+0x20\]"; then echo "$l"; fi; done | tail -1)
start=$(sed -n "$((jump - 16)),${jump}p" "$asm" | grep "offset=" | head -1 | sed 's/.*offset=//')
end=$(sed -n "${jump},$((jump + 3))p" "$asm" | grep "offset=" | head -1 | sed 's/.*offset=//')
first=$((base + start)); last=$((base + end - 1))
echo "${work%%=*} ${ms} ms; Run at $base, dispatch at +$start..+$end, 64-byte lines: $((last / 64 - first / 64 + 1))"
