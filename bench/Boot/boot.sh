#!/usr/bin/env bash
# Whole-process boot benchmark: a warm start (content already downloaded) of the headless
# executable from process start to the game's Start, beside the floor of a console program that
# loads one assembly from bytes and calls its entry. Needs hyperfine (apt-get install -y hyperfine).
#
#   bench/Boot/boot.sh [RUNS]        default 20 runs per command, Release build
#   BASELINE=DIR bench/Boot/boot.sh  also times a published build in DIR (another commit's) beside this one
#
# It also times the player build (velk-res player, no built-in server) against nginx on loopback,
# as players get it; PLAYER=no leaves it out (it needs nginx: .ci/install).
#   PLAYER_BASELINE=ARCHIVE PLAYER_BASELINE_REMOTE=FOLDER bench/Boot/boot.sh
#                                    also times another commit's player archive, against its own remote/ folder
#
# Results go to bench/Boot/results/ (hyperfine markdown and JSON, and the boot timeline).
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS="${1:-20}"
CONFIG="${CONFIG:-Release}"
OUT=bench/Boot/results
mkdir -p "$OUT"

dotnet build -c "$CONFIG" src/Desktop/Morvel.csproj -v q -nologo
dotnet build -c "$CONFIG" src/Tools/velk-res.csproj -v q -nologo
dotnet build -c "$CONFIG" bench/Boot/Floor/Velk.BootFloor.csproj -v q -nologo
dotnet build -c "$CONFIG" bench/Boot/Timeline/Velk.BootTimeline.csproj -v q -nologo

BIN="src/Desktop/bin/$CONFIG/net10.0"
MORVEL="$BIN/Morvel.dll"
FLOOR="bench/Boot/Floor/bin/$CONFIG/net10.0/Velk.BootFloor.dll"
TIMELINE="bench/Boot/Timeline/bin/$CONFIG/net10.0/Velk.BootTimeline.dll"
DATA="$(mktemp -d)"
DATA_R2R="$(mktemp -d)"
PUBLISHED="$(mktemp -d)"
RID="${RID:-$(dotnet --info | awk '/^ *RID:/ {print $2; exit}')}"
PORT="${PORT:-5391}"
SERVER_PID=""
stop_server() {
  [ -n "$SERVER_PID" ] || return 0
  kill "$SERVER_PID" 2>/dev/null || return 0
  for _ in $(seq 1 50); do kill -0 "$SERVER_PID" 2>/dev/null || return 0; sleep 0.1; done
  kill -9 "$SERVER_PID" 2>/dev/null || true
}
DATA_BASELINE="$(mktemp -d)"
PLAYER_WORK="$(mktemp -d)"
NGINX_PORT="${NGINX_PORT:-5392}"
NGINX_PID=""
stop_nginx() {
  [ -n "$NGINX_PID" ] || return 0
  kill "$NGINX_PID" 2>/dev/null || true
  wait "$NGINX_PID" 2>/dev/null || true
}
trap 'stop_server; stop_nginx; rm -rf "$DATA" "$DATA_R2R" "$DATA_BASELINE" "$PUBLISHED" "$PLAYER_WORK"' EXIT

# The same executable published, which is ReadyToRun (precompiled; the JIT only fills in what it lacks).
dotnet publish -c "$CONFIG" src/Desktop/Morvel.csproj -r "$RID" -o "$PUBLISHED" -v q -nologo

# The first start downloads and builds the database; every measured start after it is warm.
dotnet "$MORVEL" --headless --frames 1800 --quit-after-start --data-dir "$DATA" > /dev/null
"$PUBLISHED/Morvel" --headless --frames 1800 --quit-after-start --data-dir "$DATA_R2R" > /dev/null
BASELINE_ROW=()
if [ -n "${BASELINE:-}" ]; then
  "$BASELINE/Morvel" --headless --frames 1800 --quit-after-start --data-dir "$DATA_BASELINE" > /dev/null
  BASELINE_ROW=(-n "warm boot, ReadyToRun, baseline build" "$BASELINE/Morvel --headless --frames 1800 --quit-after-start --data-dir $DATA_BASELINE")
fi

# The player build of this system, unpacked, and nginx serving its content publish's remote/.
PLAYER_ROW=()
PLAYER_EXE=""
if [ "${PLAYER:-yes}" != no ]; then
  dotnet "src/Tools/bin/$CONFIG/net10.0/velk-res.dll" player --rid "$RID" --out "$PLAYER_WORK/archives" --publish "$PLAYER_WORK/publish" \
    --assembly "src/Game/bin/$CONFIG/net10.0/HotFix_Morvel.dll" --keys keys > /dev/null
  mkdir -p "$PLAYER_WORK/bin" "$PLAYER_WORK/nginx/temp" "$PLAYER_WORK/data"
  tar -xzf "$PLAYER_WORK/archives/Morvel-$RID.tar.gz" -C "$PLAYER_WORK/bin"
  PLAYER_EXE="$PLAYER_WORK/bin/Morvel/Morvel"
  N="$PLAYER_WORK/nginx"
  cat > "$N/nginx.conf" <<NGINX
