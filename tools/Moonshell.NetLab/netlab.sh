#!/usr/bin/env bash
# A mobile network in a box: two network namespaces (the client's, and the servers') joined by two
# vde switches with a wirefilter between them for delay and jitter, and nftables rules in the client's
# namespace for loss and partitions. Everything it makes carries one tag and is removed on exit, also
# when the run is interrupted. Traffic can only reach the two namespaces' own addresses: neither has a
# route or link to anything else.
#
#   netlab.sh run PROFILE -- COMMAND [ARGS...]   make the namespaces, apply PROFILE, run COMMAND (in the
#                                                host namespace, with the NETLAB_* variables below), clean up
#   netlab.sh partition on|off                   (inside a run) drop, or stop dropping, all traffic
#   netlab.sh table -- COMMAND [ARGS...]         run COMMAND under every profile and print the table
#   netlab.sh profiles                           the profiles and their rules
#   netlab.sh sweep                              remove what runs that died without cleaning left behind
#
# Exit 77 when namespaces cannot be made here (no privileges or missing tools): callers skip.
set -euo pipefail

readonly SKIP=77
readonly NET_PREFIX=10.77.0
readonly CLIENT_ADDR=$NET_PREFIX.1
readonly SERVER_ADDR=$NET_PREFIX.2
readonly STATE_ROOT=${TMPDIR:-/tmp}
# Upper bounds so no step can hang a run.
readonly MAX_RUN_SECONDS=${NETLAB_MAX_SECONDS:-3600}
readonly WAIT_STEPS=100

# One-way delay and jitter in ms (the round trip is twice), loss in 1/10000 per direction.
profile_rules() {
  case "$1" in
    lan)    echo "0 0 0 0" ;;
    4g)     echo "30 5 50 0" ;;
    3g)     echo "100 25 200 0" ;;
    tunnel) echo "100 25 200 10" ;;   # 3g plus one 10 s partition, started by the driver
    *) return 1 ;;
  esac
}

say() { echo "netlab: $*" >&2; }

