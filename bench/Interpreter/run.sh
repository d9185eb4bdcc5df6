#!/usr/bin/env bash
# Builds the workloads module, the runner and Mono's host (when mcs is installed), then times every
# workload natively, through our interpreter and under Mono, and prints the Markdown table.
# Arguments go to the runner, e.g.
#   bench/Interpreter/run.sh --runs 3 --only Arithmetic,Strings --scale 0.5
# INTERPRETER_PROJECT=path/to/Interpreter.csproj measures another copy of the interpreter.
# Mono (benchmarks only): apt-get install -y mono-runtime mono-devel
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/Runner/bin/Release/net10.0"

build=(dotnet build "$here/Runner" -c Release -nologo -v quiet)
if [[ -n "${INTERPRETER_PROJECT:-}" ]]; then build+=("-p:InterpreterProject=$INTERPRETER_PROJECT"); fi
"${build[@]}"

if command -v mcs >/dev/null; then
  mcs -nologo -optimize+ -out:"$out/MonoHost.exe" "$here/MonoHost/MonoHost.cs"
else
  echo "mcs not found: the Mono columns will say \"not installed\"" >&2
fi

exec dotnet "$out/interpreter-bench.dll" "$@"
