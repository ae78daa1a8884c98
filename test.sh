#!/usr/bin/env bash
# Runs every test of the solution. Window tests need an X display: when none is set this starts a virtual one
# (Xvfb), installing it and Mesa's software OpenGL first when run as root on Debian/Ubuntu; the end-to-end tests
# then start a virtual screen of their own for each window. Without them the window tests are skipped, not failed.
# Extra arguments go to each test project's `dotnet test`.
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
  local n i attempt
  XVFB_READY=$(mktemp)
  trap 'kill "${XVFB_PID:-}" 2>/dev/null || true; wait "${XVFB_PID:-}" 2>/dev/null || true; rm -f "$XVFB_READY"' EXIT
  # The server writes its number to fd 3 only once it listens, so a number another server took meanwhile (its
  # socket would look ready) fails this start instead of lending us a screen that goes away with its owner.
  for attempt in 1 2 3 4 5; do
    if ! n=$(free_display); then
      echo "test.sh: no free display number: window tests will be skipped"
      return 0
    fi
    : >"$XVFB_READY"
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -displayfd 3 3>"$XVFB_READY" >/dev/null 2>&1 &
    XVFB_PID=$!
    for i in $(seq 1 100); do
      if [ -s "$XVFB_READY" ]; then
        export DISPLAY=":$n"
        echo "test.sh: virtual screen on $DISPLAY"
        return 0
      fi
      kill -0 "$XVFB_PID" 2>/dev/null || break
      sleep 0.1
    done
    kill "$XVFB_PID" 2>/dev/null || true
    wait "$XVFB_PID" 2>/dev/null || true
  done
  echo "test.sh: Xvfb did not start: window tests will be skipped"
}

if [ -z "${DISPLAY:-}" ]; then
  install_window_packages
  start_virtual_screen
fi

# Results of earlier runs must not be counted again.
rm -rf TestResults/*.trx TestResults/logs
mkdir -p TestResults/logs

# Build once, then run every test project at the same time, each in a test host of its own; the window tests take
# longest, so they start first. A hung test host is ended and reported instead of holding the run until it is
# killed from outside.
dotnet build Quillmere.sln -c Release
projects=(tests/Quillmere.EndToEnd/Quillmere.EndToEnd.csproj)
for project in tests/*/*.csproj; do
  [ "$project" = "${projects[0]}" ] || projects+=("$project")
done

pids=()
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  dotnet test "$project" -c Release --no-build --logger "trx;LogFileName=$name.trx" \
    --results-directory TestResults --blame-hang-timeout 10m --blame-hang-dump-type none "$@" \
    >"TestResults/logs/$name.log" 2>&1 &
  pids+=($!)
done

# The runs above are Release builds, where the shell must hold no developer-only scene. The one test of the
# developer-build switch runs again in a developer build (built on its own, beside them), where it must hold them;
# then the window test of the hidden test panel, which exists only in that build.
projects+=(developer-build)
{
  dotnet test tests/Quillmere.Tests/Quillmere.Tests.csproj -c Debug -p:DeveloperBuild=true --logger "trx;LogFileName=developer-build.trx" \
    --results-directory TestResults --filter "FullyQualifiedName~Quillmere.Tests.DevTools.DeveloperBuildTests" &&
  dotnet test tests/Quillmere.EndToEnd/Quillmere.EndToEnd.csproj -c Debug -p:DeveloperBuild=true --logger "trx;LogFileName=developer-build-window.trx" \
    --results-directory TestResults --blame-hang-timeout 10m --blame-hang-dump-type none --filter "FullyQualifiedName~Quillmere.EndToEnd.TestGuiWindowTests"
} >"TestResults/logs/developer-build.log" 2>&1 &
pids+=($!)

status=0
for i in "${!projects[@]}"; do
  code=0
  wait "${pids[$i]}" || code=$?
  name=$(basename "${projects[$i]}" .csproj)
  cat "TestResults/logs/$name.log"
  if [ "$code" -ne 0 ]; then
    echo "test.sh: $name failed (exit code $code)"
    status=1
  fi
done
exit "$status"
