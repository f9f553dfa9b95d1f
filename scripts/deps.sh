#!/usr/bin/env bash
# Checks (and, as root, installs with apt) what the game and its tests need besides the .NET SDK.
# Sourced by run.sh (slidemerge_need_pkgs) and test.sh (slidemerge_need_pkgs tests, slidemerge_need_browser).
#   the game:  Xvfb and xauth when there is no display (xvfb-run), a Chinese font that fontconfig
#              finds, the GL/X libraries raylib's window loads
#   the tests: also xdotool, Xvfb and xrdb (a display with a scale of 2), the font files the font tests
#              read by path (WenQuanYi Micro Hei, Droid Sans
#              Fallback, DejaVu Sans) and fontconfig's fc-match/fc-list, whatever font a setting names
# A fresh machine of the project's image has fontconfig, DejaVu, xauth and the GL/X libraries, but
# not Xvfb, WenQuanYi or Droid Sans Fallback. Everything is checked all the same, so any other machine
# is told exactly what it lacks.

# How long apt may wait for another apt or dpkg (an upgrade, another checkout's test run) to finish.
SLIDEMERGE_APT_WAIT=${SLIDEMERGE_APT_WAIT:-900}

slidemerge_need_pkgs() {
  local for_tests=0 missing=() lib pkgs
  [[ ${1:-} == tests ]] && for_tests=1
  command -v dotnet >/dev/null 2>&1 || { echo "SlideMerge needs the .NET 10 SDK (dotnet) on PATH." >&2; exit 1; }
  if [[ -z "${DISPLAY:-}" ]]; then
    command -v Xvfb >/dev/null 2>&1 && command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
    command -v xauth >/dev/null 2>&1 || missing+=(xauth)
  fi
  # The game asks fontconfig for its font unless a setting names a file.
  if ((for_tests)) || [[ -z "${SLIDEMERGE_FONT:-}" ]]; then
    if ! command -v fc-match >/dev/null 2>&1 || ! command -v fc-list >/dev/null 2>&1; then
      missing+=(fontconfig fonts-wqy-microhei)
    elif [[ -z "$(fc-list ':lang=zh-cn' file 2>/dev/null | head -n1)" ]]; then
      missing+=(fonts-wqy-microhei)
    fi
  fi
  if ((for_tests)); then
    [[ -f /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ]] || missing+=(fonts-wqy-microhei)
    [[ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ]] || missing+=(fonts-droid-fallback)
    [[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ]] || missing+=(fonts-dejavu-core)
    # The HiDPI test starts a display of its own (Xvfb) and gives it a scale of 2 (xrdb's Xft.dpi).
    command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
    command -v xrdb >/dev/null 2>&1 || missing+=(x11-xserver-utils)
    # The window tests look at the game's windows on the X display from outside, as a player's desktop does.
    command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
  fi
  # What raylib's GLFW loads when it opens a window on X11, and Mesa's software renderer for Xvfb.
  local libs
  libs=$(ldconfig -p 2>/dev/null || true)
  for lib in libGL.so.1:libgl1,libgl1-mesa-dri,libglx-mesa0 libX11.so.6:libx11-6 libX11-xcb.so.1:libx11-xcb1 \
             libXrandr.so.2:libxrandr2 libXi.so.6:libxi6 libXcursor.so.1:libxcursor1 libXinerama.so.1:libxinerama1 \
             libXext.so.6:libxext6 libXrender.so.1:libxrender1 libXxf86vm.so.1:libxxf86vm1; do
    grep -qF "${lib%%:*}" <<<"$libs" || { pkgs=${lib#*:}; missing+=(${pkgs//,/ }); }
  done
  compgen -G "/usr/lib/*/dri/swrast_dri.so" >/dev/null || compgen -G "/usr/lib/dri/swrast_dri.so" >/dev/null || missing+=(libgl1-mesa-dri)
  ((${#missing[@]})) || return 0
  # One name once, in the order found.
  local -A seen=(); local unique=() p
  for p in "${missing[@]}"; do [[ -n ${seen[$p]:-} ]] || { seen[$p]=1; unique+=("$p"); }; done
  if _slidemerge_can_install; then
    _slidemerge_install "" "${unique[@]}"
  else
    echo "SlideMerge needs these packages: ${unique[*]}" >&2
    if ((for_tests)); then
      echo "Install them (for example: sudo apt-get install ${unique[*]})." >&2
    else
      echo "Install them (for example: sudo apt-get install ${unique[*]}) or set SLIDEMERGE_FONT to a .ttf/.ttc file." >&2
    fi
    exit 1
  fi
}

# Packages are installed only as root on a machine with apt; elsewhere the callers name what is missing.
_slidemerge_can_install() {
  [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null 2>&1
}

# Installs the packages after the first argument (a reason for the message, may be empty), or exits 1.
_slidemerge_install() {
  local why=$1; shift
  echo "Installing $*$why ..." >&2
  _slidemerge_apt_get update -qq && _slidemerge_apt_get install -y -qq --no-install-recommends "$@" || {
    echo "SlideMerge could not install $*; see apt's message above." >&2
    exit 1
  }
}

# Who holds apt's or dpkg's locks ("1234 (apt-get)"), or nothing when they are free.
_slidemerge_lock_holders() {
  command -v fuser >/dev/null 2>&1 || return 0
  local pids pid out=()
  pids=$(fuser /var/lib/dpkg/lock-frontend /var/lib/dpkg/lock /var/lib/apt/lists/lock /var/cache/apt/archives/lock 2>/dev/null | tr -s ' ' '\n' | sort -un)
  for pid in $pids; do out+=("$pid ($(ps -o comm= -p "$pid" 2>/dev/null || echo '?'))"); done
  ((${#out[@]})) && echo "${out[*]}"
  return 0
}

# apt-get, quiet, that waits while another apt or dpkg holds the locks and says so on stderr. apt waits
# for dpkg's lock itself (DPkg::Lock::Timeout), not for the package lists' lock of "update": that one is
# waited for here, as is a lock taken between the check and apt's start.
_slidemerge_apt_get() {
  export DEBIAN_FRONTEND=noninteractive
  local deadline=$((SECONDS + SLIDEMERGE_APT_WAIT)) said=0 holders err rc
  while :; do
    holders=$(_slidemerge_lock_holders)
    if [[ -n $holders ]] && ((SECONDS < deadline)); then
      ((said)) || echo "Waiting for the package manager: ${holders} holds apt's lock (apt-get $1; up to ${SLIDEMERGE_APT_WAIT} s) ..." >&2
      said=1
      sleep 2
      continue
    fi
    rc=0
    err=$(apt-get -o DPkg::Lock::Timeout=$((deadline > SECONDS ? deadline - SECONDS : 0)) "$@" 2>&1 >/dev/null) || rc=$?
    if ((rc == 0)); then
      ((said)) && echo "The package manager's lock is free again." >&2
      return 0
    fi
    if grep -q "Could not get lock" <<<"$err" && ((SECONDS < deadline)); then
      ((said)) || echo "Waiting for the package manager: another apt or dpkg holds its lock (apt-get $1; up to ${SLIDEMERGE_APT_WAIT} s) ..." >&2
      said=1
      sleep 2
      continue
    fi
    printf '%s\n' "$err" >&2
    return $rc
  done
}

# The server console's browser tests (test.sh only): Debian's Chromium and its chromedriver, installed
# with apt as root (waiting for apt's lock like the rest), or named by SLIDEMERGE_CHROMIUM and
# SLIDEMERGE_CHROMEDRIVER.
slidemerge_need_browser() {
  local missing=()
  [[ -n "${SLIDEMERGE_CHROMIUM:-}" || -x /usr/bin/chromium ]] || missing+=(chromium)
  [[ -n "${SLIDEMERGE_CHROMEDRIVER:-}" || -x /usr/bin/chromedriver ]] || missing+=(chromium-driver)
  ((${#missing[@]})) || return 0
  if _slidemerge_can_install; then
    _slidemerge_install " for the server console's browser tests" "${missing[@]}"
  else
    echo "The server console's browser tests need these packages: ${missing[*]}" >&2
    echo "Install them (for example: sudo apt-get install ${missing[*]}) or set SLIDEMERGE_CHROMIUM and SLIDEMERGE_CHROMEDRIVER." >&2
    exit 1
  fi
}

# The server stack's test and scripts/stack.sh (test.sh only): Debian's nginx as the reverse proxy in front of
# the server's instances, installed with apt as root (waiting for apt's lock like the rest), or named by
# SLIDEMERGE_NGINX. Where it cannot be had, this says so and returns 1: the stack's test then skips.
slidemerge_need_proxy() {
  [[ -n "${SLIDEMERGE_NGINX:-}" ]] && return 0
  command -v nginx >/dev/null 2>&1 || [[ -x /usr/sbin/nginx ]] && return 0
  if _slidemerge_can_install; then
    # In a subshell: a failed install must not end the caller (the stack's test skips instead).
    ( _slidemerge_install " for the server stack's test" nginx-light ) && return 0
  fi
  echo "nginx is not installed and cannot be installed here: the server stack's test will skip (install nginx-light, or set SLIDEMERGE_NGINX)." >&2
  return 1
}
