#!/usr/bin/env bash
# Builds the demo package and its update server folder:
#   demo/build.sh OUT [--update-url URL] [--xor-key N] [--sign-key FILE] [--luamain]
# gives OUT/moonshell.pkg and its update server folder OUT/update/. A development run serves that
# folder itself at http://127.0.0.1:18080/update/ (the default update URL):
#   dotnet run --project tools/Moonshell.DevRun -- --package OUT/moonshell.pkg
# or serve it with any static web server and give that URL with --update-url.
set -euo pipefail
if [ $# -lt 1 ] || [[ "$1" == -* ]]; then
  echo "usage: demo/build.sh OUT [--update-url URL] [--xor-key N] [--sign-key FILE] [--luamain]" >&2
  exit 2
fi
out="$1"; shift
root="$(cd "$(dirname "$0")/.." && pwd)"
exec dotnet run --project "$root/tools/Moonshell.Pack" -- demo --repo "$root" --out "$out" "$@"
