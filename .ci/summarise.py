"""Adds up the per-assembly result lines of `dotnet test` into one closing line."""
import re
import sys

passed = failed = skipped = 0
pattern = re.compile(r"Failed:\s*(\d+),\s*Passed:\s*(\d+),\s*Skipped:\s*(\d+)")
with open(sys.argv[1], encoding="utf-8", errors="replace") as log:
    for line in log:
        m = pattern.search(line)
        if m:
            failed += int(m.group(1))
            passed += int(m.group(2))
            skipped += int(m.group(3))
print(f"{passed} passed, {failed} failed, {skipped} skipped")
