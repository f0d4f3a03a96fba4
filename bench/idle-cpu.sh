#!/usr/bin/env bash
# Idle CPU of the launcher's lobby against a minimal Raylib-cs window (bench/IdleBaseline) drawing a still picture of
# the same size at the same rate, both measured in this run, each under its own Xvfb (software GL). CPU is the
# process's user + system time over the measuring window, all threads; its Xvfb's is given beside it.
# Usage: bash bench/idle-cpu.sh [SECONDS]   Needs Xvfb, Mesa's GL drivers, python3 and libXtst (the click into the lobby).
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-10}
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release -v q --nologo src/Vokra.Launcher >/dev/null
dotnet build -c Release -v q --nologo bench/IdleBaseline >/dev/null

# A screen larger than the window, so neither window is shrunk to fit it.
start_x() {
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$work/$1.display" 2>/dev/null &
  pids+=($!)
  echo $! >"$work/$1.xpid"
  for _ in $(seq 100); do [ -s "$work/$1.display" ] && break; sleep 0.1; done
}
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
wait_for() { # FILE TEXT SECONDS
  for _ in $(seq $(($3 * 10))); do grep -q "$2" "$1" && return 0; sleep 0.1; done
  echo "timed out waiting for '$2' in $1" >&2; tail -5 "$1" >&2; return 1
}
measure() { # NAME PID XPID
  local a b xa xb hz
  hz=$(getconf CLK_TCK)
  a=$(ticks "$2"); xa=$(ticks "$3")
  sleep "$secs"
  b=$(ticks "$2"); xb=$(ticks "$3")
  awk -v n="$1" -v p=$((b - a)) -v x=$((xb - xa)) -v hz="$hz" -v s="$secs" \
    'BEGIN { printf "%-30s %6.1f %% of a core   (its Xvfb %5.1f %%)\n", n, 100 * p / hz / s, 100 * x / hz / s }'
  echo $((b - a)) >>"$work/ticks"
}

start_x baseline
DISPLAY=":$(cat "$work/baseline.display")" bench/IdleBaseline/bin/Release/net10.0/IdleBaseline >"$work/baseline.log" 2>&1 &
base=$!; pids+=($base)
wait_for "$work/baseline.log" "Baseline window" 30
sleep 3
measure "baseline (IdleBaseline)" "$base" "$(cat "$work/baseline.xpid")"
kill "$base"

start_x launcher
display=":$(cat "$work/launcher.display")"
DISPLAY=$display dotnet src/Vokra.Launcher/bin/Release/net10.0/Vokra.Launcher.dll >"$work/launcher.log" 2>&1 &
launcher=$!; pids+=($launcher)
wait_for "$work/launcher.log" "Login screen:" 180
# The login panel fades in first.
sleep 3
# The login button ("进入游戏", at 640,592 of the 1280 x 720 picture), wherever the window was placed on the screen.
python3 - "$display" 640 592 <<'PY'
import ctypes, sys, time
x11 = ctypes.CDLL("libX11.so.6"); xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XDefaultRootWindow.restype = ctypes.c_ulong
d = ctypes.c_void_p(x11.XOpenDisplay(sys.argv[1].encode()))
root = ctypes.c_ulong(x11.XDefaultRootWindow(d))
r, p, kids, n = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
x11.XQueryTree(d, root, ctypes.byref(r), ctypes.byref(p), ctypes.byref(kids), ctypes.byref(n))
attrs = (ctypes.c_int * 64)()
wx = wy = None
for i in range(n.value):
    x11.XGetWindowAttributes(d, ctypes.c_ulong(kids[i]), attrs)
    if attrs[2] == 1280 and attrs[3] == 720: wx, wy = attrs[0], attrs[1]
if wx is None: sys.exit("the 1280 x 720 window was not found")
xtst.XTestFakeMotionEvent(d, -1, wx + int(sys.argv[2]), wy + int(sys.argv[3]), 0); x11.XFlush(d); time.sleep(0.2)
xtst.XTestFakeButtonEvent(d, 1, 1, 0); x11.XFlush(d); time.sleep(0.05)
xtst.XTestFakeButtonEvent(d, 1, 0, 0); x11.XFlush(d)
# The pointer leaves the window, as when the player looks away.
xtst.XTestFakeMotionEvent(d, -1, 1919, 1079, 0); x11.XFlush(d)
x11.XCloseDisplay(d)
PY
wait_for "$work/launcher.log" "enters the lobby" 30
sleep 3
measure "launcher, idle lobby" "$launcher" "$(cat "$work/launcher.xpid")"
kill -TERM "$launcher"

awk 'NR == 1 { b = $1 } NR == 2 { l = $1 } END { if (b > 0) printf "launcher / baseline: %.2f\n", l / b }' "$work/ticks"
