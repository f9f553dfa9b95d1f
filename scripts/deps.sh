#!/usr/bin/env bash
# Checks (and, as root, installs) what the game needs besides the .NET SDK:
# a virtual X server for machines without a display, a CJK font, and the GL/X
# libraries the window uses. Sourced by run.sh and test.sh.
set -euo pipefail

slidemerge_need_pkgs() {
  local missing=()
  command -v dotnet >/dev/null 2>&1 || { echo "SlideMerge needs the .NET 10 SDK (dotnet) on PATH." >&2; exit 1; }
  if [[ -z "${DISPLAY:-}" ]]; then
    command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
    command -v xauth >/dev/null 2>&1 || missing+=(xauth)
  fi
  # The font is found through fontconfig unless a setting names a file.
  if [[ -z "${SLIDEMERGE_FONT:-}" ]]; then
    if ! command -v fc-list >/dev/null 2>&1 || [[ -z "$(fc-list ':lang=zh-cn' file 2>/dev/null | head -n1)" ]]; then
      missing+=(fonts-wqy-microhei fontconfig)
    fi
  fi
  ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || missing+=(libgl1 libgl1-mesa-dri libglx-mesa0)
  ldconfig -p 2>/dev/null | grep -q 'libX11.so.6' || missing+=(libx11-6)
  ldconfig -p 2>/dev/null | grep -q 'libXrandr.so.2' || missing+=(libxrandr2)
  ldconfig -p 2>/dev/null | grep -q 'libXi.so.6' || missing+=(libxi6)
  ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || missing+=(libxcursor1)
  ldconfig -p 2>/dev/null | grep -q 'libXinerama.so.1' || missing+=(libxinerama1)
  ((${#missing[@]})) || return 0
  if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${missing[*]} ..." >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "SlideMerge needs these packages: ${missing[*]}" >&2
    echo "Install them (for example: sudo apt-get install ${missing[*]}) or set SLIDEMERGE_FONT to a .ttf/.ttc file." >&2
    exit 1
  fi
}

# The console's browser tests (test.sh only): Debian's Chromium and its chromedriver. Installed as root
# with apt, which waits for another apt or dpkg to let go of its lock rather than failing at once.
slidemerge_need_browser() {
  local missing=()
  [[ -n "${SLIDEMERGE_CHROMIUM:-}" || -x /usr/bin/chromium ]] || missing+=(chromium)
  [[ -n "${SLIDEMERGE_CHROMEDRIVER:-}" || -x /usr/bin/chromedriver ]] || missing+=(chromium-driver)
  ((${#missing[@]})) || return 0
  if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${missing[*]} for the console's browser tests (waiting for apt's lock if another apt runs) ..." >&2
    export DEBIAN_FRONTEND=noninteractive
    local attempt err
    # "update" takes the package lists' lock, for which apt has no wait of its own: wait up to 10 minutes.
    for attempt in $(seq 1 120); do
      err=$(apt-get -o DPkg::Lock::Timeout=600 update -qq 2>&1 >/dev/null) && break
      grep -q "Could not get lock" <<<"$err" || { printf '%s\n' "$err" >&2; break; }
      sleep 5
    done
    apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || {
      echo "SlideMerge could not install ${missing[*]}; see apt's message above." >&2
      exit 1
    }
  else
    echo "The console's browser tests need these packages: ${missing[*]}" >&2
    echo "Install them (for example: sudo apt-get install ${missing[*]}) or set SLIDEMERGE_CHROMIUM and SLIDEMERGE_CHROMEDRIVER." >&2
    exit 1
  fi
}
