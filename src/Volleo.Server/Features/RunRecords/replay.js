// Volleo console: draws a run's replay from the server's timeline on a canvas. No libraries, no build step.
(function () {
  "use strict";
  var root = document.getElementById("replay");
  // A page without the replay element leaves here, so no handler is bound, nothing is fetched and
  // window.volleoReplay stays unset.
  if (!root) return;
  var canvas = document.getElementById("replay-canvas");
  var ctx = canvas.getContext("2d");
  var playBtn = document.getElementById("replay-play");
  var pauseBtn = document.getElementById("replay-pause");
  var status = document.getElementById("replay-status");
  var speedBtns = root.querySelectorAll("[data-speed]");
  // What a test (or a curious operator) can read: frames drawn, the step shown, the count shown.
  var state = { framesDrawn: 0, step: 0, score: 0, endScore: null, frames: 0, playing: false, speed: 1, ended: false, error: null };
  // This is the live object, not a copy: draw, setPlaying and the loader keep writing to it, so a
  // reader sees the current values.
  window.volleoReplay = state;

  // T stays null until the timeline has loaded. timeStep is the position in the game's fixed steps
  // and may be fractional. Zero has a meaning in two of these: lastClock 0 says there is no
  // earlier tick to measure from, raf 0 that no callback is pending.
  var T = null, bricksAt = [], timeStep = 0, playing = false, speed = 1, lastClock = 0, raf = 0;
  var SHAPES = {
    1: [[-0.5, -0.5], [0.5, -0.5], [-0.5, 0.5]],
    2: [[0.5, -0.5], [0.5, 0.5], [-0.5, -0.5]],
    3: [[0.5, 0.5], [-0.5, 0.5], [0.5, -0.5]],
    4: [[-0.5, 0.5], [-0.5, -0.5], [0.5, 0.5]]
  };

  // Fits the board to the canvas at one scale for both axes, with 0.6 cell of margin all round and
  // 1.2 cells more on top for the text. Board y grows upwards and canvas y downwards, hence the
  // minus in y(). With cell 1, a board 7 wide and 9 high from (0, 0) needs 8.2 by 11.4; on an 820
  // by 1140 canvas the scale is 100, the floor lands at y 1080 and the top at 180.
  function view() {
    var b = T.board, pad = b.cell * 0.6;
    var w = b.right - b.left + pad * 2, h = b.top - b.floor + pad * 2 + b.cell * 1.2;
    var s = Math.min(canvas.width / w, canvas.height / h);
    var ox = (canvas.width - w * s) / 2 - (b.left - pad) * s;
    var oy = (canvas.height - h * s) / 2 + (b.top + pad + b.cell * 1.2) * s;
    return { s: s, x: function (x) { return ox + x * s; }, y: function (y) { return oy - y * s; } };
  }

  // Binary search for the last frame at or before the step; the frames must be in ascending order
  // of s. With frames at 0, 10 and 20, step 14 gives index 1.
  function frameIndex(step) {
    var f = T.frames, lo = 0, hi = f.length - 1;
    if (step <= f[0].s) return 0;
    // The middle is rounded up because lo = mid must make progress: rounded down, two remaining
    // candidates could loop forever.
    while (lo < hi) { var mid = (lo + hi + 1) >> 1; if (f[mid].s <= step) lo = mid; else hi = mid - 1; }
    return lo;
  }

  function draw() {
    var v = view(), b = T.board, i = frameIndex(timeStep), f = T.frames[i], next = T.frames[Math.min(i + 1, T.frames.length - 1)];
    // How far the step lies between the two frames: 14 between 10 and 20 gives 0.4. On the last
    // frame next is f itself, and the test avoids dividing by zero.
    var k = next.s > f.s ? Math.min(1, Math.max(0, (timeStep - f.s) / (next.s - f.s))) : 0;
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    ctx.fillStyle = "#0b1020";
    ctx.fillRect(0, 0, canvas.width, canvas.height);
    // The board and its walls.
    ctx.fillStyle = "#151c33";
    ctx.fillRect(v.x(b.left), v.y(b.top), (b.right - b.left) * v.s, (b.top - b.floor) * v.s);
    ctx.strokeStyle = "#64748b";
    ctx.lineWidth = Math.max(2, v.s * 0.06);
    ctx.beginPath();
    ctx.moveTo(v.x(b.left), v.y(b.floor)); ctx.lineTo(v.x(b.left), v.y(b.top));
    ctx.lineTo(v.x(b.right), v.y(b.top)); ctx.lineTo(v.x(b.right), v.y(b.floor));
    ctx.stroke();
    ctx.strokeStyle = "#334155";
    ctx.setLineDash([6, 6]);
    ctx.beginPath(); ctx.moveTo(v.x(b.left), v.y(b.floor)); ctx.lineTo(v.x(b.right), v.y(b.floor)); ctx.stroke();
    ctx.setLineDash([]);
    // Bricks (coloured by their number, as the game colours them) and pick-ups.
    var bricks = bricksAt[i] || [], cs = b.cell * 0.9 * v.s;
    ctx.textAlign = "center"; ctx.textBaseline = "middle";
    for (var j = 0; j < bricks.length; j++) {
      // A brick is an array: x, y, number, shape, colour. Shapes 10 and 11 are the pick-ups, drawn
      // as a ringed dot and a disc without a number.
      var br = bricks[j], cx = v.x(br[0]), cy = v.y(br[1]), shape = br[3];
      if (shape === 10 || shape === 11) {
        ctx.beginPath(); ctx.arc(cx, cy, cs * 0.22, 0, Math.PI * 2);
        if (shape === 10) { ctx.strokeStyle = "#e2e8f0"; ctx.lineWidth = Math.max(2, cs * 0.07); ctx.stroke(); ctx.fillStyle = "#e2e8f0"; ctx.beginPath(); ctx.arc(cx, cy, cs * 0.1, 0, Math.PI * 2); ctx.fill(); }
        else { ctx.fillStyle = "#fbbf24"; ctx.fill(); }
        continue;
      }
      ctx.fillStyle = br[4];
      if (shape === 0) {
        ctx.fillRect(cx - cs / 2, cy - cs / 2, cs, cs);
      } else {
        // Corners are in brick sizes from the centre with y upwards, so y is subtracted below. The
        // first corner is the right angle.
        var pts = SHAPES[shape];
        ctx.beginPath();
        ctx.moveTo(cx + pts[0][0] * cs, cy - pts[0][1] * cs);
        ctx.lineTo(cx + pts[1][0] * cs, cy - pts[1][1] * cs);
        ctx.lineTo(cx + pts[2][0] * cs, cy - pts[2][1] * cs);
        ctx.closePath(); ctx.fill();
      }
      ctx.fillStyle = "#0b1020";
      ctx.font = "600 " + Math.round(cs * (shape === 0 ? 0.42 : 0.3)) + "px system-ui, sans-serif";
      // A triangle's number moves towards its right angle, to about the centroid, a sixth of the
      // side from the centre. Shape 1 has that corner at the lower left, so its number goes left
      // and down.
      var tx = shape === 0 ? cx : cx + (shape === 1 || shape === 4 ? -cs * 0.17 : cs * 0.17);
      var ty = shape === 0 ? cy : cy + (shape === 1 || shape === 2 ? cs * 0.17 : -cs * 0.17);
      ctx.fillText(String(br[2]), tx, ty);
    }
    // Balls: between two samples of the same balls, at the step's place between them.
    var o = f.o, on = next.o, same = on.length === o.length, r = Math.max(2, b.ball * v.s);
    ctx.fillStyle = "#f8fafc";
    for (var n = 0; n + 1 < o.length; n += 2) {
      var bx = same ? o[n] + (on[n] - o[n]) * k : o[n], by = same ? o[n + 1] + (on[n + 1] - o[n + 1]) * k : o[n + 1];
      ctx.beginPath(); ctx.arc(v.x(bx), v.y(by), r, 0, Math.PI * 2); ctx.fill();
    }
    // The launcher.
    var lx = v.x(f.l[0] + (next.l[0] - f.l[0]) * k), ly = v.y(f.l[1]);
    ctx.fillStyle = "#7dd3fc";
    ctx.beginPath(); ctx.ellipse(lx, ly, b.cell * 0.33 * v.s, b.cell * 0.17 * v.s, 0, Math.PI, 0); ctx.closePath(); ctx.fill();
    // The count and the clock.
    ctx.fillStyle = "#e2e8f0";
    ctx.font = "600 " + Math.round(b.cell * 0.45 * v.s) + "px system-ui, sans-serif";
    ctx.textAlign = "left";
    ctx.fillText("Score " + f.c, v.x(b.left), v.y(b.top) - b.cell * 0.55 * v.s);
    ctx.textAlign = "right";
    ctx.fillText((timeStep * T.fixedDeltaTime).toFixed(1) + " s", v.x(b.right), v.y(b.top) - b.cell * 0.55 * v.s);
    state.framesDrawn++; state.step = Math.round(timeStep); state.score = f.c;
    canvas.setAttribute("data-frames-drawn", String(state.framesDrawn));
    canvas.setAttribute("data-score", String(f.c));
  }

  function tick(clock) {
    raf = 0;
    if (!playing) return;
    // The first tick after Play only sets the clock. The cap of a quarter second keeps a stalled
    // or hidden page from leaping ahead.
    var dt = lastClock ? Math.min(0.25, (clock - lastClock) / 1000) : 0;
    lastClock = clock;
    // Real seconds become fixed steps: 0.016 s at speed 2 with a step of 0.02 s advances 1.6
    // steps.
    timeStep += dt * speed / T.fixedDeltaTime;
    var last = T.frames[T.frames.length - 1].s;
    // setPlaying writes "Paused" here, as ended is not yet set, so the end text must come after
    // it. The draw below still shows the last frame.
    if (timeStep >= last) { timeStep = last; setPlaying(false); state.ended = true; status.textContent = "End: score " + T.score; }
    else status.textContent = "Playing at x" + speed;
    draw();
    if (playing) raf = requestAnimationFrame(tick);
  }

  function setPlaying(on) {
    playing = on; state.playing = on;
    playBtn.disabled = on; pauseBtn.disabled = !on;
    // A pending callback is reused, so a quick pause and play never runs two loops. Clearing
    // lastClock leaves the paused time out of the replay.
    if (on && !raf) { lastClock = 0; raf = requestAnimationFrame(tick); }
    if (!on) status.textContent = state.ended ? "End: score " + T.score : "Paused";
  }

  playBtn.addEventListener("click", function () {
    if (timeStep >= T.frames[T.frames.length - 1].s) { timeStep = 0; state.ended = false; }
    setPlaying(true);
  });
  pauseBtn.addEventListener("click", function () { setPlaying(false); });
  Array.prototype.forEach.call(speedBtns, function (btn) {
    btn.addEventListener("click", function () {
      speed = parseInt(btn.getAttribute("data-speed"), 10) || 1; state.speed = speed;
      Array.prototype.forEach.call(speedBtns, function (o) { o.classList.toggle("active", o === btn); o.setAttribute("aria-pressed", o === btn ? "true" : "false"); });
      if (playing) status.textContent = "Playing at x" + speed;
    });
  });

  fetch(root.getAttribute("data-timeline"), { credentials: "same-origin", headers: { "Accept": "application/json" } })
    .then(function (res) { if (!res.ok) throw new Error("the server answered " + res.status); return res.json(); })
    .then(function (timeline) {
      T = timeline;
      var current = [];
      // A frame carries b only when it brings a new brick list; otherwise it shares the one
      // before. With lists on frames 0 and 3, frames 1 and 2 show that of frame 0. This must be
      // filled before the first draw.
      for (var i = 0; i < T.frames.length; i++) { if (T.frames[i].b) current = T.frames[i].b; bricksAt.push(current); }
      state.frames = T.frames.length; state.endScore = T.score;
      canvas.setAttribute("data-end-score", String(T.score));
      status.textContent = "Ready: " + T.frames.length + " frames, score " + T.score + (T.refused ? " (refused: " + T.refused + ")" : "");
      playBtn.disabled = false;
      draw();
    })
    .catch(function (e) { state.error = String(e.message || e); status.textContent = "The replay could not be loaded: " + state.error; });
})();
