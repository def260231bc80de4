#!/usr/bin/env bash
# Window checks under a virtual X server: the client's screenshot is not blank and the scene draws
# where the engine's camera puts it. Expects a Release build of the solution (see .ci/run).
set -u
# xdotool types non-ASCII text only under a UTF-8 locale.
export LANG=C.UTF-8
cd "$(dirname "$0")/.."

for tool in xvfb-run xauth dotnet; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "window-smoke: '$tool' is missing (Debian: apt-get install -y xvfb xauth fonts-dejavu-core)" >&2
    exit 2
  fi
done

# The client's own Release build sits next to the tests'; build it when missing.
if [ ! -f src/Lumora.Desktop/bin/Release/net10.0/lumora.dll ]; then
  timeout 240 dotnet build src/Lumora.Desktop/Lumora.Desktop.csproj -c Release -v q --nologo || exit 1
fi

log=$(mktemp)
timeout 600 xvfb-run -a -s "-screen 0 1920x1080x24 -nolisten tcp" \
  dotnet test tests/Lumora.EndToEnd.Tests/Lumora.EndToEnd.Tests.csproj -c Release --no-build \
  --filter "Category=Window" >"$log" 2>&1
rc=$?
grep -E '^\s*(Passed|Failed|Skipped) |(Passed|Failed)!|Total tests|^\s+(Passed|Failed|Skipped): |error' "$log"
if [ $rc -ne 0 ]; then
  echo "window-smoke: failed (exit $rc); full output follows" >&2
  tail -n 60 "$log" >&2
fi
rm -f "$log"
exit $rc
