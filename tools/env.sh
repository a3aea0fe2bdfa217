# Shared by run.sh, test.sh and .ci/run: installs what a fresh Debian machine lacks.

apt_install() {
  local missing=("$@")
  echo "installing: ${missing[*]} (needed for the window and its fonts)"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null && sudo="sudo"
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null 2>&1 \
    || echo "warning: could not install ${missing[*]}"
}

ensure_desktop_deps() {
  local need=()
  if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null; then need+=(xvfb xauth); fi
  if ! command -v fc-match >/dev/null || ! fc-list ':lang=zh-cn' 2>/dev/null | grep -q .; then need+=(fonts-noto-cjk fontconfig); fi
  command -v bc >/dev/null || need+=(bc)
  if [ ${#need[@]} -gt 0 ]; then apt_install "${need[@]}"; fi
}

# Runs a command with a display: the real one when there is one, else a private Xvfb.
# Another run may pick the same display number at the same moment; then our Xvfb exits, and we try another number
# rather than borrow (and outlive) the other run's server.
with_display() {
  if [ -n "${DISPLAY:-}" ] || ! command -v Xvfb >/dev/null; then "$@"; return; fi
  local num xpid="" attempt waited
  for attempt in 1 2 3 4 5; do
    num=$((90 + RANDOM % 400))
    while [ -e "/tmp/.X$num-lock" ] || [ -e "/tmp/.X11-unix/X$num" ]; do num=$((num + 1)); done
    Xvfb ":$num" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
    xpid=$!
    # A cold Xvfb can take seconds to accept clients; a window opened before that fails.
    waited=0
    while [ ! -S "/tmp/.X11-unix/X$num" ] && [ $waited -lt 100 ] && kill -0 "$xpid" 2>/dev/null; do
      sleep 0.1; waited=$((waited + 1))
    done
    if kill -0 "$xpid" 2>/dev/null && [ -S "/tmp/.X11-unix/X$num" ]; then break; fi
    kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null; xpid=""
  done
  [ -n "$xpid" ] || echo "warning: no private Xvfb would start; window tests may fail"
  DISPLAY=":$num" "$@"
  local rc=$?
  if [ -n "$xpid" ]; then kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null; fi
  return $rc
}
