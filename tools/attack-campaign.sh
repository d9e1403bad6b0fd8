#!/bin/sh
# Runs the attack campaign against the real client and the real servers and prints held/broke per
# attack (see docs/reliability.md). Arguments go to the campaign: --kills N (kill loop length),
# --garbage N (garbage connections to the game server), --only NAME,... (kill, flaky, corrupt,
# truncated, forged, drip, huge, second, idle, garbage).
set -e
cd "$(dirname "$0")/.."
dotnet build src/Moonshell.App -v q -nologo >/dev/null
exec dotnet run --project tools/Moonshell.Campaign -v q -- "$@"
