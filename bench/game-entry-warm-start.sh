#!/usr/bin/env bash
# Warm launch into the sample game: process start until the game is entered (the "Launch" object has run its
# first frame) with everything cached and the preload list already done, against the launch flow's baseline run
# of the same player that stops once the version document is applied. Both serve the sample content tree from
# the player's embedded content server. Needs hyperfine (Debian package "hyperfine"). Prints both means and,
# on its last line, the ratio game entered / baseline.
set -euo pipefail
cd "$(dirname "$0")/.."

. bench/warm-start-common.sh

# The first start downloads the package and preloads the list; later starts find both done.
$player --headless --privacy agree --answer yes --data-dir "$data" --exit-when-entered --timeout 60 >/dev/null

compare_with_baseline "game entered" "--exit-when-entered" 2
