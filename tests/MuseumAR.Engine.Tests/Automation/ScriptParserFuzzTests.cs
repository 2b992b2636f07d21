using MuseumAR.Engine.Automation;
using Xunit.Abstractions;

namespace MuseumAR.Engine.Tests.Automation;

/// <summary>The parser's fuzz cases against the engine's own verbs and conditions.</summary>
public sealed class ScriptParserFuzzTests(ITestOutputHelper output) : ScriptParserFuzz(output, ScriptRegistry.Engine);
