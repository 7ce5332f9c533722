#!/usr/bin/env bash
# Installs and starts PostgreSQL 15 from Debian's packages and creates the role and database the server's storage
# tests use. The work runs in a subshell, so sourcing it changes no shell options. Source it (". .ci/postgres.sh") so VOLLEO_TEST_PG stays set for the test run; it also prints the export.
(
set -euo pipefail

if ! command -v pg_ctlcluster >/dev/null 2>&1; then
    apt-get update
    DEBIAN_FRONTEND=noninteractive apt-get install -y postgresql
fi

pg_ctlcluster 15 main start 2>/dev/null || true
for _ in $(seq 1 30); do
    if su postgres -c "pg_isready -q -h 127.0.0.1 -p 5432"; then break; fi
    sleep 1
done

# Test-only credentials for a cluster that listens on loopback only.
su postgres -c "psql -v ON_ERROR_STOP=1 -q" <<'SQL'
DO $$
BEGIN
    IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'volleo_test') THEN
        CREATE ROLE volleo_test LOGIN PASSWORD 'volleo_test' CREATEDB;
    END IF;
END
$$;
SELECT 'CREATE DATABASE volleo_test OWNER volleo_test'
WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = 'volleo_test')\gexec
SQL
) || { echo "PostgreSQL set-up failed" >&2; return 1 2>/dev/null || exit 1; }

export VOLLEO_TEST_PG="Host=127.0.0.1;Port=5432;Username=volleo_test;Password=volleo_test;Database=volleo_test"
echo "export VOLLEO_TEST_PG=\"$VOLLEO_TEST_PG\""
