#!/usr/bin/env bash
# Restarts the game server's instances one after the other (after an upgrade of /opt/slidemerge/server, or of
# the settings), so players never meet a moment with none answering:
#   deploy/rolling-restart.sh [PORT...]     (default: every enabled slidemerge-server@ instance)
# Each instance gets SIGTERM from systemd: it stops taking connections (nginx sends those requests to the other
# instances) and finishes the requests in flight; then it starts again and must answer /healthz before the
# next one goes. nginx is not reloaded for this: see deploy/nginx/slidemerge.conf.
set -euo pipefail
ports=("$@")
if ((${#ports[@]} == 0)); then
  mapfile -t ports < <(systemctl list-units --plain --no-legend 'slidemerge-server@*.service' | sed -n 's/^slidemerge-server@\([0-9]*\)\.service.*/\1/p')
fi
((${#ports[@]})) || { echo "rolling-restart: no slidemerge-server@ instance is running" >&2; exit 1; }
for port in "${ports[@]}"; do
  started=$SECONDS
  systemctl restart "slidemerge-server@$port.service"
  until curl -fsS -o /dev/null --max-time 2 "http://127.0.0.1:$port/healthz"; do
    if ((SECONDS - started > 60)); then
      echo "rolling-restart: instance $port is not healthy 60 s after its restart; the others are left as they are" >&2
      journalctl -u "slidemerge-server@$port.service" -n 20 --no-pager >&2 || true
      exit 1
    fi
    sleep 0.5
  done
  echo "instance $port restarted and healthy in $((SECONDS - started)) s"
  # nginx leaves an instance that refused connections out for fail_timeout (3 s in deploy/nginx/slidemerge.conf);
  # the next one may only go once nginx has taken this one back, or for a moment none would be in its rotation.
  sleep "${SLIDEMERGE_SETTLE_SECONDS:-4}"
done
