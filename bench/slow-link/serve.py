#!/usr/bin/env python3
"""A static file server on 127.0.0.1 behind one slow link: every response shares one byte budget per second, as
a player's line would, however many connections the game opens.

Usage: serve.py DIR [--rate BYTES_PER_SECOND] [--port N] [--log FILE]
Prints "port N" once it listens; --log gets one line per finished file: seconds since start, bytes, path.
"""
import argparse
import functools
import http.server
import os
import sys
import threading
import time


class Link:
    """One shared budget: a chunk may go once the bytes before it have had their time."""

    def __init__(self, rate):
        self.rate = rate
        self.lock = threading.Lock()
        self.free_at = time.monotonic()

    def take(self, n):
        if self.rate <= 0:
            return
        with self.lock:
            now = time.monotonic()
            start = max(now, self.free_at)
            self.free_at = start + n / self.rate
            wait = self.free_at - now
        time.sleep(wait)


class Handler(http.server.SimpleHTTPRequestHandler):
    link = None
    log_file = None
    started = 0.0
    chunk = 4096

    def copyfile(self, source, outputfile):
        sent = 0
        while True:
            data = source.read(self.chunk)
            if not data:
                break
            self.link.take(len(data))
            outputfile.write(data)
            sent += len(data)
        if self.log_file:
            with open(self.log_file, "a") as f:
                f.write(f"{time.monotonic() - self.started:.3f} {sent} {self.path}\n")

    def log_message(self, fmt, *args):
        pass


def main():
    p = argparse.ArgumentParser()
    p.add_argument("dir")
    p.add_argument("--rate", type=float, default=60_000, help="bytes per second over all connections")
    p.add_argument("--port", type=int, default=0)
    p.add_argument("--log")
    a = p.parse_args()
    Handler.link = Link(a.rate)
    Handler.log_file = a.log
    Handler.started = time.monotonic()
    # A chunk is a tenth of a second of the link, so progress moves in small steps.
    Handler.chunk = max(512, int(a.rate / 10)) if a.rate > 0 else 65536
    handler = functools.partial(Handler, directory=os.path.abspath(a.dir))
    server = http.server.ThreadingHTTPServer(("127.0.0.1", a.port), handler)
    server.daemon_threads = True
    print(f"port {server.server_address[1]}", flush=True)
    try:
        server.serve_forever()
    except KeyboardInterrupt:
        pass


if __name__ == "__main__":
    sys.exit(main())