daemon off;
master_process off;
worker_processes 1;
pid "$N/nginx.pid";
error_log "$N/error.log" warn;
events { worker_connections 64; }
http {
    access_log off;
    client_body_temp_path "$N/temp/body";
    proxy_temp_path "$N/temp/proxy";
    fastcgi_temp_path "$N/temp/fastcgi";
    uwsgi_temp_path "$N/temp/uwsgi";
    scgi_temp_path "$N/temp/scgi";
    server {
        listen 127.0.0.1:$NGINX_PORT;
        root "$PLAYER_WORK/publish/remote";
        include "$PWD/deploy/nginx/morvel.conf";
    }
    server {
        listen 127.0.0.1:$((NGINX_PORT + 1));
        root "${PLAYER_BASELINE_REMOTE:-$PLAYER_WORK/publish/remote}";
        include "$PWD/deploy/nginx/morvel.conf";
    }
}
NGINX
  nginx -p "$N/" -c "$N/nginx.conf" -e "$N/error.log" &
  NGINX_PID=$!
  for _ in $(seq 1 100); do
    curl -sf "http://127.0.0.1:$NGINX_PORT/Android/ABFiles.txt" > /dev/null && break
    sleep 0.1
  done
  "$PLAYER_EXE" --headless --frames 1800 --quit-after-start --data-dir "$PLAYER_WORK/data" --server "http://127.0.0.1:$NGINX_PORT/" > /dev/null
  PLAYER_ROW=(-n "warm boot, player build, nginx" "$PLAYER_EXE --headless --frames 1800 --quit-after-start --data-dir $PLAYER_WORK/data --server http://127.0.0.1:$NGINX_PORT/")
  if [ -n "${PLAYER_BASELINE:-}" ]; then
    mkdir -p "$PLAYER_WORK/baseline" "$PLAYER_WORK/baseline-data"
    tar -xzf "$PLAYER_BASELINE" -C "$PLAYER_WORK/baseline"
    B="$PLAYER_WORK/baseline/Morvel/Morvel --headless --frames 1800 --quit-after-start --data-dir $PLAYER_WORK/baseline-data --server http://127.0.0.1:$((NGINX_PORT + 1))/"
    $B > /dev/null
    PLAYER_ROW+=(-n "warm boot, player build, nginx, baseline build" "$B")
  fi
fi

# The same content from a server in another process, to see what the in-process server costs.
dotnet "src/Tools/bin/$CONFIG/net10.0/velk-res.dll" serve --root "$BIN/remote" --port "$PORT" --quiet > /dev/null 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 100); do
  curl -sf "http://127.0.0.1:$PORT/versions.json" > /dev/null && break
  sleep 0.1
done

hyperfine -N --warmup 3 --runs "$RUNS" \
  --export-markdown "$OUT/boot.md" --export-json "$OUT/boot.json" \
  -n floor "dotnet $FLOOR" \
  -n "warm boot" "dotnet $MORVEL --headless --frames 1800 --quit-after-start --data-dir $DATA" \
  -n "warm boot, ReadyToRun" "$PUBLISHED/Morvel --headless --frames 1800 --quit-after-start --data-dir $DATA_R2R" \
  "${BASELINE_ROW[@]}" \
  "${PLAYER_ROW[@]}" \
  -n "warm boot, external server" "dotnet $MORVEL --headless --frames 1800 --quit-after-start --data-dir $DATA --server http://127.0.0.1:$PORT/"

kill -0 "$SERVER_PID" 2>/dev/null || { echo "The velk-res server stopped during the runs; the external-server row is not valid." >&2; exit 1; }
stop_server

dotnet "$TIMELINE" "$MORVEL" "$DATA" "$RUNS" | tee "$OUT/timeline.md"
dotnet "$TIMELINE" "$MORVEL" "$DATA" "$RUNS" --external-server | tee "$OUT/timeline-external-server.md"
# The published build, the one players get: its timeline and the methods its start still JIT-compiles.
dotnet "$TIMELINE" "$PUBLISHED/Morvel" "$DATA_R2R" "$RUNS" --jit-profile | tee "$OUT/timeline-published.md"
# The player build against nginx, the same way.
if [ -n "$PLAYER_EXE" ]; then
  dotnet "$TIMELINE" "$PLAYER_EXE" "$PLAYER_WORK/data" "$RUNS" --jit-profile -- --server "http://127.0.0.1:$NGINX_PORT/" | tee "$OUT/timeline-player.md"
fi
