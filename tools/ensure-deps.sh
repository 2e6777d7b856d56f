# Sourced by ./run and ./test: installs, once, the Debian packages the game and its tests need.
# Usage: ensure_packages need...  A need is a package name or alternatives "a|b" (the names differ
# between Debian releases); a need counts as met when any of its packages is installed.

_pkg_available() {
  apt-cache show "$1" >/dev/null 2>&1
}

ensure_packages() {
  if ! command -v dpkg-query >/dev/null 2>&1; then
    echo "[setup] not a Debian system (no dpkg-query): not checking packages; the game needs: $*" >&2
    return 0
  fi
  # One dpkg-query for every name at once: ./run is started often, and a query per package added
  # about a fifth of a second before the game even began to build.
  local -A installed=()
  local name status
  while read -r name status; do
    # "hold ok installed" counts too: a package held at its version is still there.
    [[ $status == *" ok installed" ]] && installed[$name]=1
  done < <(dpkg-query -W -f='${Package} ${Status}\n' ${*//|/ } 2>/dev/null || true)

  local missing=() need alt met
  for need in "$@"; do
    met=""
    for alt in ${need//|/ }; do [ -n "${installed[$alt]:-}" ] && met=1 && break; done
    [ -z "$met" ] && missing+=("$need")
  done
  [ ${#missing[@]} -eq 0 ] && return 0

  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
      echo "[setup] missing Debian packages and no root or sudo to install them: ${missing[*]}" >&2
      return 1
    fi
  fi
  echo "[setup] installing Debian packages: ${missing[*]}"
  $sudo apt-get update -qq
  local chosen=()
  for need in "${missing[@]}"; do
    met=""
    for alt in ${need//|/ }; do _pkg_available "$alt" && chosen+=("$alt") && met=1 && break; done
    [ -z "$met" ] && echo "[setup] no package of '$need' is available here; going on without it" >&2
  done
  [ ${#chosen[@]} -eq 0 ] && return 0
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${chosen[@]}"
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "[setup] the .NET 10 SDK is needed (dotnet on PATH); install it and run again." >&2
    return 1
  fi
}

# What the window, the Korean font, culture data and sound need at run time.
RUNTIME_PACKAGES=("libicu72|libicu76|libicu74" fonts-nanum fontconfig libgl1 "libegl1|libegl1-mesa" libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 "libasound2|libasound2t64" "libgl1-mesa-dri")
# What the window tests add: a virtual display, XTest to press keys in it, and xdpyinfo (x11-utils) to
# tell whether a display that DISPLAY names really answers.
TEST_PACKAGES=(xvfb xauth libxtst6 x11-utils)