need_tools() {
  local missing=()
  for t in ip vde_switch wirefilter nft; do command -v "$t" >/dev/null 2>&1 || missing+=("$t"); done
  if [ ${#missing[@]} -gt 0 ]; then
    say "missing ${missing[*]} (Debian: iproute2 vde2 nftables); skipped"
    exit $SKIP
  fi
  if [ "$(id -u)" != "0" ]; then
    say "network namespaces need root (or CAP_NET_ADMIN); skipped"
    exit $SKIP
  fi
}

wait_for_file() {
  local i
  for ((i = 0; i < WAIT_STEPS; i++)); do
    [ -e "$1" ] && return 0
    sleep 0.05
  done
  return 1
}

kill_pidfile() {
  local f=$1 pid
  [ -f "$f" ] || return 0
  pid=$(cat "$f" 2>/dev/null || true)
  if [[ "$pid" =~ ^[0-9]+$ ]] && kill -0 "$pid" 2>/dev/null; then
    kill "$pid" 2>/dev/null || true
    for ((i = 0; i < 20; i++)); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
    kill -9 "$pid" 2>/dev/null || true
  fi
  rm -f "$f"
}

# Removes everything of one tag: processes inside its namespaces, its daemons, the namespaces, the folder.
teardown() {
  local tag=$1 state=$STATE_ROOT/moonshell-netlab-$tag ns pid
  for ns in "msnl$tag-c" "msnl$tag-s"; do
    if ip netns list 2>/dev/null | grep -qw "$ns"; then
      # Only processes inside our own namespace: everything there was started for this run.
      for pid in $(ip netns pids "$ns" 2>/dev/null); do kill "$pid" 2>/dev/null || true; done
      sleep 0.1
      for pid in $(ip netns pids "$ns" 2>/dev/null); do kill -9 "$pid" 2>/dev/null || true; done
      ip netns del "$ns" 2>/dev/null || true
    fi
  done
  kill_pidfile "$state/wirefilter.pid"
  kill_pidfile "$state/switch-c.pid"
  kill_pidfile "$state/switch-s.pid"
  ip link del "nlc$tag" 2>/dev/null || true
  ip link del "nls$tag" 2>/dev/null || true
  rm -rf "$state"
}

apply_loss() {
  local ns=$1 loss=$2
  nft -f - <<NFT
table inet netlab {
  chain ingress_loss { type filter hook input priority 0; policy accept; }
  chain egress_loss { type filter hook output priority 0; policy accept; }
  chain partition_in { type filter hook input priority -10; policy accept; }
  chain partition_out { type filter hook output priority -10; policy accept; }
}
NFT
  if [ "$loss" -gt 0 ]; then
    # Only the link to the servers' namespace loses packets, never loopback.
    ip netns exec "$ns" nft add rule inet netlab ingress_loss iifname != lo numgen random mod 10000 \< "$loss" counter drop
    ip netns exec "$ns" nft add rule inet netlab egress_loss oifname != lo numgen random mod 10000 \< "$loss" counter drop
  fi
}

cmd_run() {
  local profile=$1
  shift
  [ "${1:-}" = "--" ] && shift
  [ $# -gt 0 ] || { say "run: no command"; exit 2; }
  local rules
  rules=$(profile_rules "$profile") || { say "unknown profile '$profile' (lan, 4g, 3g, tunnel)"; exit 2; }
  read -r delay jitter loss partition <<<"$rules"
  need_tools

  local tag=$$ state=$STATE_ROOT/moonshell-netlab-$$
  local nsc="msnl$tag-c" nss="msnl$tag-s" tapc="nlc$tag" taps="nls$tag"
  # The command runs in the background and the script waits for it, so a signal to the script is
  # acted on at once (bash defers traps while a foreground child runs): the command is stopped,
  # then the EXIT trap removes the lab.
  child=""
  trap 'teardown '"$tag" EXIT
  trap '[ -n "$child" ] && kill -TERM "$child" 2>/dev/null; exit 130' INT
  trap '[ -n "$child" ] && kill -TERM "$child" 2>/dev/null; exit 143' TERM HUP
  mkdir -p "$state"
  echo $$ >"$state/owner"

  if ! ip netns add "$nsc" 2>/dev/null; then
    say "cannot make network namespaces here; skipped"
    exit $SKIP
  fi
  ip netns add "$nss"

  vde_switch -s "$state/switch-c" -t "$tapc" -d -p "$state/switch-c.pid" >/dev/null 2>&1
  vde_switch -s "$state/switch-s" -t "$taps" -d -p "$state/switch-s.pid" >/dev/null 2>&1
  wait_for_file "$state/switch-c/ctl" && wait_for_file "$state/switch-s/ctl" || { say "vde switches did not start"; exit 1; }
  local wf=(-v "$state/switch-c:$state/switch-s" --daemon --pidfile "$state/wirefilter.pid" -M "$state/wirefilter.mgmt")
  [ "$delay" -gt 0 ] && wf+=(-d "$delay+$jitter")
  wirefilter "${wf[@]}" >/dev/null 2>&1
  wait_for_file "$state/wirefilter.pid" || { say "wirefilter did not start"; exit 1; }

  ip link set "$tapc" netns "$nsc"
  ip link set "$taps" netns "$nss"
  ip -n "$nsc" addr add "$CLIENT_ADDR/24" dev "$tapc"
  ip -n "$nss" addr add "$SERVER_ADDR/24" dev "$taps"
  for ns in "$nsc" "$nss"; do ip -n "$ns" link set lo up; done
  ip -n "$nsc" link set "$tapc" up
  ip -n "$nss" link set "$taps" up
  apply_loss_in "$nsc" "$loss"

  # The link is up once the server's address answers: a refused TCP connect (port 9, nothing
  # listens) is an answer, a time-out is not.
  local ok=0
  for ((i = 0; i < 20; i++)); do
    local answer
    answer=$(ip netns exec "$nsc" timeout 2 bash -c "echo >/dev/tcp/$SERVER_ADDR/9" 2>&1 || true)
    if [[ "$answer" == *refused* ]]; then ok=1; break; fi
  done
  [ $ok = 1 ] || { say "the link between the namespaces does not carry traffic"; exit 1; }

  say "profile $profile: one-way delay ${delay} ms ± ${jitter}, loss $(awk "BEGIN{print $loss/100}") % per direction$([ "$partition" -gt 0 ] && echo ", partition ${partition} s")"
  export NETLAB_TAG=$tag NETLAB_PROFILE=$profile NETLAB_NS_CLIENT=$nsc NETLAB_NS_SERVER=$nss \
    NETLAB_CLIENT_ADDR=$CLIENT_ADDR NETLAB_SERVER_ADDR=$SERVER_ADDR NETLAB_PARTITION_SECONDS=$partition \
    NETLAB_DELAY_MS=$delay NETLAB_JITTER_MS=$jitter NETLAB_LOSS_BASIS_POINTS=$loss NETLAB_SCRIPT=$(readlink -f "$0")
  local rc=0
  timeout --signal=TERM --kill-after=10 "$MAX_RUN_SECONDS" "$@" <&0 &
  child=$!
  wait "$child" || rc=$?
  child=""
  exit $rc
}

apply_loss_in() {
  local ns=$1 loss=$2
  ip netns exec "$ns" bash -c "$(declare -f apply_loss); apply_loss '$ns' '$loss'"
}

cmd_partition() {
  local ns=${NETLAB_NS_CLIENT:?partition runs inside a netlab run}
  case "${1:-}" in
    on)
      ip netns exec "$ns" nft flush chain inet netlab partition_in
      ip netns exec "$ns" nft flush chain inet netlab partition_out
      ip netns exec "$ns" nft add rule inet netlab partition_in iifname != lo drop
      ip netns exec "$ns" nft add rule inet netlab partition_out oifname != lo drop
      ;;
    off)
      ip netns exec "$ns" nft flush chain inet netlab partition_in
      ip netns exec "$ns" nft flush chain inet netlab partition_out
      ;;
    *) say "partition on|off"; exit 2 ;;
  esac
}

