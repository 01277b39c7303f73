# Tidewater: `make run` opens the game, `make test` runs every test headless.
ARGS ?=
DESKTOP := src/Tidewater.Desktop/Tidewater.Desktop.csproj

.PHONY: run test bench content build setup clean fuzz soak dist test-dist publish-update play

setup:
	@scripts/setup

# The precompiled (ReadyToRun) form a player installs: start-up is mostly first-call JIT otherwise.
RID ?= linux-x64
run: setup
	@dotnet publish $(DESKTOP) -c Release -r $(RID) --self-contained false -o build/desktop --nologo --verbosity quiet -clp:ErrorsOnly
	@build/desktop/tidewater $(ARGS)

test: setup
	@scripts/test

# every fuzz target under libFuzzer, FUZZ_TIME seconds each (default 60); ARGS: --time N, target names
fuzz: setup
	@scripts/fuzz $(ARGS)

# Every suite, then one table of the goals (build/bench/goals.md); ARGS=--quick for a short run.
# One build of the desktop executable the process suites start and of the benchmarks (bench/bench.slnf).
bench: setup
	@dotnet build bench/bench.slnf -c Release --nologo --verbosity quiet -clp:ErrorsOnly
	@dotnet bench/Tidewater.Benchmarks/bin/Release/net10.0/Tidewater.Benchmarks.dll $(ARGS)

# The desktop app killed at random moments of a real update, SOAK_KILLS times (default 100); `make test` runs ten.
SOAK_KILLS ?= 100
soak: setup
	@dotnet build Tidewater.slnx --nologo --verbosity quiet -clp:ErrorsOnly
	@TIDEWATER_SOAK_KILLS=$(SOAK_KILLS) dotnet test tests/Tidewater.EndToEnd.Tests --no-build --nologo --filter "Category=Soak" --logger "console;verbosity=detailed"

content:
	@scripts/setup

# The scripted play test in a real window under Xvfb (the desktop build's raylib backends); pictures in build/play/play-window/.
play: setup
	@dotnet build tests/Tidewater.EndToEnd.Tests --nologo --verbosity quiet -clp:ErrorsOnly
	@TIDEWATER_PLAY_WINDOW=1 LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1920x1080x24" \
		dotnet test tests/Tidewater.EndToEnd.Tests --no-build --nologo --filter "Category=PlayWindow" --logger "console;verbosity=normal"

# The release a player installs: dist/tidewater_VERSION_amd64.deb and a tarball (self-contained, Linux x64).
dist: setup
	@scripts/dist

# Builds the package, installs it, runs the installed game against nginx, removes it (needs root).
test-dist: setup
	@scripts/test-dist

# The update tree for an ordinary web server: make publish-update DIR=/srv/www/game
publish-update: setup
	@scripts/publish-update $(DIR)

build: setup
	@dotnet build Tidewater.slnx --nologo --verbosity quiet -clp:ErrorsOnly

clean:
	@dotnet clean Tidewater.slnx --nologo --verbosity quiet
	@rm -rf obj
