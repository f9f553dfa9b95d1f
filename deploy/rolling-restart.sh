#!/usr/bin/env bash
# Restarts the game server's instances one after the other (after an upgrade of /opt/slidemerge/server, or of
# the settings), so players never meet a moment with none answering:
#   deploy/rolling-restart.sh [PORT...]     (default: every enabled slidemerge-server@ instance)
# Each instance is first taken out of nginx's rotation (its server line in the site gets "down", nginx reloads
# gracefully), so no request is on its way to it when it stops; then systemd gives it SIGTERM (it finishes the
# requests in flight), starts it again, and once it answers /healthz it goes back into the rotation.
# SLIDEMERGE_NGINX_SITE names the site (default /etc/nginx/conf.d/slidemerge.conf; "" skips the draining).
set -euo pipefail
site=${SLIDEMERGE_NGINX_SITE-/etc/nginx/conf.d/slidemerge.conf}
[[ -z $site || -f $site ]] || { echo "rolling-restart: no nginx site $site (set SLIDEMERGE_NGINX_SITE, or to \"\" to skip draining)" >&2; exit 1; }

rotation() {
  [[ -n $site ]] || return 0
  sed -i -E "s/^( *server 127\.0\.0\.1:$1 [^;]*) down;/\1;/" "$site"
  [[ $2 == down ]] && sed -i -E "s/^( *server 127\.0\.0\.1:$1 [^;]*);/\1 down;/" "$site"
  nginx -t -q && systemctl reload nginx
  sleep 1
}
ports=("$@")
if ((${#ports[@]} == 0)); then
  mapfile -t ports < <(systemctl list-units --plain --no-legend 'slidemerge-server@*.service' | sed -n 's/^slidemerge-server@\([0-9]*\)\.service.*/\1/p')
fi
((${#ports[@]})) || { echo "rolling-restart: no slidemerge-server@ instance is running" >&2; exit 1; }
for port in "${ports[@]}"; do
  started=$SECONDS
  rotation "$port" down
  systemctl restart "slidemerge-server@$port.service"
  until curl -fsS -o /dev/null --max-time 2 "http://127.0.0.1:$port/healthz"; do
    if ((SECONDS - started > 60)); then
      echo "rolling-restart: instance $port is not healthy 60 s after its restart; the others are left as they are" >&2
      journalctl -u "slidemerge-server@$port.service" -n 20 --no-pager >&2 || true
      exit 1
    fi
    sleep 0.5
  done
  rotation "$port" up
  echo "instance $port restarted, healthy and back in rotation in $((SECONDS - started)) s"
done
