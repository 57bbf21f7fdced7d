#!/usr/bin/env bash
# Starts a private PostgreSQL cluster for the tests: its own folder, a free port on 127.0.0.1,
# trust sign-in for the postgres user over loopback only. Prints the lines to eval:
#   HOOKLINE_TEST_POSTGRES (the connection string the tests read) and HOOKLINE_TEST_POSTGRES_DIR.
# Stop it with: .ci/postgres.sh stop DIR
set -euo pipefail

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
if [[ -z "$bin" ]]; then
  echo "PostgreSQL is not installed (Debian package postgresql)." >&2
  exit 1
fi

run_as_postgres() {
  if [[ $(id -u) -eq 0 ]]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

if [[ "${1:-}" == "stop" ]]; then
  run_as_postgres "$bin/pg_ctl" -D "$2/data" -m fast stop >/dev/null 2>&1 || true
  rm -rf "$2"
  exit 0
fi

dir=$(mktemp -d /tmp/hookline-pg.XXXXXX)
chmod 700 "$dir"
[[ $(id -u) -eq 0 ]] && chown postgres:postgres "$dir"
run_as_postgres "$bin/initdb" -D "$dir/data" -U postgres -A trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1
# A port nobody answers on (other engineers' or CI's servers may hold some).
port=
for _ in $(seq 1 50); do
  candidate=$((20000 + RANDOM % 40000))
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then
    port=$candidate
    break
  fi
done
[[ -n "$port" ]] || { echo "No free port for PostgreSQL." >&2; exit 1; }
run_as_postgres "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
  -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200" start >/dev/null
echo "export HOOKLINE_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres'"
echo "export HOOKLINE_TEST_POSTGRES_DIR='$dir'"
