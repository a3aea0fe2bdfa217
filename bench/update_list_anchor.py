#!/usr/bin/env python3
"""The anchor of the update list comparison: reads the installed and the offered list (one JSON object per line,
up to the first empty line), keeps the offered entries that are new or whose digest changed, and checks that the
file of each unchanged entry exists. Usage: update_list_anchor.py INSTALLED OFFERED CONTENT_FOLDER"""
import json
import os
import sys


def read(path):
    entries = {}
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\r\n")
            if not line:
                break
            entry = json.loads(line)
            entries[entry["fn"]] = entry
    return entries


def main():
    local = read(sys.argv[1])
    remote = read(sys.argv[2])
    root = sys.argv[3]
    changed = []
    missing = 0
    for fn, entry in remote.items():
        old = local.get(fn)
        if old is not None and old["md"] == entry["md"]:
            if os.path.isfile(root + "/" + fn):
                continue
            missing += 1
        changed.append(entry)
    print(f"remote={len(remote)} local={len(local)} changed={len(changed) - missing} missing={missing}")


main()
