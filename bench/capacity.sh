#!/usr/bin/env bash
# How many rooms one duel server holds, beside the limit of a plain forwarder, in one run: each is
# pinned to the same core in turn and driven by the light bots of DuelBench (--light --capacity) until
# relay p99 passes 5 ms or anything is lost. The two take turns for --rounds rounds (a quiet moment
# or a busy one of the machine falls on both), and the medians and the spread are printed. With
# --cluster also three clustered nodes (each on a core of its own, Redis beside them) against one.
# Runs in a network namespace of its own (root).
# The bench's cores must not include the server's (with --cluster: N, N+1 and N+2).
# The bots poll without sleeping while they stream (DuelBench --spin; --no-spin lets them sleep): a
# bot asleep must be woken by every datagram the server sends it, which the kernel charges to the
# server's send, and its own wake-up adds to the latency measured.
#   bench/capacity.sh [--core N] [--bench-cores A-B] [--seconds S] [--rounds R] [--no-spin] [--cluster] [-- more DuelBench options]
set -euo pipefail
cd "$(dirname "$0")/.."
core=3; bench_cores=6-8; seconds=4; rounds=3; spin=1; cluster=0; extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --core) core=$2; shift 2 ;;
    --bench-cores) bench_cores=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --no-spin) spin=0; shift ;;
    --cluster) cluster=1; shift ;;
    --) shift; extra=("$@"); break ;;
    *) echo "usage: bench/capacity.sh [--core N] [--bench-cores A-B] [--seconds S] [--rounds R] [--no-spin] [--cluster] [-- DuelBench options]" >&2; exit 2 ;;
  esac
done
if [ "${CAPACITY_INSIDE:-}" != 1 ]; then
  dotnet build -c Release -v q -nologo src/Archery.Server >/dev/null
  dotnet build -c Release -v q -nologo bench/Archery.DuelBench >/dev/null
  exec env CAPACITY_INSIDE=1 unshare -n -- "$0" --core "$core" --bench-cores "$bench_cores" --seconds "$seconds" --rounds "$rounds" $([ $spin = 0 ] && echo --no-spin) $([ $cluster = 1 ] && echo --cluster) -- "${extra[@]}"
fi
ip link set lo up
server=src/Archery.Server/bin/Release/net10.0/Archery.Server.dll
bench=bench/Archery.DuelBench/bin/Release/net10.0/Archery.DuelBench.dll
work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"' EXIT
ready() { for _ in $(seq 150); do grep -q "ready" "$1" && return 0; sleep 0.2; done; echo "no ready line in $1" >&2; cat "$1" >&2; exit 1; }
# Whether the DuelBench options passed through name this one.
given() { case " ${extra[*]} " in *" $1 "*) return 0 ;; esac; return 1; }
defaults=()
# A light-bot thread for each of the bench's cores, so the bots keep up with three nodes too.
given --threads || defaults+=(--threads "$(taskset -c "$bench_cores" nproc)")
# Steps of a fifth, then two halvings of the last gap (DuelBench --refine 2, fresh bots each), so the
# figure lands within about 5 % instead of on a grid where one step moves the ratio by a fifth.
given --factor || defaults+=(--factor 1.2)
given --start-rooms || defaults+=(--start-rooms 150)
[ $spin = 0 ] || defaults+=(--spin)
run_bench() { taskset -c "$bench_cores" dotnet "$bench" --light --capacity --seconds "$seconds" "${defaults[@]}" "$@" "${extra[@]}"; }

rooms_of() { awk '$1=="capacity_rooms"{print $2}' "$1"; }
# The median of the numbers given.
median() { printf '%s\n' "$@" | sort -n | awk '{v[NR]=$1} END { print (NR % 2 ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2) }'; }
fws=(); ss=()
for r in $(seq "$rounds"); do
  echo "== round $r: plain forwarder on core $core"
  taskset -c "$core" dotnet "$bench" --forwarder --port 47900 >"$work/fw" 2>&1 & fw=$!; pids+=($fw)
  ready "$work/fw"
  run_bench --raw --server 127.0.0.1:47900 --server-pid "$fw" | tee "$work/fw.out"
  kill -TERM "$fw"; wait "$fw" || true
  fws+=("$(rooms_of "$work/fw.out")")

  echo "== round $r: duel server on core $core"
  rm -rf "$work/data1"
  taskset -c "$core" dotnet "$server" --bind 127.0.0.1 --port 47800 --http-port 47801 --sockets 1 --data-dir "$work/data1" >"$work/s1" 2>"$work/s1.err" & s1=$!; pids+=($s1)
  ready "$work/s1"
  run_bench --server 127.0.0.1:47800 --server-pid "$s1" | tee "$work/s1.out"
  kill -TERM "$s1"; wait "$s1" || true
  ss+=("$(rooms_of "$work/s1.out")")
  echo "round $r: forwarder ${fws[-1]} rooms, server ${ss[-1]} rooms"
done

f=$(median "${fws[@]}"); s=$(median "${ss[@]}")
echo "forwarder_rooms $f (rounds: ${fws[*]})"
echo "server_rooms $s (rounds: ${ss[*]})"
awk -v s="$s" -v f="$f" 'BEGIN { printf "server_over_forwarder %.2f (goal >= 0.80)\n", (f > 0 ? s / f : 0) }'

if [ $cluster = 1 ]; then
  echo "== three clustered nodes, cores $core, $((core + 1)), $((core + 2))"
  redis-server --port 6390 --bind 127.0.0.1 --save '' --appendonly no --daemonize no >"$work/redis" 2>&1 & pids+=($!)
  sleep 0.5
  nodes=()
  for i in 0 1 2; do
    taskset -c $((core + i)) dotnet "$server" --bind 127.0.0.1 --port $((47800 + 10 * i)) --http-port $((47801 + 10 * i)) --sockets 1 \
      --cluster 127.0.0.1:6390 --cluster-id capacity --silo-port $((11111 + i)) --data-dir "$work/data-c$i" >"$work/c$i" 2>"$work/c$i.err" & pids+=($!)
    nodes+=("127.0.0.1:$((47800 + 10 * i))")
  done
  for i in 0 1 2; do ready "$work/c$i"; done
  run_bench --server "${nodes[0]}" --also "${nodes[1]}" "${nodes[2]}" | tee "$work/c.out"
  c=$(rooms_of "$work/c.out")
  echo "cluster_rooms $c"
  awk -v c="$c" -v s="$s" 'BEGIN { printf "cluster_over_one_node %.2f (goal >= 2.50)\n", (s > 0 ? c / s : 0) }'
fi
