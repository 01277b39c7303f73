// libFuzzer front end for the .NET fuzz targets.
//
// libFuzzer runs in this process; the instrumented .NET target runs in a child process started once
// and fed one input at a time. The two share one System V segment: the first 64 KiB are the edge
// counters the SharpFuzz instrumentation bumps, the rest holds the current input. Two pipes carry the
// input length to the child and its status back (0 = done, 2 = an exception escaped the target).
//
// The counter bytes are handed to libFuzzer as an inline 8-bit counter module with a matching PC table
// (one made-up PC per counter), so libFuzzer's "cov:" counts distinct .NET edges and "ft:" its features.
//
// Usage: driver [libFuzzer flags] --target_path=PROGRAM [--target_arg=ARG ...] [corpus dirs]
// ("--" flags are ignored by libFuzzer itself).

#include <errno.h>
#include <signal.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <sys/types.h>
#include <sys/wait.h>
#include <unistd.h>

#define MAP_SIZE 65536
#define MAX_INPUT (1 << 20)
#define MAX_TARGET_ARGS 16

void __sanitizer_cov_8bit_counters_init(uint8_t *start, uint8_t *stop);
void __sanitizer_cov_pcs_init(const uintptr_t *pcs_beg, const uintptr_t *pcs_end);

static int shm_id = -1;
static uint8_t *shm;
static uintptr_t pc_table[2 * MAP_SIZE];
static int control_fd = -1; // we write input lengths
static int status_fd = -1;  // we read statuses
static pid_t child = -1;

static void die(const char *what) {
  fprintf(stderr, "driver: %s: %s\n", what, strerror(errno));
  exit(1);
}

static void remove_segment(void) {
  if (shm_id >= 0)
    shmctl(shm_id, IPC_RMID, NULL);
  if (child > 0)
    kill(child, SIGKILL);
}

// Runs before libFuzzer's main, so the counters exist when libFuzzer lists its modules.
__attribute__((constructor)) static void create_segment(void) {
  shm_id = shmget(IPC_PRIVATE, MAP_SIZE + MAX_INPUT, IPC_CREAT | IPC_EXCL | 0600);
  if (shm_id < 0)
    die("shmget");
  shm = shmat(shm_id, NULL, 0);
  if (shm == (void *)-1)
    die("shmat");
  // for failures before the child is attached; after that the segment is marked for removal at once
  atexit(remove_segment);
  memset(shm, 0, MAP_SIZE);
  for (size_t i = 0; i < MAP_SIZE; i++) {
    pc_table[2 * i] = 0x100000 + i * 4; // any distinct non-zero value serves as a PC
    pc_table[2 * i + 1] = 0;            // not a function entry
  }
  __sanitizer_cov_8bit_counters_init(shm, shm + MAP_SIZE);
  __sanitizer_cov_pcs_init(pc_table, pc_table + 2 * MAP_SIZE);
}

static int read_all(int fd, void *buf, size_t n) {
  uint8_t *p = buf;
  while (n > 0) {
    ssize_t r = read(fd, p, n);
    if (r < 0 && errno == EINTR)
      continue;
    if (r <= 0)
      return -1;
    p += r;
    n -= (size_t)r;
  }
  return 0;
}

static int write_all(int fd, const void *buf, size_t n) {
  const uint8_t *p = buf;
  while (n > 0) {
    ssize_t r = write(fd, p, n);
    if (r < 0 && errno == EINTR)
      continue;
    if (r <= 0)
      return -1;
    p += r;
    n -= (size_t)r;
  }
  return 0;
}

int LLVMFuzzerInitialize(int *argc, char ***argv) {
  const char *path = NULL;
  char *args[MAX_TARGET_ARGS + 2];
  int nargs = 1;
  for (int i = 1; i < *argc; i++) {
    const char *a = (*argv)[i];
    if (strncmp(a, "--target_path=", 14) == 0)
      path = a + 14;
    else if (strncmp(a, "--target_arg=", 13) == 0 && nargs <= MAX_TARGET_ARGS)
      args[nargs++] = (char *)a + 13;
  }
  if (path == NULL) {
    fprintf(stderr, "driver: --target_path=PROGRAM is required\n");
    exit(1);
  }
  args[0] = (char *)path;
  args[nargs] = NULL;

  int to_child[2], from_child[2];
  if (pipe(to_child) != 0 || pipe(from_child) != 0)
    die("pipe");
  char shm_text[32], status_text[32], control_text[32];
  snprintf(shm_text, sizeof shm_text, "%d", shm_id);
  snprintf(status_text, sizeof status_text, "%d", from_child[1]);
  snprintf(control_text, sizeof control_text, "%d", to_child[0]);

  child = fork();
  if (child < 0)
    die("fork");
  if (child == 0) {
    close(to_child[1]);
    close(from_child[0]);
    setenv("__LIBFUZZER_SHM_ID", shm_text, 1);
    setenv("__LIBFUZZER_STATUS_PIPE_ID", status_text, 1);
    setenv("__LIBFUZZER_CONTROL_PIPE_ID", control_text, 1);
    execv(path, args);
    fprintf(stderr, "driver: cannot start %s: %s\n", path, strerror(errno));
    _exit(127);
  }
  close(to_child[0]);
  close(from_child[1]);
  control_fd = to_child[1];
  status_fd = from_child[0];
  signal(SIGPIPE, SIG_IGN);

  // the child says 0 once it is ready for the first input
  int32_t status;
  if (read_all(status_fd, &status, sizeof status) != 0 || status != 0) {
    fprintf(stderr, "driver: the target did not start\n");
    exit(1);
  }
  // both processes are attached: the segment now goes away with the last of them, also when
  // libFuzzer ends this process with _Exit after a crash (no atexit handlers run then)
  shmctl(shm_id, IPC_RMID, NULL);
  shm_id = -1;
  return 0;
}

int LLVMFuzzerTestOneInput(const uint8_t *data, size_t size) {
  if (size > MAX_INPUT)
    size = MAX_INPUT;
  memcpy(shm + MAP_SIZE, data, size);
  int32_t length = (int32_t)size;
  int32_t status = -1;
  if (write_all(control_fd, &length, sizeof length) != 0 || read_all(status_fd, &status, sizeof status) != 0) {
    int w = 0;
    if (child > 0 && waitpid(child, &w, WNOHANG) == child)
      fprintf(stderr, "driver: the target process died (%s %d)\n", WIFSIGNALED(w) ? "signal" : "exit",
              WIFSIGNALED(w) ? WTERMSIG(w) : WEXITSTATUS(w));
    else
      fprintf(stderr, "driver: lost the target process\n");
    abort();
  }
  if (status != 0) {
    // the target printed the exception; abort so libFuzzer stores the input as a crash
    fprintf(stderr, "driver: an exception escaped the target\n");
    abort();
  }
  return 0;
}
