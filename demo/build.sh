#!/usr/bin/env bash
# Builds the demo package and its update server folder:
#   demo/build.sh OUT [--update-url URL] [--xor-key N] [--sign-key FILE] [--luamain]
# gives OUT/moonshell.pkg and OUT/server/ (serve it with any static web server, or
# dotnet run --project tools/Moonshell.DevServer -- --update-root OUT/server --port 8080).
set -euo pipefail
if [ $# -lt 1 ] || [[ "$1" == -* ]]; then
  echo "usage: demo/build.sh OUT [--update-url URL] [--xor-key N] [--sign-key FILE] [--luamain]" >&2
  exit 2
fi
out="$1"; shift
root="$(cd "$(dirname "$0")/.." && pwd)"
exec dotnet run --project "$root/tools/Moonshell.Pack" -- demo --repo "$root" --out "$out" "$@"
