#!/usr/bin/env bash
# Runs the whole test suite with the data folder (XDG_DATA_HOME) and TMPDIR pointed at fresh empty folders and
# fails when the run wrote anything into that data folder or changed the user's own data folder, or when a
# test process left its run folder behind. Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")/.."

user_data="${XDG_DATA_HOME:-$HOME/.local/share}/moonshell"
probe="$(mktemp -d "${TMPDIR:-/tmp}/moonshell-datacheck-XXXXXX")"
mkdir -p "$probe/data" "$probe/tmp"

snapshot() {
  if [ -d "$user_data" ]; then find "$user_data" -printf '%p %s %T@\n' | sort; fi
}
before="$(snapshot)"

run=(dotnet test Moonshell.slnx "$@")
if command -v xvfb-run >/dev/null 2>&1; then run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"); fi
status=0
XDG_DATA_HOME="$probe/data" TMPDIR="$probe/tmp" "${run[@]}" || status=$?

problems=0
# The dotnet tool itself keeps NuGet state under XDG_DATA_HOME; that is not the tests'.
written() { find "$probe/data" -mindepth 1 -not -path "$probe/data/NuGet" -not -path "$probe/data/NuGet/*"; }
if [ -n "$(written)" ]; then
  echo "check-user-data: the tests wrote into the default data folder:" >&2
  written | head -50 >&2
  problems=1
fi
if [ "$before" != "$(snapshot)" ]; then
  echo "check-user-data: the user's data folder $user_data changed during the run:" >&2
  diff <(echo "$before") <(snapshot) | head -50 >&2 || true
  problems=1
fi
left="$(find "$probe/tmp" -mindepth 1 -maxdepth 1 -name 'moonshell-testrun-*')"
if [ -n "$left" ]; then
  echo "check-user-data: test processes left their run folders:" >&2
  echo "$left" >&2
  problems=1
fi

if [ "$problems" = 0 ]; then rm -rf "$probe"; else echo "check-user-data: kept $probe" >&2; fi
if [ "$status" != 0 ]; then exit "$status"; fi
exit "$problems"
