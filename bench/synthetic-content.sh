# Synthetic content for the benchmarks. Source it; it defines functions only.

# small_bundles COUNT DIR: a content folder of COUNT small bundles (one folder of one ~1 KiB file each) in DIR.
small_bundles() {
  python3 - "$1" "$2" <<'PY'
import os, sys
count, root = int(sys.argv[1]), sys.argv[2]
for i in range(count):
    d = os.path.join(root, "b%06d" % i)
    os.makedirs(d)
    with open(os.path.join(d, "item%06d.bytes" % i), "wb") as f:
        f.write(os.urandom(64) + (b"level data %d " % i) * 60)
PY
}
