// The moderator console. It speaks the back end's public protocols only (accounts, database REST and event stream,
// file store), with the moderator's own ID token, so the rules decide what it may do exactly as for any client.
// Everything shown from the database goes in as text (textContent), never as markup.
"use strict";

// Runs the moderator console in the browser: sign-in, a live queue of reports and the decisions on
// them. signIn leads to startSession, which keeps the session and times its refresh, then to
// openStream, whose events pass through applyChange into the reports map and through render onto
// the page. Each new report gets an item whose content loads on its own and whose buttons call
// decide, remove or disable. Those write to the back end and leave the queue alone; a settled
// report goes from the page when the stream reports its deletion.
(function () {
  const apiKey = "console";
  // The leading slash makes this a path on the console's own origin, with the service's host name
  // as its first segment, and the token path is built the same way.
  const accountsBase = "/identitytoolkit.googleapis.com/v1/";
  const tokenPath = "/securetoken.googleapis.com/v1/token";
  const reasons = { "spam": "Spam", "offensive": "Offensive", "dangerous place": "Dangerous place", "private information": "Private information", "other": "Other" };

  // A back end with an access token configured is opened as /console/#access_token=...; the fragment never leaves
  // the browser, and the token is sent beside the ID token as the back end asks.
  const accessToken = new URLSearchParams(location.hash.slice(1)).get("access_token") || "";

  // Null while signed out. withCredentials, auditEntry and the removal and disabling steps read
  // its fields directly, so they need a signed-in session.
  let session = null;
  let stream = null;
  let refreshTimer = 0;
  // Report id to report value, as the stream last described it. closingOf reads this map too, so a
  // decision closes the reports known here at that moment.
  const reports = new Map();
  // Report id to the list element built for it. render keeps its keys in step with the reports
  // map.
  const items = new Map();

  const byId = (id) => document.getElementById(id);

  function show(text, isError) {
    const message = byId("message");
    message.textContent = text;
    message.classList.toggle("error", Boolean(isError));
  }

  // Puts the ID token in the query because an EventSource cannot send an Authorization header. A
  // path that already has a query is extended with "&"; "/reports.json" becomes
  // "/reports.json?auth=...".
  function withCredentials(path) {
    let url = path + (path.includes("?") ? "&" : "?") + "auth=" + encodeURIComponent(session.idToken);
    if (accessToken) {
      url += "&access_token=" + encodeURIComponent(accessToken);
    }
    return url;
  }

  // Decodes the token's middle part to read its claims and does not check the signature, so the
  // result steers what the page shows and is no proof of identity.
  function claimsOf(idToken) {
    const part = idToken.split(".")[1] || "";
    // Base64url becomes plain base64, with the padding atob expects: a length of 4n+2 gives
    // slice(1), so "==", 4n+3 gives slice(2), so "=", and a multiple of 4 gives slice(3), so
    // nothing.
    const base64 = part.replace(/-/g, "+").replace(/_/g, "/") + "===".slice((part.length + 3) % 4);
    // atob returns one character per byte, so the bytes are collected and decoded as UTF-8;
    // without this step a non-ASCII name or address in the claims would come out garbled.
    const bytes = Uint8Array.from(atob(base64), (c) => c.charCodeAt(0));
    return JSON.parse(new TextDecoder().decode(bytes));
  }

  // Accepts both error shapes, a plain string and an object with a message. It consumes the
  // response body, which can be read once, so callers use it in place of response.json() and then
  // throw.
  async function errorText(response) {
    try {
      const body = await response.json();
      if (body && body.error) {
        return typeof body.error === "string" ? body.error : body.error.message || JSON.stringify(body.error);
      }
    } catch (e) {
      // Not JSON: the status says enough.
    }
    return response.status + " " + response.statusText;
  }

  // The type of the body picks the encoding: URLSearchParams goes out as a form, which the token
  // refresh uses, and anything else as JSON.
  async function accountsCall(path, body) {
    const response = await fetch(path + "?key=" + apiKey + (accessToken ? "&access_token=" + encodeURIComponent(accessToken) : ""), {
      method: "POST",
      headers: { "Content-Type": body instanceof URLSearchParams ? "application/x-www-form-urlencoded" : "application/json" },
      body: body instanceof URLSearchParams ? body : JSON.stringify(body),
    });
    if (!response.ok) {
      throw new Error(await errorText(response));
    }
    return response.json();
  }

  // Used for the first sign-in and for every refresh. The old timer is cleared first so that one
  // refresh at most is waiting. A lifetime of 3600 seconds refreshes after 3300; one of 120 would
  // give -180 and is raised to 60, which prevents a tight loop of refreshes.
  function startSession(idToken, refreshToken, expiresIn) {
    const claims = claimsOf(idToken);
    session = { idToken, refreshToken, uid: claims.user_id || claims.sub, email: claims.email || "", projectId: claims.aud, moderator: claims.moderator === true };
    clearTimeout(refreshTimer);
    // Refreshed five minutes before it runs out, so the stream never holds an expired token for long.
    refreshTimer = setTimeout(refresh, Math.max(60, Number(expiresIn) - 300) * 1000);
  }

  // Runs from the timer and when the stream reports auth_revoked. The stream has to be reopened
  // afterwards because its URL carries the old token.
  async function refresh() {
    if (!session) {
      return;
    }
    try {
      const answer = await accountsCall(tokenPath, new URLSearchParams({ grant_type: "refresh_token", refresh_token: session.refreshToken }));
      startSession(answer.id_token, answer.refresh_token, answer.expires_in);
      openStream();
    } catch (e) {
      show("Your session ended (" + e.message + "). Sign in again.", true);
      // False keeps the explanation just shown from being replaced by "Signed out."
      signOut(false);
    }
  }

  async function signIn(event) {
    event.preventDefault();
    const button = byId("sign-in-button");
    button.disabled = true;
    show("Signing in…", false);
    try {
      const answer = await accountsCall(accountsBase + "accounts:signInWithPassword",
        { email: byId("email").value, password: byId("password").value, returnSecureToken: true });
      startSession(answer.idToken, answer.refreshToken, answer.expiresIn);
      byId("password").value = "";
      // The claim can be read once startSession has decoded the token, so a session exists briefly
      // even for an ordinary account. The address is copied before signOut sets the session to
      // null, and the finally block still enables the button after the return.
      if (!session.moderator) {
        const email = session.email;
        signOut(false);
        show("The account " + email + " is not a moderator. This console is for moderators only.", true);
        return;
      }
      byId("sign-in").hidden = true;
      byId("sign-out").hidden = false;
      byId("who").textContent = session.email;
      byId("queue-view").hidden = false;
      show("Signed in.", false);
      openStream();
    } catch (e) {
      show("Could not sign in: " + e.message, true);
    } finally {
      button.disabled = false;
    }
  }

  // Returns the page to its signed-out state: no timer, stream, session, reports or list items
  // remain. Pass false when another message must stay visible.
  function signOut(clearMessage) {
    clearTimeout(refreshTimer);
    if (stream) {
      stream.close();
      stream = null;
    }
    session = null;
    reports.clear();
    for (const item of items.values()) {
      item.remove();
    }
    items.clear();
    byId("sign-in").hidden = false;
    byId("sign-out").hidden = true;
    byId("who").textContent = "";
    byId("queue-view").hidden = true;
    if (clearMessage) {
      show("Signed out.", false);
    }
  }

  // The queue is the live value of "reports", kept as the database's event stream describes it.
  function openStream() {
    // The earlier stream is closed first, otherwise two streams would feed the same reports map
    // after a refresh.
    if (stream) {
      stream.close();
    }
    stream = new EventSource(withCredentials("/reports.json"));
    // A put replaces the value at its path and a patch merges into it. Events whose data is not
    // JSON, or is null or has no path, leave the queue as it was.
    const apply = (event, merge) => {
      let change;
      try {
        change = JSON.parse(event.data);
      } catch (e) {
        return;
      }
      if (change && typeof change.path === "string") {
        applyChange(change.path, change.data, merge);
        render();
      }
    };
    stream.addEventListener("put", (event) => apply(event, false));
    stream.addEventListener("patch", (event) => apply(event, true));
    stream.addEventListener("cancel", () => {
      // Closing matters here because an EventSource left open would try to reconnect after the
      // connection ends.
      stream.close();
      stream = null;
      show("The back end refused the report queue: this account may not read reports.", true);
    });
    stream.addEventListener("auth_revoked", () => refresh());
  }

  // Applies one event at any depth. A put of "spam" at "/r1/reason" gives the keys r1 and reason,
  // copies report r1, sets its reason and stores the copy. At the root, a put clears the map
  // first, while a patch replaces just the reports it names.
  function applyChange(path, data, merge) {
    const keys = path.split("/").filter((k) => k.length > 0);
    if (keys.length === 0) {
      if (!merge) {
        reports.clear();
      }
      for (const [id, value] of Object.entries(data || {})) {
        setReport(id, value);
      }
      return;
    }
    const id = keys[0];
    if (keys.length === 1 && !merge) {
      setReport(id, data);
      return;
    }
    const report = Object.assign({}, reports.get(id) || {});
    let node = report;
    // Walks the keys between the report id and the last key, copying each level or creating it if
    // absent, so the objects already held in the map are not changed in place.
    for (const key of keys.slice(1, -1)) {
      node = node[key] = Object.assign({}, node[key] || {});
    }
    if (merge) {
      // With a single key the patch applies to the report itself; with more, to a copy of the
      // child named by the last key.
      const target = keys.length === 1 ? node : (node[keys[keys.length - 1]] = Object.assign({}, node[keys[keys.length - 1]] || {}));
      for (const [key, value] of Object.entries(data || {})) {
        // In the database's protocol a null value means the key is deleted.
        if (value === null) {
          delete target[key];
        } else {
          target[key] = value;
        }
      }
    } else if (data === null) {
      delete node[keys[keys.length - 1]];
    } else {
      node[keys[keys.length - 1]] = data;
    }
    setReport(id, report);
  }

  function setReport(id, value) {
    // The null test is needed beside typeof, which calls null an object. Deleted and malformed
    // reports both leave the map.
    if (value === null || typeof value !== "object") {
      reports.delete(id);
    } else {
      reports.set(id, value);
    }
  }

  // Brings the list in line with the reports map. An item is built once per id and then left
  // alone, so its loaded content, buttons and status text survive later events.
  function render() {
    for (const [id, item] of items) {
      if (!reports.has(id)) {
        item.remove();
        items.delete(id);
      }
    }
    const queue = byId("queue");
    // Oldest first; a missing or non-numeric time counts as 0. The order applies among the items
    // added in this pass, which go after those already listed.
    const ordered = [...reports.entries()].sort((a, b) => (Number(a[1].at) || 0) - (Number(b[1].at) || 0));
    for (const [id, report] of ordered) {
      if (!items.has(id)) {
        const item = buildItem(id, report);
        items.set(id, item);
        queue.append(item);
      }
    }
    byId("count").textContent = "(" + reports.size + ")";
    byId("empty").hidden = reports.size > 0;
  }

  function element(tag, className, text) {
    const node = document.createElement(tag);
    if (className) {
      node.className = className;
    }
    if (text !== undefined) {
      node.textContent = text;
    }
    return node;
  }

  // What a report's path names: a drop (users/<key>, users1/<key>), a comment (users/<key>/comments/<id>) or a
  // review (Comments/<key>/<id>).
  function targetOf(path) {
    // Empty segments are dropped, so "/users/k1/" and "users/k1" yield the same path and closingOf
    // can match them.
    const keys = String(path || "").split("/").filter((k) => k.length > 0);
    // The length must match exactly: "users/k1/titleOfDrop" is no drop and falls through to
    // unknown, a kind that carries neither drop nor id.
    if ((keys[0] === "users" || keys[0] === "users1") && keys.length === 2) {
      return { kind: "drop", node: keys[0], drop: keys[1], path: keys.join("/") };
    }
    if (keys[0] === "users" && keys.length === 4 && keys[2] === "comments") {
      return { kind: "comment", drop: keys[1], id: keys[3], path: keys.join("/") };
    }
    if (keys[0] === "Comments" && keys.length === 3) {
      return { kind: "review", drop: keys[1], id: keys[2], path: keys.join("/") };
    }
    return { kind: "unknown", path: keys.join("/") };
  }

  function buildItem(id, report) {
    const item = element("li", "report");
    item.dataset.report = id;
    const target = targetOf(report.path);
    const meta = element("div", "meta");
    meta.append(
      element("span", "reason", reasons[report.reason] || String(report.reason)),
      element("span", "path", target.path),
      element("span", "reporter", "reported by " + String(report.writerUid)),
      element("span", "when", Number(report.at) ? new Date(Number(report.at)).toLocaleString() : ""));
    const content = element("div", "content");
    const texts = element("div", "texts");
    content.append(texts);
    const actions = element("div", "actions");
    const status = element("p", "status");
    item.append(meta, content, actions, status);
    // Not awaited: the item is returned and shown at once, and its content and buttons appear when
    // the reads finish.
    loadContent(item, target, content, texts, actions, status, id, report);
    return item;
  }

  // Gives null when nothing is stored at the path, which loadContent takes to mean the content is
  // gone. The path is passed without a leading slash.
  async function readJson(path) {
    const response = await fetch(withCredentials("/" + path + ".json"));
    if (!response.ok) {
      throw new Error(await errorText(response));
    }
    return response.json();
  }

  // Media links name an object of this back end's file store; they are shown (and deleted) through this origin,
  // whatever host the app that wrote them used.
  function storagePathOf(link) {
    if (typeof link !== "string") {
      return null;
    }
    try {
      // Keeps the path and query and drops the host, so "/v0/b/b1/o/a.jpg?alt=media" remains of a
      // full link. Other links give null, as do values that are not strings, which lets remove run
      // this over every field of a record.
      const url = new URL(link, location.origin);
      return url.pathname.startsWith("/v0/b/") && url.pathname.includes("/o/") ? url.pathname + url.search : null;
    } catch (e) {
      return null;
    }
  }

  // Reads the reported content and its writer first, then adds the buttons those results allow.
  // The buttons come after the catch, so a report whose content could not be loaded can still be
  // decided.
  async function loadContent(item, target, content, texts, actions, status, id, report) {
    let record = null;
    let writerUid = null;
    try {
      if (target.kind === "unknown") {
        texts.append(element("p", "text", "This report names no drop, comment or review."));
      } else {
        record = await readJson(target.path);
        if (record === null) {
          texts.append(element("p", "text", "Already gone: nothing is stored at " + target.path + "."));
        } else if (target.kind === "drop") {
          writerUid = typeof record.writerUid === "string" ? record.writerUid : null;
          // The first field that holds a file store link wins, with the preview image preferred.
          const preview = storagePathOf(record.previewImageURL) || storagePathOf(record.URLone) || storagePathOf(record.URL);
          if (preview) {
            const picture = element("img", "preview");
            picture.alt = "The drop's picture";
            picture.src = preview;
            content.prepend(picture);
          }
          const lat = parseFloat(record.latitude);
          const lng = parseFloat(record.longitude);
          // Tests for finite numbers rather than truthiness, because 0 is a valid latitude or
          // longitude.
          if (Number.isFinite(lat) && Number.isFinite(lng)) {
            const place = lat.toFixed(6) + "," + lng.toFixed(6);
            const map = element("img", "map");
            map.alt = "Where the drop is: " + place;
            map.src = "/maps/api/staticmap?size=240x160&zoom=15&center=" + place + "&markers=" + place + (accessToken ? "&key=" + encodeURIComponent(accessToken) : "");
            content.append(map);
          }
          texts.append(element("p", "title", String(record.titleOfDrop || "(no title)")), element("p", "text", String(record.descOfDrop || "")));
          if (await readJson("moderation/hidden/" + target.drop) === true) {
            texts.append(element("p", "hidden-mark", "Hidden until reviewed."));
          }
        } else if (target.kind === "comment") {
          // A comment's writer is stored apart from the comment, under the same drop and id. Null
          // here means no writer line and no Disable button.
          writerUid = await readJson("commentWriters/" + target.drop + "/" + target.id);
          texts.append(element("p", "title", "Comment"), element("p", "text", typeof record === "string" ? record : JSON.stringify(record)));
        } else {
          writerUid = typeof record.writerUid === "string" ? record.writerUid : null;
          texts.append(element("p", "title", "Review by " + String(record.UserName || "")), element("p", "text", String(record.ReviewText || "")));
        }
      }
      if (writerUid) {
        texts.append(element("p", "writer", "Written by " + writerUid));
      }
    } catch (e) {
      texts.append(element("p", "text", "Could not load the reported content: " + e.message));
    }

    // Wraps an action that returns its status text or throws. All buttons of the report are
    // disabled while it runs, so two decisions on it cannot overlap from this page, and they are
    // enabled again afterwards so a failed one can be repeated.
    const button = (label, className, act) => {
      const b = element("button", className, label);
      b.type = "button";
      b.addEventListener("click", async () => {
        for (const other of actions.querySelectorAll("button")) {
          other.disabled = true;
        }
        status.textContent = "Working…";
        try {
          status.textContent = await act();
        } catch (e) {
          status.textContent = "Failed: " + e.message;
        } finally {
          for (const other of actions.querySelectorAll("button")) {
            other.disabled = false;
          }
        }
      });
      actions.append(b);
    };
    // Also true for an unknown target and after a failed first read; Keep is then the one decision
    // offered, and it closes the reports without touching the content.
    const gone = record === null;
    button("Keep", "keep", () => decide(id, report, target, "kept", gone ? {} : unhide(target)));
    if (target.kind === "drop" && !gone) {
      button("Hide", "hide", () => decide(id, report, target, "hid", { ["moderation/hidden/" + target.drop]: true }));
    }
    if (!gone && target.kind !== "unknown") {
      button("Remove", "remove", () => remove(id, report, target, record));
    }
    if (writerUid) {
      button("Disable " + writerUid, "disable", () => disable(writerUid, id, report));
    }
  }

  // Null deletes the hidden mark. Comments and reviews have no such mark, so they add nothing to
  // the update.
  function unhide(target) {
    return target.kind === "drop" ? { ["moderation/hidden/" + target.drop]: null } : {};
  }

  // Every open report on the same content is settled by one decision.
  function closingOf(path) {
    // Compares normalised paths: reports r1 on "users/k1" and r2 on "/users/k1" are both closed by
    // a decision on either.
    const closing = {};
    for (const [id, report] of reports) {
      if (targetOf(report.path).path === path) {
        closing["reports/" + id] = null;
      }
    }
    return closing;
  }

  function auditEntry(what) {
    // The ".sv" value is a placeholder that the database replaces with its own time, so the entry
    // does not depend on the browser's clock.
    return { ["audit/" + pushId()]: { who: session.uid, what, when: { ".sv": "timestamp" } } };
  }

  function describe(id, report) {
    return " (report " + id + ": " + String(report.reason) + ")";
  }

  // One multi-path update: the change, the closed reports and the audit entry land together or not at all.
  async function update(changes) {
    // Keys are paths from the root, and null deletes: { "reports/r1": null } removes one report
    // and leaves its siblings. No path in one call may lie inside another.
    const response = await fetch(withCredentials("/.json"), {
      method: "PATCH",
      headers: { "Content-Type": "application/json" },
      body: JSON.stringify(changes),
    });
    if (!response.ok) {
      throw new Error(await errorText(response));
    }
  }

  async function decide(id, report, target, verb, changes) {
    await update(Object.assign({}, changes, closingOf(target.path), auditEntry(verb + " " + target.path + describe(id, report))));
    return verb === "kept" ? "Kept." : "Hidden.";
  }

  // Deletes the content with everything stored beside it under the same key, then closes its
  // reports. The database update comes last, after the media loop has finished without throwing.
  async function remove(id, report, target, record) {
    const changes = {};
    let media = [];
    if (target.kind === "drop") {
      // A Set, because several fields may link the same file.
      media = [...new Set(Object.values(record).map(storagePathOf).filter((p) => p !== null))];
      changes[target.path] = null;
      changes["geoIndex/" + target.drop] = null;
      changes["Comments/" + target.drop] = null;
      changes["commentWriters/" + target.drop] = null;
      changes["likes/" + target.drop] = null;
      changes["moderation/hidden/" + target.drop] = null;
    } else if (target.kind === "comment") {
      changes[target.path] = null;
      changes["commentWriters/" + target.drop + "/" + target.id] = null;
    } else {
      changes[target.path] = null;
    }
    // The media go first: should one of them fail, the record still names it and the removal can be tried again.
    // Only objects uploaded by the drop's own writer are deleted: a record may link anyone's file, and removing
    // it must not take someone else's with it.
    const writer = typeof record.writerUid === "string" ? record.writerUid : null;
    let deleted = 0;
    let kept = 0;
    for (const link of media) {
      // Without its query, which may ask for the file's bytes, the same path answers a GET with
      // the object's metadata.
      const objectPath = link.split("?")[0];
      const name = decodeURIComponent(objectPath.split("/o/")[1] || objectPath);
      const query = accessToken ? "?access_token=" + encodeURIComponent(accessToken) : "";
      const headers = { "Authorization": "Firebase " + session.idToken };
      const about = await fetch(objectPath + query, { headers });
      // Already gone, perhaps through an earlier attempt that stopped halfway, so a repeated
      // removal passes over it.
      if (about.status === 404) {
        continue;
      }
      if (!about.ok) {
        throw new Error("could not look up " + name + ": " + await errorText(about));
      }
      const metadata = (await about.json()).metadata || {};
      if ((typeof metadata.writerUid === "string" ? metadata.writerUid : null) !== writer) {
        kept++;
        continue;
      }
      const response = await fetch(objectPath + query, { method: "DELETE", headers });
      // A 404 here means the object vanished after the lookup, which is the wanted result and
      // counts as deleted.
      if (!response.ok && response.status !== 404) {
        throw new Error("could not delete " + name + ": " + await errorText(response));
      }
      deleted++;
    }
    const what = "removed " + target.path + (deleted > 0 ? " and " + deleted + " media object(s)" : "")
      + (kept > 0 ? ", leaving " + kept + " linked object(s) of other writers" : "") + describe(id, report);
    await update(Object.assign(changes, closingOf(target.path), auditEntry(what)));
    return "Removed.";
  }

  // Two requests in turn: the audit entry is written once the account call has succeeded, so a
  // refused one leaves no entry. The open reports stay in the queue for a separate decision.
  async function disable(uid, id, report) {
    const path = accountsBase + "projects/" + encodeURIComponent(session.projectId) + "/accounts:update";
    const response = await fetch(path + (accessToken ? "?access_token=" + encodeURIComponent(accessToken) : ""), {
      method: "POST",
      headers: { "Content-Type": "application/json", "Authorization": "Bearer " + session.idToken },
      body: JSON.stringify({ localId: uid, disableUser: true }),
    });
    if (!response.ok) {
      throw new Error(await errorText(response));
    }
    await update(auditEntry("disabled account " + uid + describe(id, report)));
    return "Account " + uid + " disabled.";
  }

  // Push ids as the database's clients make them: 8 characters of time, then 12 random ones, so that entries
  // sort by when they were made.
  const pushChars = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
  // This and lastRandom carry over between calls so that ids made within the same millisecond
  // still differ.
  let lastPushTime = 0;
  let lastRandom = [];
  function pushId() {
    let now = Date.now();
    const duplicate = now === lastPushTime;
    lastPushTime = now;
    const time = new Array(8);
    // Writes the time in base 64 from the last digit back: 130 is 2 * 64 + 2, so it ends in "11"
    // after six "-". The alphabet is in ASCII order, so comparing ids as text compares their
    // times.
    for (let i = 7; i >= 0; i--) {
      time[i] = pushChars.charAt(now % 64);
      now = Math.floor(now / 64);
    }
    if (!duplicate) {
      // 256 is a multiple of 64, so the remainder favours no character.
      lastRandom = Array.from(crypto.getRandomValues(new Uint8Array(12)), (b) => b % 64);
    } else {
      // Within the same millisecond the previous random part is counted up by one, carrying past
      // digits at 63: an ending of 5, 63 becomes 6, 0, and the new id sorts after the last.
      let i = 11;
      for (; i >= 0 && lastRandom[i] === 63; i--) {
        lastRandom[i] = 0;
      }
      if (i >= 0) {
        lastRandom[i]++;
      }
    }
    return time.join("") + lastRandom.map((n) => pushChars.charAt(n)).join("");
  }

  // Waits until the form and button exist. The session lives in memory alone, so a reloaded page
  // starts signed out.
  document.addEventListener("DOMContentLoaded", () => {
    byId("sign-in").addEventListener("submit", signIn);
    byId("sign-out").addEventListener("click", () => signOut(true));
  });
})();
