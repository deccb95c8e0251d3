#!/usr/bin/env python3
"""Opens idle TCP connections to a loopback port, each group of them from a loopback address of its own
(127.1.x.y: every address of 127/8 is another caller), sends nothing, and holds them until standard input ends.

Usage: idle-connections.py PORT FIRST_SOURCE COUNT PER_SOURCE
Prints "opened N of COUNT" once it has tried them all."""
import resource
import socket
import sys

port, first, count, per_source = (int(a) for a in sys.argv[1:5])
_, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
resource.setrlimit(resource.RLIMIT_NOFILE, (hard, hard))
held = []
for i in range(count):
    n = first + i // per_source
    s = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    try:
        s.bind((f"127.1.{n // 250 % 250}.{n % 250 + 1}", 0))
        s.settimeout(10)
        s.connect(("127.0.0.1", port))
        held.append(s)
    except OSError:
        s.close()
print(f"opened {len(held)} of {count}", flush=True)
sys.stdin.read()
