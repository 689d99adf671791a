#!/usr/bin/env bash
# Counts the engine's public types and members without a doc comment (compiler warning CS1591),
# per folder. Builds src/Zephrin.Engine once into a scratch folder with documentation output on;
# the project files are not touched.
#   tools/doc-coverage.sh            per-folder counts
#   tools/doc-coverage.sh --list     also every undocumented member, by file
set -uo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build src/Zephrin.Engine/Zephrin.Engine.csproj -nologo -v:q --no-incremental \
  -p:GenerateDocumentationFile=true -p:TreatWarningsAsErrors=false -o "$out/bin" >"$out/build.log" 2>&1 \
  || { tail -20 "$out/build.log"; exit 1; }
grep -o "src/Zephrin.Engine/[^(]*([0-9]*,[0-9]*): warning CS1591: [^[]*" "$out/build.log" | sort -u >"$out/missing"
echo "undocumented public types and members: $(wc -l <"$out/missing")"
sed -E 's#src/Zephrin.Engine/([^/(]*)[/(].*#\1#' "$out/missing" | sort | uniq -c
echo "documented members in the XML file: $(grep -c '<member ' "$out/bin/Zephrin.Engine.xml")"
grep -o "src/Zephrin.Engine/[^(]*([0-9]*,[0-9]*): warning CS15[0-9][0-9]" "$out/build.log" | grep -v CS1591 | sort -u >"$out/other"
echo "other doc-comment warnings (bad XML, unknown cref, param tags): $(wc -l <"$out/other")"
if [ "${1:-}" = "--list" ]; then
  sed -E "s#^(src/[^(]*)\(([0-9]+),[0-9]+\): warning CS1591: Missing XML comment for publicly visible type or member '(.*)'#\1:\2 \3#" "$out/missing"
fi
