#!/usr/bin/env bash
# From outside the program: flips one byte at every Nth position of real signed content (the top script
# archive and the manifest of a built package), and cuts one byte off the end, and checks that every changed
# copy is refused twice over: by the content builder's check (the code the app checks with) and by openssl,
# which verifies each signature on its own from the public key PEM and the DER signature. The unchanged
# files must pass both, so each refusal means the change was seen. Exit 0 when everything behaves.
#   usage: tests/framework/tools/signature-flips.sh [package folder] [flips per file]
set -uo pipefail
cd "$(dirname "$0")/../../.."
pkg=${1:-app/bin/Release/net10.0/StreamingAssets}
flips=${2:-40}
tool=tools/bin/Release/net10.0/Vellumark.Content.dll
pub=$pkg/content-key.pub
[ -f "$tool" ] || { echo "no content builder at $tool: build the solution first" >&2; exit 2; }
[ -f "$pub" ] || { echo "no public key at $pub: build the content first" >&2; exit 2; }
have_openssl=1; command -v openssl >/dev/null || { have_openssl=0; echo "openssl not found: the builder's check only"; }
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
bad=0

# openssl's verdict on FILE signed as NAME, from the sidecar FILE.sig: 0 when the signature verifies.
openssl_verifies() {
  sed -n 's/^signature //p' "$1.sig" | base64 -d > "$work/sig.der" || return 1
  printf 'Vellumark signed content 1\nname %s\nsize %s\nsha256 %s\n' "$2" "$(stat -c %s "$1")" \
    "$(sha256sum "$1" | cut -d' ' -f1)" > "$work/statement"
  openssl dgst -sha256 -verify "$pub" -signature "$work/sig.der" "$work/statement" >/dev/null 2>&1
}

for name in build/lua32.kelbra3d content.manifest; do
  src=$pkg/$name
  size=$(stat -c %s "$src")
  step=$(( size / flips )); [ "$step" -gt 0 ] || step=1
  dir=$work/$(echo "$name" | tr / _); mkdir -p "$dir"
  cp "$src" "$dir/original"; cp "$src.sig" "$dir/original.sig"
  copies=()
  for ((pos = 0; pos < size; pos += step)); do copies+=("$pos"); done
  copies+=("$((size - 1))")
  changed=()
  for pos in "${copies[@]}"; do
    f=$dir/flip-$pos; cp "$src" "$f"; cp "$src.sig" "$f.sig"; changed+=("$f")
    byte=$(od -An -tu1 -j "$pos" -N1 "$src" | tr -d ' ')
    printf "\\x$(printf %02x $(( byte ^ 0xff )))" | dd of="$f" bs=1 seek="$pos" conv=notrunc status=none
  done
  f=$dir/cut; head -c $((size - 1)) "$src" > "$f"; cp "$src.sig" "$f.sig"; changed+=("$f")

  # The builder's check, every copy in one run: the original valid, every changed copy refused.
  out=$(dotnet "$tool" --check "$pub" "$name" "$dir/original" "${changed[@]}")
  grep -q "^$dir/original: valid$" <<<"$out" || { echo "FAIL $name: the unchanged file does not pass the check"; bad=1; }
  accepted=$(grep -v "^$dir/original: " <<<"$out" | grep -c ": valid$")
  refused=$(grep -c ": changed after signing" <<<"$out")
  [ "$accepted" -eq 0 ] || { echo "FAIL $name: $accepted changed copies pass the check"; bad=1; }
  echo "$name ($size bytes, every ${step}th byte): builder check refused $refused of ${#changed[@]} changed copies"

  if [ "$have_openssl" = 1 ]; then
    openssl_verifies "$dir/original" "$name" || { echo "FAIL $name: openssl does not verify the unchanged file"; bad=1; }
    n=0; passed=0
    for f in "${changed[@]}"; do
      n=$((n + 1))
      if openssl_verifies "$f" "$name"; then passed=$((passed + 1)); echo "FAIL $name: openssl verifies $(basename "$f")"; fi
    done
    [ "$passed" -eq 0 ] || bad=1
    echo "$name: openssl refused $((n - passed)) of $n changed copies, verifies the original"
  fi
done
[ "$bad" -eq 0 ] && echo "all changed copies refused" || echo "SOME CHANGED COPIES PASSED"
exit $bad
