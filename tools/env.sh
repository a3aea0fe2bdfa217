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
with_display() {
  if [ -n "${DISPLAY:-}" ] || ! command -v Xvfb >/dev/null; then "$@"; return; fi
  local num=$((90 + RANDOM % 400))
  while [ -e "/tmp/.X$num-lock" ]; do num=$((num + 1)); done
  Xvfb ":$num" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
  local xpid=$!
  # A cold Xvfb can take seconds to accept clients; a window opened before that fails.
  local waited=0
  while [ ! -S "/tmp/.X11-unix/X$num" ] && [ $waited -lt 100 ] && kill -0 "$xpid" 2>/dev/null; do
    sleep 0.1; waited=$((waited + 1))
  done
  [ -S "/tmp/.X11-unix/X$num" ] || echo "warning: Xvfb :$num is not accepting clients; window tests may fail"
  DISPLAY=":$num" "$@"
  local rc=$?
  kill "$xpid" 2>/dev/null
  wait "$xpid" 2>/dev/null
  return $rc
}
