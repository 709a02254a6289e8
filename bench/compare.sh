#!/usr/bin/env bash
# Runs each of our operations and its peer in one run and prints one table of speed ratios.
# Usage: bench/compare.sh [--only install,download,md5,unpack,serve,roundtrip,script] [--rounds-scale X] [--out FILE]
set -euo pipefail
cd "$(dirname "$0")/.."

# The peers: nginx, curl, unzip, md5sum (coreutils) and bsdtar (libarchive-tools).
missing=()
command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || missing+=(nginx)
command -v curl >/dev/null || missing+=(curl)
command -v unzip >/dev/null || missing+=(unzip)
command -v bsdtar >/dev/null || missing+=(libarchive-tools)
command -v md5sum >/dev/null || missing+=(coreutils)
if [ ${#missing[@]} -gt 0 ]; then
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}"
fi

dotnet build bench/GameHall.Benchmarks -c Release -nologo -v q
exec dotnet bench/GameHall.Benchmarks/bin/Release/net10.0/GameHall.Benchmarks.dll compare "$@"
