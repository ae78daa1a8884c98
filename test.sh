#!/usr/bin/env bash
# Runs every test of the solution. Window tests need an X display: when none is set this starts a virtual one
# (Xvfb), installing it and Mesa's software OpenGL first when run as root on Debian/Ubuntu. Without them the
# window tests are skipped, not failed. Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"

packages() { grep -v -e '^#' -e '^[[:space:]]*$' .ci/packages; }

missing_packages() {
  command -v dpkg-query >/dev/null 2>&1 || return 0
  local pkg
  for pkg in $(packages); do
    dpkg-query -W -f='${Status}\n' "$pkg" 2>/dev/null | grep -q '^install ok installed$' || echo "$pkg"
  done
}

install_window_packages() {
  local missing
  missing=$(missing_packages | tr '\n' ' ')
  [ -z "${missing// /}" ] && return 0
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing $missing"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    # shellcheck disable=SC2086 # one word per package
    apt-get install -y -qq --no-install-recommends $missing >/dev/null
  else
    echo "test.sh: missing $missing and not root: window tests will be skipped"
  fi
}

# A display number nothing else holds: no lock file, no socket file, and no abstract socket of that name in this
# network namespace (X clients try the abstract socket first, so a server elsewhere holding it would answer them).
free_display() {
  local n tries
  n=$(( 100 + RANDOM % 800 ))
  for tries in $(seq 1 200); do
    if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ] \
      && ! grep -q "@/tmp/.X11-unix/X$n\$" /proc/net/unix 2>/dev/null; then
      echo "$n"
      return 0
    fi
    n=$(( n + 1 ))
  done
  return 1
}

start_virtual_screen() {
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "test.sh: no Xvfb: window tests will be skipped"
    return 0
  fi
  local n i
  if ! n=$(free_display); then
    echo "test.sh: no free display number: window tests will be skipped"
    return 0
  fi
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  trap 'kill "$XVFB_PID" 2>/dev/null || true; wait "$XVFB_PID" 2>/dev/null || true' EXIT
  for i in $(seq 1 100); do
    if [ -S "/tmp/.X11-unix/X$n" ]; then
      export DISPLAY=":$n"
      echo "test.sh: virtual screen on $DISPLAY"
      return 0
    fi
    kill -0 "$XVFB_PID" 2>/dev/null || break
    sleep 0.1
  done
  echo "test.sh: Xvfb did not start: window tests will be skipped"
}

if [ -z "${DISPLAY:-}" ]; then
  install_window_packages
  start_virtual_screen
fi

# Results of earlier runs must not be counted again.
rm -f TestResults/*.trx
# A hung test host is ended and reported instead of holding the run until it is killed from outside.
dotnet test Quillmere.sln -c Release --logger "trx;LogFilePrefix=results" --results-directory TestResults \
  --blame-hang-timeout 10m --blame-hang-dump-type none "$@"

# The suite above runs in Release, where the shell must hold no developer-only scene. The one test of the
# developer-build switch runs again in a developer build, where it must hold them.
dotnet test tests/Quillmere.Tests/Quillmere.Tests.csproj -c Debug -p:DeveloperBuild=true --logger "trx;LogFilePrefix=developer-build" \
  --results-directory TestResults --filter "FullyQualifiedName~Quillmere.Tests.DevTools.DeveloperBuildTests"
