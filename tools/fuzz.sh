#!/usr/bin/env bash
# Runs the fuzz tests of every reader of outside data with far more cases than the normal test run
# (200,000 per reader unless a count is given): tools/fuzz.sh [cases]
set -euo pipefail
cd "$(dirname "$0")/.."
export TARN_FUZZ_CASES="${1:-200000}"
dotnet test Tarn.sln --filter "Category=Fuzz" --nologo -v minimal
