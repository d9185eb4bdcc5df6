#!/usr/bin/env bash
# Compares our interpreter in two checkouts of this repository, workload by workload: N child
# processes per checkout and workload, alternating, each the median of 3 timed runs after warm-up;
# prints each side's median over the processes and after/before, then the geometric mean of that;
# BEST=1 compares each side's fastest process instead (steadier while other work shares the machine).
# Without workloads named, the game-like set; SET=module, the module-bound set.
#   bench/Interpreter/compare.sh [-n N] BEFORE_DIR AFTER_DIR [Workload...]
# Separate processes matter: the JIT's tiering makes one process faster or slower than the next.
# CORES (default: all) pins the processes with taskset, e.g. CORES=11-14.
set -euo pipefail
n=3
if [[ "${1:-}" == "-n" ]]; then n=$2; shift 2; fi
if [[ $# -lt 2 ]]; then echo "usage: $0 [-n N] BEFORE_DIR AFTER_DIR [Workload...]" >&2; exit 2; fi
before=$(cd "$1" && pwd); after=$(cd "$2" && pwd); shift 2

# Iterations per workload: a quarter of the table's.
declare -A iterations=([Arithmetic]=4000000 [MethodCalls]=3750000 [VirtualCalls]=15000 [InterfaceCalls]=42500
  [FieldsAndArrays]=6750 [StructMath]=22500 [Allocation]=425000 [Strings]=50000 [Lists]=625000
  [Dictionaries]=500000 [Delegates]=1250000 [Iterators]=5000000 [NativeMath]=300000
  [Queens]=2250 [Sieve]=4750 [NBody]=550000 [LinkedLists]=12000 [ConstraintSolver]=4250 [Bounce]=23750
  [TaskScheduler]=14250 [Towers]=4500 [Permute]=1575 [CollisionDetector]=5250 [Mandelbrot]=650 [BinaryTrees]=33750)
workloads=("$@")
if [[ ${#workloads[@]} -eq 0 && "${SET:-game}" == module ]]; then
  workloads=(Queens Sieve NBody LinkedLists ConstraintSolver Bounce TaskScheduler Towers Permute CollisionDetector Mandelbrot BinaryTrees)
elif [[ ${#workloads[@]} -eq 0 ]]; then
  workloads=(Arithmetic MethodCalls VirtualCalls InterfaceCalls FieldsAndArrays StructMath Allocation Strings Lists Dictionaries Delegates Iterators NativeMath)
fi

for dir in "$before" "$after"; do dotnet build "$dir/bench/Interpreter/Runner" -c Release -nologo -v quiet >/dev/null; done
pin=(); if [[ -n "${CORES:-}" ]]; then pin=(taskset -c "$CORES"); fi

measure() { # DIR WORKLOAD -> ms
  "${pin[@]}" dotnet "$1/bench/Interpreter/Runner/bin/Release/net10.0/interpreter-bench.dll" \
    --measure-interpreted 3 "Workloads.$2=${iterations[$2]}" | awk '{print $3}'
}
median() {
  if [[ -n "${BEST:-}" ]]; then printf "%s\n" "$@" | sort -g | head -1
  else printf "%s\n" "$@" | sort -g | awk '{v[NR]=$1} END {print v[int((NR+1)/2)]}'; fi
}

logs=0
printf "%-16s %10s %10s %8s\n" workload "before ms" "after ms" ratio
for w in "${workloads[@]}"; do
  [[ -n "${iterations[$w]:-}" ]] || { echo "unknown workload $w" >&2; exit 2; }
  a=(); b=()
  for ((i = 0; i < n; i++)); do a+=("$(measure "$before" "$w")"); b+=("$(measure "$after" "$w")"); done
  ma=$(median "${a[@]}"); mb=$(median "${b[@]}")
  ratio=$(awk -v x="$ma" -v y="$mb" 'BEGIN {printf "%.3f", y / x}')
  printf "%-16s %10s %10s %8s   (before: %s; after: %s)\n" "$w" "$ma" "$mb" "$ratio" "${a[*]}" "${b[*]}"
  logs=$(awk -v s="$logs" -v r="$ratio" 'BEGIN {print s + log(r)}')
done
awk -v s="$logs" -v c="${#workloads[@]}" 'BEGIN {printf "geometric mean of after/before: %.3f\n", exp(s / c)}'
