#!/usr/bin/env bash
# Draws every picture of the README from the current game into a folder:
#   bash docs/make-pictures.sh /tmp/pictures    # into /tmp/pictures
#   bash docs/make-pictures.sh                  # into docs/: overwrites the pictures in the repository
# Each program runs in a hidden window under its own Xvfb (xvfb-run) and time advances by frames, so the pictures
# come out the same on every run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-docs}")
mkdir -p "$out"
x() { xvfb-run -a -s "-screen 0 1280x720x24" "$@" >/dev/null; }

dotnet build -v q --nologo Slot.slnx >/dev/null
x dotnet run --no-build --project samples/UiShowcase -- --screenshot "$out/showcase.png" --frames 30
x dotnet run --no-build --project samples/PanelShowcase -- --screenshot "$out/panels.png" --frames 3
x dotnet run --no-build --project samples/UpdateWindow -- --face update --screenshot "$out/update-download.png" --frames 5
x dotnet run --no-build --project samples/UpdateWindow -- --face tip --screenshot "$out/update-tip.png" --frames 5
x dotnet run --no-build --project src/Vokra.Launcher -- --screenshot "$out/launch-splash.png" --frames 1
x dotnet run --no-build --project src/Vokra.Launcher -- --screenshot "$out/launch-init.png" --frames 40
x dotnet run --no-build --project src/Vokra.Launcher -- --screenshot "$out/launch-login.png" --frames 120
x dotnet run --no-build --project samples/SlotGameShots -- "$out"
ls -1 "$out"/*.png
