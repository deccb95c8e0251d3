#!/usr/bin/env bash
# Writes pictures of demo identity documents (the front, with its barcode) for trying the visitor photo:
#   bash scripts/make-sample-documents.sh [folder]     (default: ./sample-documents)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
folder="${1:-sample-documents}"
dotnet run --project "$root/src/Portico.DemoService" -- --make-sample-documents "$folder"
