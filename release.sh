#!/usr/bin/env bash
# Builds the release archives: the game and the duel server, self-contained (no .NET needed on the
# player's or the operator's machine), for Linux x64, Windows x64 and macOS on Apple silicon.
#   ./release.sh VERSION [RID...]      e.g. ./release.sh 1.2.0   (default RIDs: linux-x64 win-x64 osx-arm64)
# Writes release/archery-VERSION-RID.{tar.gz,zip} and release/archery-server-VERSION-RID.{tar.gz,zip}.
set -euo pipefail
cd "$(dirname "$0")"
version=${1:-}
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.][0-9A-Za-z.]+)?$ ]]; then
  echo "usage: ./release.sh VERSION [RID...]   (VERSION like 1.2.0)" >&2
  exit 2
fi
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
out=release
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

pack() { # name rid folder
  local name=$1 rid=$2 dir=$3
  if [[ $rid == win-* ]]; then
    (cd "$dir/.." && rm -f "$OLDPWD/$out/$name.zip" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "$OLDPWD/$out/$name" "$(basename "$dir")")
    echo "$out/$name.zip"
  else
    tar -C "$dir/.." -czf "$out/$name.tar.gz" "$(basename "$dir")"
    echo "$out/$name.tar.gz"
  fi
}

for rid in "${rids[@]}"; do
  for project in Archery.Desktop Archery.Server; do
    name=$([ $project = Archery.Desktop ] && echo "archery-$version-$rid" || echo "archery-server-$version-$rid")
    dir="$work/$name"
    echo "publishing $project for $rid"
    dotnet publish "src/$project" -c Release -r "$rid" --self-contained -p:Version="$version" \
      -p:PublishSingleFile=false -p:DebugType=none -o "$dir" -v q -nologo >"$work/publish.log" 2>&1 \
      || { tail -20 "$work/publish.log" >&2; echo "release: publishing $project for $rid failed" >&2; exit 1; }
    cp LICENSE README.md CHANGELOG.md "$dir/"
    pack "$name" "$rid" "$dir"
  done
done
