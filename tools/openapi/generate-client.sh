#!/usr/bin/env bash
# Writes the map service's OpenAPI document to docs/openapi/v1.json (as the service serves it) and
# generates the C# client that tests/MuseumAR.MapService.Tests/OpenApi plays against a real service
# process from it. Run it whenever the API changes (ApiDocumentTests says so); commit both.
# Needs the Kiota tool: dotnet tool install --global Microsoft.OpenApi.Kiota --version 1.38.0
set -euo pipefail
cd "$(dirname "$0")/../.."
MUSEUMAR_OPENAPI_WRITE=1 dotnet test tests/MuseumAR.MapService.Tests --filter "FullyQualifiedName~The_served_document_is_the_one" -v q --nologo
out=tests/MuseumAR.MapService.Tests/OpenApi/Client
rm -rf "$out"
kiota generate --language CSharp --openapi docs/openapi/v1.json --output "$out" \
  --class-name MapServiceClient --namespace-name MuseumAR.MapService.Tests.OpenApi.Client \
  --exclude-backward-compatible --clean-output --log-level Warning
rm -f "$out/.kiota.log"
echo "wrote docs/openapi/v1.json and $out"
