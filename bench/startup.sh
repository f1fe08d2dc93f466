#!/usr/bin/env bash
# Start-up of the shipped player against a .NET hello-world, in one run: publishes both (Release), primes a
# data folder with a first launch (download, consent, preload), then times whole processes, median of RUNS
# (10 by default): the hello-world; the first headless frame (--frames 1); the first window frame under Xvfb
# (--frames 1 with a window on a virtual screen); the warm launch into the game (--exit-when-entered, everything
# cached). All serve the sample content tree from the player's embedded content server. Each case also gives
# the median CPU time (user + system, all threads) and the load average is printed: wall times on a busy machine
# say little without it. The last line gives the three ratios to the hello-world. BENCH_DIR=/tmp/x keeps the
# published programs and the data folder.
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${RUNS:-10}"
work="${BENCH_DIR:-$(mktemp -d)}"
[ -n "${BENCH_DIR:-}" ] || trap 'rm -rf "$work"' EXIT
mkdir -p "$work"

dotnet publish src/Player -c Release -o "$work/player" -v quiet -nologo >/dev/null
dotnet publish bench/HelloWorld -c Release -o "$work/hello" -v quiet -nologo >/dev/null
player="$work/player/Player"
data="$work/data"
rm -rf "$data"
"$player" --headless --privacy agree --answer yes --data-dir "$data" --exit-when-entered --timeout 120 >/dev/null 2>&1 \
  || { echo "priming the data folder failed" >&2; exit 1; }

# A virtual screen of its own for the window runs.
displayfile="$(mktemp)"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$displayfile" >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -f "$displayfile"; [ -n "${BENCH_DIR:-}" ] || rm -rf "$work"' EXIT
for _ in $(seq 100); do [ -s "$displayfile" ] && break; sleep 0.1; done
[ -s "$displayfile" ] || { echo "Xvfb did not start" >&2; exit 1; }
screen=":$(head -n 1 "$displayfile")"

python3 - "$runs" "$screen" "$work/hello/HelloWorld" "$player" "$data" <<'PY'
import os, statistics, subprocess, sys, time
runs, screen, hello, player, data = int(sys.argv[1]), *sys.argv[2:]
headless = {k: v for k, v in os.environ.items() if k not in ("DISPLAY", "WAYLAND_DISPLAY")}
window = dict(headless, DISPLAY=screen)
cases = [
    ("hello-world", [hello], headless),
    ("first headless frame", [player, "--headless", "--data-dir", data, "--frames", "1", "--timeout", "60"], headless),
    ("first window frame", [player, "--data-dir", data, "--frames", "1", "--timeout", "60"], window),
    ("warm launch", [player, "--headless", "--privacy", "agree", "--answer", "yes", "--data-dir", data, "--exit-when-entered", "--timeout", "60"], headless),
]
times = {name: [] for name, _, _ in cases}
cpus = {name: [] for name, _, _ in cases}
load_before = open("/proc/loadavg").read().split()[:3]
for _ in range(2):  # warm-up: file cache, the content server's first start
    for name, cmd, env in cases:
        subprocess.run(cmd, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
for _ in range(runs):  # interleaved, so that a slower moment of the machine touches every case alike
    for name, cmd, env in cases:
        start, used = time.perf_counter(), os.times()
        done = subprocess.run(cmd, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
        times[name].append(time.perf_counter() - start)
        after = os.times()
        cpus[name].append(after.children_user + after.children_system - used.children_user - used.children_system)
        if done.returncode != 0:
            sys.exit(f"{name} exited with {done.returncode}: {done.stderr.decode(errors='replace').strip()}")
median = {name: statistics.median(t) * 1000 for name, t in times.items()}
base = median["hello-world"]
for name, _, _ in cases:
    t = times[name]
    print(f"{name:22} median {median[name]:7.1f} ms  (min {min(t) * 1000:.1f}, max {max(t) * 1000:.1f}, {len(t)} runs)"
          f"  CPU median {statistics.median(cpus[name]) * 1000:6.1f} ms")
print("load average " + " ".join(load_before) + " before, " + " ".join(open("/proc/loadavg").read().split()[:3]) + f" after, on {os.cpu_count()} cores")
goals = {"first headless frame": 4, "first window frame": 8, "warm launch": 8}
print("; ".join(f"{name} {median[name] / base:.1f}x (goal <= {goal}x)" for name, goal in goals.items())
      + f"; hello-world {base:.1f} ms")
PY
