# Sourced by ./run and ./test: installs, once, the Debian packages the game and its tests need.
# Usage: ensure_packages pkg...   (skips packages that are already installed)

ensure_packages() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "[setup] installing Debian packages: ${missing[*]}"
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
      echo "[setup] these packages are missing and I am not root (no sudo either): ${missing[*]}" >&2
      return 1
    fi
  fi
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "[setup] the .NET 10 SDK is needed (dotnet on PATH); install it and run again." >&2
    return 1
  fi
}

# What the window, the Korean font, culture data and sound need at run time.
RUNTIME_PACKAGES=(libicu72 fonts-nanum fontconfig libgl1 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)
# What the window tests add: a virtual display.
TEST_PACKAGES=(xvfb xauth libxtst6)  # libxtst6: the key and pointer tests press keys through XTest
