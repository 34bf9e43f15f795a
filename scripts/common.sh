# Shared by ./play and ./test: find or install what the game needs, start a virtual screen.
# Sourced, not run.

kl_say() { printf '%s\n' "$*" >&2; }

# apt-get as root, or through sudo when it needs no password; otherwise nothing.
kl_can_install() {
  command -v apt-get >/dev/null 2>&1 || return 1
  [ "$(id -u)" = 0 ] && return 0
  command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null
}

kl_apt() {
  if [ "$(id -u)" = 0 ]; then apt-get "$@"; else sudo -n apt-get "$@"; fi
}

KL_APT_UPDATED=""
kl_install() { # packages...
  if ! kl_can_install; then return 1; fi
  if [ -z "$KL_APT_UPDATED" ]; then
    kl_say "Updating the package lists (once)..."
    DEBIAN_FRONTEND=noninteractive kl_apt update -qq >/dev/null 2>&1 || true
    KL_APT_UPDATED=1
  fi
  kl_say "Installing $*..."
  DEBIAN_FRONTEND=noninteractive kl_apt install -y -qq --no-install-recommends "$@" >/dev/null
}

kl_require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    kl_say "The .NET 10 SDK is needed (dotnet was not found on PATH)."
    kl_say "Install it from your distribution or Microsoft's packages, then run this again."
    exit 2
  fi
}

# The texts are Chinese: a font with CJK glyphs must be on the machine.
kl_ensure_fonts() {
  if command -v fc-list >/dev/null 2>&1 && [ -n "$(fc-list :lang=zh file 2>/dev/null | head -n 1)" ]; then return 0; fi
  kl_install fontconfig fonts-droid-fallback fonts-dejavu-core || {
    kl_say "No font with Chinese glyphs was found and packages cannot be installed here."
    kl_say "Install one (Debian/Ubuntu: sudo apt-get install fonts-droid-fallback), then run this again."
    return 1
  }
}

kl_ensure_xvfb() {
  command -v Xvfb >/dev/null 2>&1 && return 0
  kl_install xvfb xauth libgl1-mesa-dri || return 1
  command -v Xvfb >/dev/null 2>&1
}

# Starts Xvfb on a free display and exports DISPLAY; stops it when the script exits.
kl_start_xvfb() {
  local n
  for n in $(seq 90 130); do
    [ -e "/tmp/.X${n}-lock" ] || [ -e "/tmp/.X11-unix/X${n}" ] && continue
    Xvfb ":${n}" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    KL_XVFB_PID=$!
    local i
    for i in $(seq 1 50); do
      [ -e "/tmp/.X11-unix/X${n}" ] && break
      kill -0 "$KL_XVFB_PID" 2>/dev/null || break
      sleep 0.1
    done
    if kill -0 "$KL_XVFB_PID" 2>/dev/null; then
      export DISPLAY=":${n}"
      trap 'kill "$KL_XVFB_PID" 2>/dev/null' EXIT
      return 0
    fi
  done
  return 1
}
