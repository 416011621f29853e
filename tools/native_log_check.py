#!/usr/bin/env python3
"""Compares the native game's log of a run with the build's log of the same run.

usage: native_log_check.py BUILD_LOG NATIVE_LOG

The native program is the same game compiled ahead of time, so a warning, an error or an exception that only its
run shows is a fault of that form (a type or method the compiler left out, code that needs the JIT). Lines are
compared without their time and figures, as a set. Prints what only the native run wrote and exits 1 if anything.
"""
import re
import sys

NOTEWORTHY = re.compile(r"\b(WARN|ERROR)\b|Exception|Unhandled|NotSupported|MissingMetadata")


def shapes(path):
    out = set()
    with open(path, encoding="utf-8", errors="replace") as f:
        for line in f:
            if not NOTEWORTHY.search(line):
                continue
            line = re.sub(r"^\d\d:\d\d:\d\d\.\d+ ", "", line.strip())
            out.add(re.sub(r"\d+([.,]\d+)?", "#", line))
    return out


def main():
    if len(sys.argv) != 3:
        print(__doc__.strip())
        return 2
    extra = sorted(shapes(sys.argv[2]) - shapes(sys.argv[1]))
    for line in extra:
        print("only in the native run: " + line)
    return 1 if extra else 0


if __name__ == "__main__":
    sys.exit(main())
