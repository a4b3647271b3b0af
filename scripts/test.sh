#!/usr/bin/env bash
# Runs every test: set-up, build, each test project, then one summary line from the test results.
set -uo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh || exit 1
dotnet build Tarnveil.slnx -c Release -v q -nologo || { echo "0 passed, 1 failed"; exit 1; }

results=.test-results
rm -rf "$results"
mkdir -p "$results"
# tests that look at a real window need a display: without one, the test run gets its own Xvfb
display=()
[ -z "${DISPLAY:-}" ] && display=(xvfb-run -a -s "-screen 0 1280x1400x24")
status=0
for proj in tests/*/*.Tests.csproj; do
  name=$(basename "$proj" .csproj)
  "${display[@]}" dotnet test "$proj" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" || status=1
done

python3 - "$results" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
passed = failed = skipped = 0
for f in glob.glob(sys.argv[1] + "/*.trx"):
    summary = ET.parse(f).getroot().find("t:ResultSummary", ns)
    c = summary.find("t:Counters", ns) if summary is not None else None
    if c is None:
        failed += 1
        continue
    passed += int(c.get("passed", 0))
    these = int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0)) + int(c.get("aborted", 0))
    # a test host that crashed leaves its run failed with no failed test counted: count the crash itself
    if these == 0 and summary.get("outcome") not in ("Completed", "Passed"):
        these = 1
        print(f"{f}: the test run ended as {summary.get('outcome')} (crashed or aborted)")
    failed += these
    skipped += int(c.get("notExecuted", 0))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
PY
exit $status
