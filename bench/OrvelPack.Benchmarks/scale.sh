#!/usr/bin/env bash
# Whole-process figures of the pipeline, side by side in one run, medians of RUNS runs:
#   publish of 25,000 small textures (first run, and again with nothing changed), peak memory of publishing 250 MB,
#   the local CDN beside nginx (started here on a free loopback port with its own config) for one 256 MB file
#   (wall time) and 10,000 small requests (server CPU).
# Usage: bash bench/OrvelPack.Benchmarks/scale.sh [RUNS]
#   BASELINE=/path/to/another/OrvelPack.Cli.dll adds that build's figures (for example one of main) to every row; a build
#   from before the command line had its own project is its OrvelPack.dll.
# Needs python3, curl, /usr/bin/time and nginx (Debian: apt-get install -y nginx-light). Loopback only; every load is
# a bounded count; everything is made under a temporary folder and removed at the end.
set -euo pipefail
RUNS=${1:-3}
REPO=$(cd "$(dirname "$0")/../.." && pwd)
WORK=$(mktemp -d /tmp/orvelpack-scale-XXXXXX)
chmod 755 "$WORK" # nginx workers read the served files as an unprivileged user
PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build -c Release "$REPO/tools/OrvelPack.Cli" -v q -nologo >/dev/null
TOOL="$REPO/tools/OrvelPack.Cli/bin/Release/net10.0/OrvelPack.Cli.dll"
DEPLOY="$REPO/samples/deployment.json"
TOOLS=("new:$TOOL")
[[ -n "${BASELINE:-}" ]] && TOOLS+=("baseline:$BASELINE")

median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

