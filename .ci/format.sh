#!/usr/bin/env bash
# Checks that the code is formatted the way .editorconfig says: whitespace, the order of using
# directives and the analyzers' warnings, over every project of the solution. Changes nothing.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet format Vantix.slnx --verify-no-changes "$@"
rc=$?
if [ "$rc" -eq 0 ]; then
    echo "format: clean"
    exit 0
fi
cat >&2 <<'HELP'
format: the files above are not formatted as .editorconfig asks. To fix them, run
    dotnet format Vantix.slnx
and commit the result. A table whose columns are lined up by hand keeps them behind
    #pragma warning disable format
(see .editorconfig).
HELP
exit "$rc"
