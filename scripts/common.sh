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

# The texts are Chinese: a font with CJK glyphs must be on the machine. One of the usual files answers at
# once (the game itself checks the glyphs); otherwise fontconfig is asked, which takes a while.
kl_ensure_fonts() {
  local f
  for f in /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc \
           /usr/share/fonts/truetype/wqy/wqy-microhei.ttc /usr/share/fonts/truetype/wqy/wqy-zenhei.ttc; do
    [ -f "$f" ] && return 0
  done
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

# ---- the game's build, as ./play runs it ----

# What the game's build reads: every file under src/ except build outputs, and the repository-wide build
# files. One line per file with its modification time and size, so any change (a newer or an older time,
# a new, removed or renamed file) gives another digest.
kl_build_inputs() {
  local roots=(src) f
  for f in Directory.Build.props Directory.Build.targets Directory.Packages.props global.json NuGet.config nuget.config; do
    [ -e "$f" ] && roots+=("$f")
  done
  find "${roots[@]}" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %T@ %s\n' | LC_ALL=C sort
}

# The runtime identifier for a ReadyToRun build on this machine, or nothing where it is not known.
kl_rid() {
  case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) echo linux-x64 ;;
    Linux-aarch64|Linux-arm64) echo linux-arm64 ;;
    Darwin-arm64) echo osx-arm64 ;;
    Darwin-x86_64) echo osx-x64 ;;
  esac
}

# Builds the game into $1 unless it holds a build of exactly the sources there are now (the list of
# inputs with their times and sizes is kept beside the build). The game is compiled ahead of time
# (ReadyToRun) so it starts without waiting for the JIT; where that cannot be done (an unknown machine, or
# its compiler package cannot be restored) it falls back to a plain build. A failed build's output goes to
# standard error and the last good build stays.
kl_build_game() {
  # Two starts at once (a second window, a check beside a game) take turns: the second waits for the first's
  # build and then finds it up to date, instead of starting a game from a folder half swapped in.
  # (The braces keep the quiet redirection to the opening of the lock: on the exec itself it would silence
  # the script's standard error for good, the build's errors and the game's own messages with it.)
  if command -v flock >/dev/null 2>&1 && { exec {kl_lock}>"$1.lock"; } 2>/dev/null; then
    flock "$kl_lock"
    local rc=0
    kl_build_game_unlocked "$@" || rc=$?
    exec {kl_lock}>&-
    return "$rc"
  fi
  kl_build_game_unlocked "$@"
}

kl_build_game_unlocked() {
  local out=$1 stamp="$1/.built-from" now="" listed=1 stamped="" rid log
  # Where the inputs cannot be listed (a find without -printf), every run builds.
  now=$(kl_build_inputs 2>/dev/null) || listed=0
  # Nothing to build: told with the shell's own reading and comparing, as the game's start waits for it.
  if [ "$listed" = 1 ] && [ -f "$out/KitchenLoop.dll" ] && [ -f "$stamp" ]; then
    IFS= read -r -d '' stamped < "$stamp" || true
    [ "$stamped" = "$now"$'\n' ] && return 0
  fi
  # An input changed but dated before the last build (copied with its old time, or unpacked) would look up to
  # date to the compiler's own check: then the intermediate files go and everything is compiled afresh.
  if [ "$listed" = 1 ] && [ -f "$stamp" ] && LC_ALL=C comm -13 "$stamp" <(printf '%s\n' "$now") |
       awk -v built="$(stat -c %Y "$stamp" 2>/dev/null || echo 0)" '$(NF-1) + 0 <= built + 1 { found = 1 } END { exit !found }'; then
    rm -rf src/*/obj/Release
  fi
  rm -f "$stamp"
  kl_say "Building the game..."
  log=$(mktemp)
  rid=$(kl_rid)
  # Into a fresh folder swapped in at the end: nothing of an older build (a removed content file) stays behind.
  local next="$out.next"
  rm -rf "$next"
  if [ -n "$rid" ] && dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained false \
       -p:PublishReadyToRun=true -o "$next" --nologo -v q -clp:NoSummary > "$log" 2>&1; then
    :
  elif [ -n "$rid" ] && grep -q ': error CS[0-9]' "$log"; then
    # The code does not compile: a plain build would fail the same way, only later.
    cat "$log" >&2
    rm -f "$log"
    rm -rf "$next"
    return 1
  elif { [ -n "$rid" ] && kl_say "The ahead-of-time build failed; building without it (the game starts slower)."; true; } &&
       { rm -rf "$next"; dotnet publish src/Desktop/Desktop.csproj -c Release -o "$next" --nologo -v q -clp:NoSummary > "$log" 2>&1; }; then
    :
  else
    cat "$log" >&2
    rm -f "$log"
    rm -rf "$next"
    return 1
  fi
  rm -f "$log"
  rm -rf "$out"
  mv "$next" "$out"
  # The inputs as the build began: a file changed while it ran is built next time.
  if [ "$listed" = 1 ]; then printf '%s\n' "$now" > "$stamp"; fi
}