# CDN_ONLY=1 skips the publish figures.
if [[ -z ${CDN_ONLY:-} ]]; then
# ---- content -----------------------------------------------------------------------------------------------------
python3 - "$WORK" <<'PY'
import os, random, struct, sys, zlib
root = sys.argv[1]
def png(i):
    w = h = 8
    raw = b"".join(b"\0" + b"".join(bytes([(i + x) % 256, (i // 256 + y) % 256, (i * 7) % 256, 255]) for x in range(w)) for y in range(h))
    def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b"")
for i in range(25000):
    d = os.path.join(root, "small", "UI", "Textures", f"T{i // 1000:02d}")
    os.makedirs(d, exist_ok=True)
    open(os.path.join(d, f"Tex{i:05d}.png"), "wb").write(png(i))
rnd = random.Random(16)
for i in range(1000):
    d = os.path.join(root, "large", "World", "Blob", f"B{i // 100}")
    os.makedirs(d, exist_ok=True)
    open(os.path.join(d, f"Blob{i:04d}.bytes"), "wb").write(rnd.randbytes(256000))
PY

# publish LABEL DLL CONTENT OUT BUILD -> "wall_seconds peak_rss_kb"
publish() {
  local dll=$2 content=$3 out=$4 build=$5
  /usr/bin/time -f "%e %M" -o "$WORK/time.txt" dotnet "$dll" publish --content "$content" --logic "$TOOL" --out "$out" \
    --res-version 1001 --deployment "$DEPLOY" --build-dir "$build" >"$WORK/publish.log" 2>&1 || { cat "$WORK/publish.log"; exit 1; }
  cat "$WORK/time.txt"
}

declare -A FIRST NOCHANGE RSS
for t in "${TOOLS[@]}"; do FIRST[${t%%:*}]=""; NOCHANGE[${t%%:*}]=""; RSS[${t%%:*}]=""; done
for ((r = 0; r < RUNS; r++)); do
  for t in "${TOOLS[@]}"; do
    name=${t%%:*} dll=${t#*:}
    rm -rf "$WORK/out-$name" "$WORK/build-$name"
    read -r wall _ < <(publish "$name" "$dll" "$WORK/small" "$WORK/out-$name" "$WORK/build-$name")
    FIRST[$name]+=" $wall"
    read -r wall _ < <(publish "$name" "$dll" "$WORK/small" "$WORK/out-$name" "$WORK/build-$name")
    NOCHANGE[$name]+=" $wall"
    rm -rf "$WORK/out-$name" "$WORK/build-$name"
    read -r _ rss < <(publish "$name" "$dll" "$WORK/large" "$WORK/out-$name" "$WORK/build-$name")
    RSS[$name]+=" $rss"
    rm -rf "$WORK/out-$name" "$WORK/build-$name"
  done
done

fi

# ---- local CDN beside nginx --------------------------------------------------------------------------------------
mkdir -p "$WORK/www" "$WORK/nginx/tmp"
head -c 268435456 /dev/urandom >"$WORK/www/big.bin"
head -c 1024 /dev/urandom >"$WORK/www/small.bin"
chmod -R a+rX "$WORK/www"
freeport() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
cputicks() { # utime + stime of the given processes, in clock ticks
  local total=0 p
  for p in "$@"; do
    local stat; stat=$(<"/proc/$p/stat"); stat=${stat##*) }
    local f=($stat); total=$((total + f[11] + f[12]))
  done
  echo "$total"
}
HZ=$(getconf CLK_TCK)
waitup() { for _ in $(seq 100); do curl -sf -o /dev/null "$1" && return 0; sleep 0.1; done; echo "server at $1 did not start" >&2; exit 1; }

NGINX_PORT=$(freeport)
cat >"$WORK/nginx/nginx.conf" <<CONF
worker_processes 1;
daemon off;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log;
events { worker_connections 64; }
http {
  access_log $WORK/nginx/access.log;
  client_body_temp_path $WORK/nginx/tmp;
  proxy_temp_path $WORK/nginx/tmp;
  fastcgi_temp_path $WORK/nginx/tmp;
  uwsgi_temp_path $WORK/nginx/tmp;
  scgi_temp_path $WORK/nginx/tmp;
  default_type application/octet-stream;
  sendfile on;
  tcp_nopush on;
  keepalive_requests 100000;
  server { listen 127.0.0.1:$NGINX_PORT; root $WORK/www; }
}
CONF
nginx -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" &
NGINX_PID=$!
PIDS+=("$NGINX_PID")
waitup "http://127.0.0.1:$NGINX_PORT/small.bin"
NGINX_PROCS=("$NGINX_PID" $(cat "/proc/$NGINX_PID/task/$NGINX_PID/children"))

SERVERS=("nginx:$NGINX_PORT")
declare -A SPID
for t in "${TOOLS[@]}"; do
  name=${t%%:*} dll=${t#*:}
  port=$(freeport)
  dotnet "$dll" serve "$WORK/www" --port "$port" >/dev/null 2>&1 &
  SPID[$name]=$!
  PIDS+=("$!")
  waitup "http://127.0.0.1:$port/small.bin"
  SERVERS+=("$name:$port")
done
procs() { if [[ $1 == nginx ]]; then echo "${NGINX_PROCS[@]}"; else echo "${SPID[$1]}"; fi; }

for _ in $(seq 10000); do printf 'url = "http://127.0.0.1:PORT/small.bin"\noutput = "/dev/null"\n'; done >"$WORK/small.curl"
small() { sed "s/PORT/$1/" "$WORK/small.curl" >"$WORK/small-$1.curl"; curl -s --config "$WORK/small-$1.curl"; }

declare -A BIGWALL BIGCPU SMALLCPU SMALLWALL
for s in "${SERVERS[@]}"; do # warm-up: one big file and 1,000 small requests each
  port=${s#*:}
  curl -s -o /dev/null "http://127.0.0.1:$port/big.bin"
  head -n 2000 <(sed "s/PORT/$port/" "$WORK/small.curl") | curl -s --config - 
done
for ((r = 0; r < RUNS; r++)); do
  for s in "${SERVERS[@]}"; do
    name=${s%%:*} port=${s#*:}
    read -r -a pp <<<"$(procs "$name")"
    c0=$(cputicks "${pp[@]}")
    wall=$(curl -s -o /dev/null -w '%{time_total}' "http://127.0.0.1:$port/big.bin")
    c1=$(cputicks "${pp[@]}")
    BIGWALL[$name]+=" $wall"
    BIGCPU[$name]+=" $(awk -v a="$c0" -v b="$c1" -v hz="$HZ" 'BEGIN {print (b - a) / hz}')"
    t0=$(date +%s.%N)
    small "$port"
    t1=$(date +%s.%N)
    c2=$(cputicks "${pp[@]}")
    SMALLWALL[$name]+=" $(awk -v a="$t0" -v b="$t1" 'BEGIN {print b - a}')"
    SMALLCPU[$name]+=" $(awk -v a="$c1" -v b="$c2" -v hz="$HZ" 'BEGIN {print (b - a) / hz}')"
  done
done
[[ $(grep -c ' 200 ' "$WORK/nginx/access.log") -ge $((RUNS * 10001 + 1001)) ]] || echo "warning: nginx did not answer every request" >&2

# ---- report --------------------------------------------------------------------------------------------------------
echo "medians of $RUNS runs"
[[ -z ${CDN_ONLY:-} ]] && printf '%-10s %14s %14s %16s\n' tool "publish 25k" "nothing changed" "peak RSS 250 MB"
[[ -z ${CDN_ONLY:-} ]] && for t in "${TOOLS[@]}"; do
  name=${t%%:*}
  printf '%-10s %13ss %14ss %13s MB\n' "$name" "$(median ${FIRST[$name]})" "$(median ${NOCHANGE[$name]})" "$(( $(median ${RSS[$name]}) / 1024 ))"
done
printf '%-10s %16s %16s %18s %18s\n' server "256 MB wall" "256 MB cpu" "10k small cpu" "10k small wall"
for s in "${SERVERS[@]}"; do
  name=${s%%:*}
  printf '%-10s %15ss %15ss %17ss %17ss\n' "$name" "$(median ${BIGWALL[$name]})" "$(median ${BIGCPU[$name]})" "$(median ${SMALLCPU[$name]})" "$(median ${SMALLWALL[$name]})"
done
