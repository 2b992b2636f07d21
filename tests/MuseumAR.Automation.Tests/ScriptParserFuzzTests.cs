using MuseumAR.Automation;
using Xunit.Abstractions;

namespace MuseumAR.Automation.Tests;

/// <summary>The parser's fuzz cases against the engine's own verbs and conditions.</summary>
public sealed class ScriptParserFuzzTests(ITestOutputHelper output) : ScriptParserFuzz(output, ScriptRegistry.Engine);
