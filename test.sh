#!/usr/bin/env bash
# Builds the solution with warnings as errors and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build MusicShell.slnx -c Release -nologo -v quiet
dotnet test MusicShell.slnx -c Release --no-build -nologo -v quiet
