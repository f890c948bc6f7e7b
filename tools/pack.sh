#!/usr/bin/env bash
# Publishes the game (see README, "Publish") and packs the folder as out/next-stop-VERSION-linux-x64.tar.gz, the
# version read from Directory.Build.props. Usage: tools/pack.sh
set -euo pipefail
cd "$(dirname "$0")/.."
version=$(dotnet msbuild src/NextStop/NextStop.csproj -nologo -getProperty:Version)
dotnet publish src/NextStop -nologo
name="next-stop-$version-linux-x64"
rm -rf "out/$name"
cp -a out/next-stop-linux-x64 "out/$name"
tar -C out -czf "out/$name.tar.gz" --owner=0 --group=0 "$name"
rm -rf "out/$name"
echo "out/$name.tar.gz ($(du -h "out/$name.tar.gz" | cut -f1))"
