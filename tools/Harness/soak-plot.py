#!/usr/bin/env python3
"""Draws the long play's samples (tools/Harness soak --csv FILE) as one panel per measure into a PNG.

    python3 tools/Harness/soak-plot.py docs/soak.csv docs/soak.png

Needs matplotlib (Debian: apt-get install python3-matplotlib; run it with /usr/bin/python3 when another python3 comes first).
"""
import csv
import sys

import matplotlib

matplotlib.use("Agg")
import matplotlib.pyplot as plt  # noqa: E402

MEASURES = [
    ("heap", "managed heap (MB)", 1 / (1 << 20)),
    ("live", "live engine objects", 1),
    ("scene_objects", "scene objects", 1),
    ("textures", "textures", 1),
    ("audio_clips", "audio clips", 1),
    ("bundles", "loaded bundles", 1),
    ("pooled", "pooled instances", 1),
    ("listeners", "event listeners", 1),
]


def main(source, target):
    with open(source, newline="") as f:
        rows = list(csv.DictReader(f))
    if not rows:
        sys.exit(f"{source}: no samples")
    minutes = [int(r["minute"]) for r in rows]
    update = next((int(r["minute"]) for r in rows if r["phase"] == "2"), None)
    fig, axes = plt.subplots(4, 2, figsize=(11, 10), sharex=True)
    for ax, (key, title, scale) in zip(axes.flat, MEASURES):
        values = [float(r[key]) * scale for r in rows]
        ax.plot(minutes, values, linewidth=1.2)
        low, high = min(values), max(values)
        pad = max((high - low) * 0.5, abs(high) * 0.05, 1 * scale if scale != 1 else 1)
        ax.set_ylim(low - pad, high + pad)
        ax.set_title(title, fontsize=10)
        ax.grid(alpha=0.3)
        if update is not None:
            ax.axvline(update - 0.5, color="tab:red", linestyle="--", linewidth=0.8)
    for ax in axes[-1]:
        ax.set_xlabel("game time (minutes)")
    spins = rows[-1]["spins"]
    fig.suptitle(f"Long play: {minutes[-1]} minutes of game time, {spins} spins; dashed: relaunch with the resource update", fontsize=11)
    fig.tight_layout()
    fig.savefig(target, dpi=90)
    print(f"{target}: {len(rows)} samples")


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit("usage: soak-plot.py SAMPLES.csv OUT.png")
    main(sys.argv[1], sys.argv[2])
