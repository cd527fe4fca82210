// Preloaded into an SDL2 game (LD_PRELOAD) by bench/neverball.sh: at its first buffer swap, writes the milliseconds
// since FIRSTSWAP_T0 (nanoseconds of the real-time clock, taken just before the launch) to FIRSTSWAP_OUT and ends
// the process, so a game with no frame-count option can be timed to its first frame on screen.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
#include <unistd.h>

void SDL_GL_SwapWindow(void *window)
{
    void (*swap)(void *) = (void (*)(void *))dlsym(RTLD_NEXT, "SDL_GL_SwapWindow");
    swap(window);
    struct timespec ts;
    clock_gettime(CLOCK_REALTIME, &ts);
    long long now = (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
    const char *t0 = getenv("FIRSTSWAP_T0"), *out = getenv("FIRSTSWAP_OUT");
    FILE *f = out ? fopen(out, "a") : stderr;
    if (f) fprintf(f, "%.1f\n", (now - (t0 ? atoll(t0) : now)) / 1e6);
    if (f && out) fclose(f);
    _exit(0);
}
