// Records when each frame reaches the X server: Mesa's software renderer presents a swapped buffer with
// XShmPutImage (or XPutImage), so the time of that call is the swap as seen from outside the game.
// Build: gcc -shared -fPIC -O2 -o swaptimes.so swaptimes.c -ldl
// Use:   SWAP_LOG=/tmp/swaps.txt LD_PRELOAD=$PWD/swaptimes.so <game>
// Each line of the log is one presented image: seconds on the monotonic clock.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
#include <unistd.h>
#include <X11/Xlib.h>
#include <X11/extensions/XShm.h>

static int log_fd = -2;

// The renderer may be loaded privately (not in the global scope), where RTLD_NEXT cannot see its libraries.
static void *find(const char *name, const char *library)
{
    void *f = dlsym(RTLD_NEXT, name);
    if (!f)
    {
        void *handle = dlopen(library, RTLD_NOW | RTLD_NOLOAD);
        if (!handle)
        {
            handle = dlopen(library, RTLD_NOW);
        }
        f = handle ? dlsym(handle, name) : NULL;
    }
    if (!f)
    {
        fprintf(stderr, "swaptimes: %s not found\n", name);
        abort();
    }
    return f;
}

static void stamp(void)
{
    if (log_fd == -2)
    {
        const char *path = getenv("SWAP_LOG");
        log_fd = path ? open(path, O_WRONLY | O_CREAT | O_TRUNC | O_APPEND, 0644) : -1;
    }
    if (log_fd < 0)
    {
        return;
    }
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    char line[64];
    int n = snprintf(line, sizeof line, "%ld.%09ld\n", (long)t.tv_sec, t.tv_nsec);
    if (write(log_fd, line, (size_t)n) < 0)
    {
        log_fd = -1;
    }
}

Bool XShmPutImage(Display *d, Drawable w, GC gc, XImage *img, int sx, int sy, int dx, int dy,
                  unsigned int width, unsigned int height, Bool send_event)
{
    static Bool (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned int, unsigned int, Bool);
    if (!real)
    {
        real = find("XShmPutImage", "libXext.so.6");
    }
    stamp();
    return real(d, w, gc, img, sx, sy, dx, dy, width, height, send_event);
}

int XPutImage(Display *d, Drawable w, GC gc, XImage *img, int sx, int sy, int dx, int dy,
              unsigned int width, unsigned int height)
{
    static int (*real)(Display *, Drawable, GC, XImage *, int, int, int, int, unsigned int, unsigned int);
    if (!real)
    {
        real = find("XPutImage", "libX11.so.6");
    }
    stamp();
    return real(d, w, gc, img, sx, sy, dx, dy, width, height);
}
