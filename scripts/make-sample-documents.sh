#!/usr/bin/env bash
# Writes pictures of demo identity documents (the front, with its barcode) for trying the visitor photo:
#   bash scripts/make-sample-documents.sh [folder]     (default: ./sample-documents, from where it is run)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
# dotnet run starts the program in the project's folder: a relative folder is made whole here first.
folder="$(realpath -m -- "${1:-sample-documents}")"
dotnet run --project "$root/src/Portico.DemoService" -- --make-sample-documents "$folder"
