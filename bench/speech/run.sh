#!/usr/bin/env bash
# Runs the speech benchmarks: BenchmarkDotNet (short job) of pinyin conversion, table parse and sentence
# scoring against their naive peers, the cold first use of the tables, one-thread throughput, and the Node
# peers (pinyin-pro, @napi-rs/pinyin, installed here with npm) on the same 1 MB text.
# Usage: bench/speech/run.sh [BenchmarkDotNet filter, default *]
set -euo pipefail
cd "$(dirname "$0")"
out=out; mkdir -p "$out"
dotnet build Vellumark.Bench.Speech.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
bench="dotnet bin/Release/net10.0/Vellumark.Bench.Speech.dll"

echo "== cold first use (fresh process each)"
for i in 1 2 3 4 5; do $bench --cold; done

echo "== one-thread throughput"
$bench --throughput

echo "== Node peers"
$bench --write-text "$out/mixed-1mb.txt"
if command -v npm >/dev/null; then
  (cd peers && npm install --no-audit --no-fund --silent && node pinyin-peers.mjs "../out/mixed-1mb.txt")
else
  echo "npm not found: Node peers skipped"
fi

echo "== BenchmarkDotNet"
(cd "$out" && dotnet ../bin/Release/net10.0/Vellumark.Bench.Speech.dll --filter "${1:-*}")
