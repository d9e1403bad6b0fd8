#!/bin/sh
# Builds the binding's native trampolines for linux-x64. The built library is committed, so building
# the solution needs no C compiler; run this after changing luashim.c.
set -e
cd "$(dirname "$0")"
mkdir -p linux-x64
gcc -std=c11 -O2 -fPIC -shared -Wall -Wextra -Werror -fvisibility=default -s \
    -Wl,-z,noexecstack -o linux-x64/libmoonshell_luashim.so luashim.c
