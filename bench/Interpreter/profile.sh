#!/usr/bin/env bash
# Counts the instructions our interpreter's executor runs for each workload, in all, per iteration
# and by kind (the twelve most frequent). Builds the runner with -c Profile, the only build whose
# main loop counts; every other build runs the loop without it.
#   bench/Interpreter/profile.sh [Name[=ITERATIONS]...]    e.g. StructMath Arithmetic=100000
# Without names: every workload at a hundredth of the table's iterations.
# INTERPRETER_PROJECT=path/to/Interpreter.csproj profiles another copy of the interpreter.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
build=(dotnet build "$here/Runner" -c Profile -nologo -v quiet)
if [[ -n "${INTERPRETER_PROJECT:-}" ]]; then build+=("-p:InterpreterProject=$INTERPRETER_PROJECT"); fi
"${build[@]}"
exec dotnet "$here/Runner/bin/Profile/net10.0/interpreter-bench.dll" --profile "$@"
