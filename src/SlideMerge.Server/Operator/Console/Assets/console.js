// The operator's console. The admin token is asked for once and kept in this tab's session storage: it
// travels only in the X-Admin-Token header of the console's own requests, never in an address.
(function () {
  'use strict';
  var KEY = 'slidemerge.adminToken';
  // Prefix of the page addresses in the browser; viewUrl cuts it off to find which view to fetch.
  var PREFIX = '/admin/console';

  function $(id) { return document.getElementById(id); }
  function token() { return sessionStorage.getItem(KEY); }

  // Sets the text as textContent, so server messages and paths show as plain characters, not
  // markup. An empty text hides the bar.
  function flash(text, isError) {
    var f = $('flash');
    f.textContent = text;
    f.className = isError ? 'error' : '';
    f.hidden = !text;
  }

  // Leave body out for requests without one: undefined sends neither a body nor a content type.
  // Cookies are omitted, so the header alone identifies the operator; with no stored token it is
  // sent empty and the server answers 401.
  function call(method, url, body) {
    var init = { method: method, headers: { 'X-Admin-Token': token() || '' }, cache: 'no-store', credentials: 'omit' };
    if (body !== undefined) {
      init.headers['Content-Type'] = 'application/json';
      init.body = JSON.stringify(body);
    }
    return fetch(url, init);
  }

  // Ends the session from any state: drops the stored token and empties the view, so no game data
  // stays on screen behind the form. Both a 401 and signing out lead here.
  function showLogin(message) {
    sessionStorage.removeItem(KEY);
    $('view').innerHTML = '';
    $('nav').hidden = true;
    $('login').hidden = false;
    var e = $('login-error');
    e.textContent = message || '';
    e.hidden = !message;
    $('token').value = '';
    $('token').focus();
  }

  // Maps the page address to the address of its markup, query included:
  // /admin/console/players/7/?a=1 becomes /admin/console/view/players/7?a=1. The bare
  // /admin/console, with or without a trailing slash, shows the players.
  function viewUrl() {
    var rest = location.pathname.slice(PREFIX.length).replace(/\/+$/, '');
    if (rest === '') rest = '/players';
    return PREFIX + '/view' + rest + location.search;
  }

  // Fetches the current view and swaps it in. A 401 is handled before the other failures because
  // it must return to the login form, while those keep the navigation and show a message.
  async function load() {
    if (!token()) { showLogin(''); return; }
    var response = await call('GET', viewUrl());
    if (response.status === 401) { showLogin('The server refused the token.'); return; }
    $('login').hidden = true;
    $('nav').hidden = false;
    var text = await response.text();
    if (!response.ok) {
      $('view').innerHTML = '';
      flash(response.status === 404 ? 'Nothing here: ' + location.pathname : 'The server answered ' + response.status + '.', true);
      return;
    }
    // The server encodes every value it puts into this markup; the page's policy runs no script from it.
    $('view').innerHTML = text;
    document.body.dataset.view = location.pathname;
    // Replacing innerHTML discards the old forms and buttons with their listeners, so the new ones
    // have to be wired after each load.
    wire();
  }

  // Waits for the fresh view first, so the message appears next to data that already includes the
  // change.
  async function reloadWith(message) {
    await load();
    flash(message, false);
  }

  async function refused(response) {
    // A response body can be read just once, so it is taken as text and then tried as JSON. A 404
    // with {"error":"no such player"} shows as "Refused (404): no such player".
    var text = await response.text();
    try { text = JSON.parse(text).error || text; } catch (e) { /* not JSON: shown as it came */ }
    if (response.status === 401) { showLogin('The server refused the token.'); return; }
    flash('Refused (' + response.status + '): ' + text, true);
  }

  // Null marks an empty field, which callers either replace with a default or leave out of the
  // request.
  function number(form, name) {
    var v = form.elements[name].value.trim();
    return v === '' ? null : Number(v);
  }

  // Builds one reply for POST /admin/queue from the form. The chosen answer decides which of
  // httpStatus, emptyBody, drop or errcode is set; a delay alone sets none of them. Without a
  // playerId the member is left out entirely.
  function queuedReply(form) {
    var answer = form.elements.answer.value;
    var reply = { path: form.elements.path.value.trim(), count: number(form, 'count') || 1, delayMs: number(form, 'delayMs') || 0 };
    var player = number(form, 'playerId');
    if (player !== null) reply.playerId = player;
    var errmsg = form.elements.errmsg.value;
    if (answer === 'http') reply.httpStatus = number(form, 'httpStatus');
    else if (answer === 'empty') reply.emptyBody = true;
    else if (answer === 'drop') reply.drop = true;
    else if (answer === 'delay') { /* the delay alone */ }
    else {
      // Apart from the keywords, the option's value is the code itself: "60001" becomes 60001,
      // while "code" takes the number from the errcode field.
      reply.errcode = answer === 'code' ? number(form, 'errcode') : Number(answer);
      if (reply.errcode === 60001) {
        reply.check = Array.prototype.filter.call(form.querySelectorAll('input[name=check]'), function (c) { return c.checked; })
          .map(function (c) { return c.value; });
        reply.api = form.elements.api.value.trim() || '/' + reply.path;
      }
      if (reply.errcode === 60002) {
        // One domain per line, code first; blank lines are dropped and a lone word serves as both.
        // "c1 hostA" gives code c1 with domain hostA, and "hostB" gives hostB twice.
        reply.domains = form.elements.domains.value.split('\n').map(function (l) { return l.trim(); }).filter(Boolean)
          .map(function (l) { var p = l.split(/\s+/); return { code: p[0], domain: p[1] || p[0] }; });
      }
    }
    if (errmsg !== '' && answer !== 'empty' && answer !== 'drop' && answer !== 'delay') reply.errmsg = errmsg;
    return reply;
  }

  // Shows the field groups that fit the chosen answer and hides the rest, by class name. Keep
  // these conditions in step with the branches of queuedReply, which read the same fields.
  function showFields(form) {
    var answer = form.elements.answer.value;
    var show = { 'for-60001': answer === '60001', 'for-60002': answer === '60002', 'for-code': answer === 'code',
      'for-http': answer === 'http', 'for-text': answer !== 'empty' && answer !== 'drop' && answer !== 'delay' };
    Object.keys(show).forEach(function (cls) {
      Array.prototype.forEach.call(form.getElementsByClassName(cls), function (el) { el.hidden = !show[cls]; });
    });
  }

  function wire() {
    Array.prototype.forEach.call(document.querySelectorAll('form.js-form'), function (form) {
      if (form.dataset.kind === 'queue') {
        form.elements.answer.addEventListener('change', function () { showFields(form); });
        // The change event does not fire for the option selected at the start, so the fields are
        // set once by hand.
        showFields(form);
      }
      form.addEventListener('submit', async function (event) {
        // Without this the browser would submit the form itself and leave the page before the
        // request below is answered.
        event.preventDefault();
        var response;
        if (form.dataset.kind === 'credit') {
          response = await call('POST', '/admin/players/' + encodeURIComponent(form.dataset.player) + '/credit',
            { hongbao: number(form, 'hongbao') || 0, balance: number(form, 'balance') || 0 });
          if (response.ok) { await reloadWith('Credit booked.'); return; }
        } else if (form.dataset.kind === 'decide') {
          // One form serves both buttons; the value of the one pressed becomes the last part of
          // the address.
          var decision = event.submitter ? event.submitter.value : 'approve';
          response = await call('POST', '/admin/withdrawals/' + encodeURIComponent(form.dataset.order) + '/' + decision,
            { reason: form.elements.reason.value.trim() });
          if (response.ok) { await reloadWith((decision === 'approve' ? 'Approved' : 'Rejected') + ' withdrawal ' + form.dataset.order + '.'); return; }
          // Someone else may have decided first, so the view is reloaded to show the present state
          // before the message explains it.
          if (response.status === 409) { await load(); flash('Withdrawal ' + form.dataset.order + ' was decided already: nothing more was done.', true); return; }
        } else if (form.dataset.kind === 'queue') {
          var reply = queuedReply(form);
          response = await call('POST', '/admin/queue', reply);
          if (response.ok) { await reloadWith('Queued for ' + reply.path + '.'); return; }
        }
        // Reached when the branch above did not return, that is, for any status it did not handle.
        await refused(response);
      });
    });
    Array.prototype.forEach.call(document.querySelectorAll('button.js-clear'), function (button) {
      button.addEventListener('click', async function () {
        var path = button.dataset.path;
        // A button without data-path sends no query, which the server takes as clearing all paths.
        var response = await call('DELETE', '/admin/queue' + (path ? '?path=' + encodeURIComponent(path) : ''));
        if (response.ok) await reloadWith(path ? 'Cleared ' + path + '.' : 'Cleared every path.');
        else await refused(response);
      });
    });
  }

  document.addEventListener('DOMContentLoaded', function () {
    $('login-form').addEventListener('submit', async function (event) {
      event.preventDefault();
      var typed = $('token').value.trim();
      // Tries the typed token directly, not through call, which would send the stored one. It is
      // stored only after /admin/ping accepts it, so a mistyped token is not kept.
      var response = await fetch('/admin/ping', { headers: { 'X-Admin-Token': typed }, cache: 'no-store', credentials: 'omit' });
      if (!response.ok) { showLogin(response.status === 401 ? 'The server refused the token.' : 'The server answered ' + response.status + '.'); return; }
      sessionStorage.setItem(KEY, typed);
      $('login-error').hidden = true;
      await load();
    });
    $('sign-out').addEventListener('click', function () { flash('', false); showLogin('Signed out.'); });
    // Runs at once: a tab that still holds a token goes straight to its view, another gets the
    // login form.
    load();
  });
})();