cmd_sweep() {
  local dir tag owner
  for dir in "$STATE_ROOT"/moonshell-netlab-*; do
    [ -d "$dir" ] || continue
    tag=${dir##*-}
    # Only the folders of runs (numeric tags), nothing else that shares the prefix.
    [[ "$tag" =~ ^[0-9]+$ ]] || continue
    owner=$(cat "$dir/owner" 2>/dev/null || echo "")
    if [[ "$owner" =~ ^[0-9]+$ ]] && kill -0 "$owner" 2>/dev/null; then continue; fi
    say "removing what run $tag left"
    teardown "$tag"
  done
}

case "${1:-}" in
  run) shift; [ $# -ge 1 ] || { say "run PROFILE -- COMMAND"; exit 2; }; cmd_run "$@" ;;
  partition) shift; cmd_partition "$@" ;;
  profiles)
    for p in lan 4g 3g tunnel; do
      read -r d j l s <<<"$(profile_rules $p)"
      echo "$p: round trip $((2 * d)) ms ± $((2 * j)), loss $(awk "BEGIN{print $l/100}") % each way, partition ${s} s"
    done ;;
  table)
    # The long form: every profile in turn, one lab each, then the rows of all of them.
    shift
    [ "${1:-}" = "--" ] && shift
    [ $# -gt 0 ] || { say "table -- COMMAND (the driver, without its profile)"; exit 2; }
    rows=$(mktemp)
    trap 'rm -f "$rows"' EXIT
    status=0
    for p in ${NETLAB_PROFILES:-lan 4g 3g tunnel}; do
      rc=0
      "$0" run "$p" -- "$@" | tee -a "$rows" || rc=$?
      [ $rc = $SKIP ] && exit $SKIP
      [ $rc = 0 ] || status=1
    done
    echo
    echo "| what | profile | case | size | client | curl --parallel 5 | client / curl |"
    echo "|---|---|---|---|---|---|---|"
    grep '^row: update' "$rows" | sed 's/^row: update | /| update | /; s/ ratio / /; s/ client / /; s/ curl / /; s/$/ |/'
    grep '^row: chat\|^row: server' "$rows" | sed 's/^row: //'
    exit $status ;;
  sweep) need_tools; cmd_sweep ;;
  *) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
